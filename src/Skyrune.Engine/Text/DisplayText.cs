using System.Text;

namespace Skyrune.Engine;

/// <summary>
/// What a label draws for a text whose characters a font may lack: each missing character becomes one
/// visible placeholder box, joiners and variation selectors (invisible parts of emoji) are dropped.
/// Only the drawing changes; the text itself is never altered.
/// </summary>
public static class DisplayText
{
    /// <summary>White square: in every font the game bakes.</summary>
    public const char Placeholder = '\u25A1';

    /// <summary>The characters the game's fonts are baked with; any other draws as <see cref="Placeholder"/>.</summary>
    public static IReadOnlyList<int> FontCodepoints { get; } = BuildFontCodepoints();

    private static readonly HashSet<int> InFontSet = new(FontCodepoints);

    public static bool InFont(int codepoint) => InFontSet.Contains(codepoint);

    private static int[] BuildFontCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        // Latin, Greek and Cyrillic: the letters of most nicknames.
        for (var c = 160; c < 0x250; c++) list.Add(c);
        for (var c = 0x370; c < 0x400; c++) list.Add(c);
        for (var c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2713, 0x2665, 0x263A, 0x266A, Placeholder });
        return list.ToArray();
    }

    /// <summary>Writes the drawable form of <paramref name="text"/> into <paramref name="into"/> (at least as long) and returns its length.</summary>
    public static int Map(ReadOnlySpan<char> text, Func<int, bool> fontHas, Span<char> into)
    {
        var n = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                // A lone surrogate: nothing a font can draw.
                into[n++] = Placeholder;
                i += Math.Max(1, used);
                continue;
            }
            i += used;
            var v = rune.Value;
            if (IsInvisible(v)) continue;
            if (fontHas(v)) n += rune.EncodeToUtf16(into[n..]);
            else into[n++] = Placeholder;
        }
        return n;
    }

    private static bool IsInvisible(int v)
        => v == 0x200D || v is >= 0xFE00 and <= 0xFE0F || v is >= 0x1F3FB and <= 0x1F3FF || v is >= 0xE0020 and <= 0xE007F;
}
