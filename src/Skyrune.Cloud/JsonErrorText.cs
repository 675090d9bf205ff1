using System.Text.Json;

namespace Skyrune.Cloud;

/// <summary>Where a hand-written JSON file goes wrong, as an editor counts it.</summary>
public static class JsonErrorText
{
    /// <summary>" at line L, column C: what" (the reader counts lines and bytes from 0, an editor from 1).</summary>
    public static string Of(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var what = e.Message;
        if (what.IndexOf(" LineNumber:", StringComparison.Ordinal) is var cut and >= 0) what = what[..cut];
        var where = e.LineNumber is { } line ? $" at line {line + 1}, column {e.BytePositionInLine.GetValueOrDefault() + 1}" : "";
        return where + ": " + what;
    }
}
