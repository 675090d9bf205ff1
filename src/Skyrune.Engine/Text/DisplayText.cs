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
