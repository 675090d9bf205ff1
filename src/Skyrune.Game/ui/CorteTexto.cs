using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Fits a text that comes from players (a nickname, a level name) into the room a label has, cutting it with an
/// ellipsis. The game has no font metrics at hand, so each character counts a rough width in ems of the label's
/// font, on the wide side, and a bold font a tenth more.
/// </summary>
public static class CorteTexto
{
    public const string Reticencias = "…";

    /// <summary>Rough width of <paramref name="texto"/> in reference pixels at that font size.</summary>
    public static float Largura(string texto, float fonte, bool negrito = false)
    {
        var ems = 0f;
        foreach (var c in texto) ems += Ems(c);
        return ems * fonte * (negrito ? 1.1f : 1f);
    }

    /// <summary>
    /// The text whole when it fits <paramref name="largura"/> reference pixels, otherwise as much as fits with
    /// an ellipsis (never cut inside a surrogate pair).
    /// </summary>
    public static string Caber(string texto, float largura, float fonte, bool negrito = false)
    {
        if (Largura(texto, fonte, negrito) <= largura) return texto;
        var escala = fonte * (negrito ? 1.1f : 1f);
        var usada = Ems(Reticencias[0]) * escala;
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < texto.Length; i++)
        {
            var par = char.IsHighSurrogate(texto[i]) && i + 1 < texto.Length && char.IsLowSurrogate(texto[i + 1]);
            var w = Ems(texto[i]) * escala;
            if (usada + w > largura) break;
            usada += w;
            sb.Append(texto[i]);
            if (par) sb.Append(texto[++i]);
        }
        return sb.ToString().TrimEnd() + Reticencias;
    }

    private static float Ems(char c) => c switch
    {
        'W' or 'M' or 'm' or 'w' or '@' or '…' => 1f,
        'i' or 'j' or 'l' or 'I' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
        'f' or 't' or 'r' or ' ' or '-' => 0.42f,
        >= 'A' and <= 'Z' => 0.75f,
        _ when char.IsLowSurrogate(c) => 0f,
        // What the font lacks (combining marks, most scripts, emoji) draws as the box of a missing glyph.
        _ when !DisplayText.InFont(c) => 1f,
        // Latin and the like; wider scripts and symbols take a full em.
        < '\u0530' => 0.62f,
        _ => 1f,
    };
}
