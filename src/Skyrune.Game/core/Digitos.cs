using System.Globalization;

namespace Skyrune.Game;

/// <summary>
/// Ready-made label texts for the numbers that change during a run (altitude, best score, coins),
/// so labels can change every frame without building strings.
/// </summary>
public static class Digitos
{
    private static readonly string[] quatro = Build(n => n.ToString("D4", CultureInfo.InvariantCulture));
    private static readonly string[] moedas = Build(n => "X " + n.ToString("D4", CultureInfo.InvariantCulture));

    private static string[] Build(Func<int, string> make)
    {
        var a = new string[10000];
        for (var i = 0; i < a.Length; i++) a[i] = make(i);
        return a;
    }

    /// <summary>Decimal with leading zeros up to four digits (7 gives 0007); wider numbers as they are.</summary>
    public static string Quatro(int n)
        => (uint)n < 10000u ? quatro[n] : n.ToString(n < 0 ? "D4" : "D", CultureInfo.InvariantCulture);

    /// <summary>The coin counter: "X " and four digits up to 9999, five or more digits bare.</summary>
    public static string Moedas(int n)
    {
        if ((uint)n < 10000u) return moedas[n];
        // The rule pads by the length of the decimal text, whatever it holds.
        var s = n.ToString(CultureInfo.InvariantCulture);
        return s.Length switch { 1 => "X 000" + s, 2 => "X 00" + s, 3 => "X 0" + s, 4 => "X " + s, _ => s };
    }
}
