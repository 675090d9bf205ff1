using System.Globalization;

namespace Skyrune.TestSupport;

/// <summary>
/// The current culture for the rest of a test; the one before comes back when this is disposed.
/// <see cref="Numbers"/> builds one from the invariant culture, so a test of another culture's numbers
/// needs no culture data on the machine.
/// </summary>
public sealed class TestCulture : IDisposable
{
    private readonly CultureInfo before = CultureInfo.CurrentCulture;

    public TestCulture(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    public static TestCulture Numbers(Action<NumberFormatInfo> change)
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        change(culture.NumberFormat);
        return new TestCulture(culture);
    }

    public void Dispose() => CultureInfo.CurrentCulture = before;
}
