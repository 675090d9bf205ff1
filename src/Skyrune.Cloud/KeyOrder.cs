namespace Skyrune.Cloud;

/// <summary>
/// Integer-looking keys (signed 32-bit, leading zeros allowed) first in numeric order, the shorter
/// text first on equal values; every other key after them by UTF-16 code unit.
/// </summary>
public static class KeyOrder
{
    public static IComparer<string> Comparer { get; } = Comparer<string>.Create(Compare);

    public static int Compare(string a, string b)
    {
        bool ia = TryParseIntegerKey(a, out int va);
        bool ib = TryParseIntegerKey(b, out int vb);
        if (ia && ib)
        {
            if (va != vb) return va < vb ? -1 : 1;
            if (a.Length != b.Length) return a.Length < b.Length ? -1 : 1;
            // Same value and length ("-0" and "00"): keep a total order.
            return Math.Sign(string.CompareOrdinal(a, b));
        }
        if (ia) return -1;
        if (ib) return 1;
        return Math.Sign(string.CompareOrdinal(a, b));
    }

    public static bool TryParseIntegerKey(string key, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (key.Length > 0 && key[0] == '-') { negative = true; i = 1; }
        if (i >= key.Length) return false;
        long acc = 0;
        for (; i < key.Length; i++)
        {
            char c = key[i];
            if (c < '0' || c > '9') return false;
            acc = acc * 10 + (c - '0');
            if (acc > 2147483648L) return false;
        }
        if (negative) acc = -acc;
        if (acc > int.MaxValue || acc < int.MinValue) return false;
        value = (int)acc;
        return true;
    }

    /// <summary>
    /// A byte string whose memcmp order equals <see cref="Compare"/>: a class byte, then for integer
    /// keys the biased value; an integer key in its plain decimal form ends there (the text follows
    /// from the value), any other spelling ("07", "-0") goes on with its length and text, so it sorts
    /// after the plain form of its value. Other keys are their UTF-16 code units each written the way
    /// UTF-8 writes a code point (CESU-8), which keeps code-unit order and is short for ASCII.
    /// </summary>
    private const int IntegerValueBytes = 5;

    /// <summary>True when the key is exactly how the value is written in decimal (no leading zeros, no "-0").</summary>
    private static bool IsPlainDecimal(string key, int value)
    {
        Span<char> text = stackalloc char[11];
        return value.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture) && key.AsSpan().SequenceEqual(text[..n]);
    }

    internal static byte[] SortKey(string key)
    {
        int textBytes = 0;
        foreach (char c in key) textBytes += c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
        byte[] bytes;
        int at;
        if (TryParseIntegerKey(key, out int v))
        {
            bool plain = IsPlainDecimal(key, v);
            bytes = new byte[plain ? IntegerValueBytes : IntegerHeader + textBytes];
            bytes[0] = 0;
            uint biased = unchecked((uint)v ^ 0x8000_0000u);
            bytes[1] = (byte)(biased >> 24);
            bytes[2] = (byte)(biased >> 16);
            bytes[3] = (byte)(biased >> 8);
            bytes[4] = (byte)biased;
            if (plain) return bytes;
            bytes[5] = (byte)(key.Length >> 8);
            bytes[6] = (byte)key.Length;
            at = IntegerHeader;
        }
        else
        {
            bytes = new byte[1 + textBytes];
            bytes[0] = 1;
            at = 1;
        }
        foreach (char c in key)
        {
            if (c < 0x80) bytes[at++] = (byte)c;
            else if (c < 0x800)
            {
                bytes[at++] = (byte)(0xC0 | (c >> 6));
                bytes[at++] = (byte)(0x80 | (c & 0x3F));
            }
            else
            {
                bytes[at++] = (byte)(0xE0 | (c >> 12));
                bytes[at++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                bytes[at++] = (byte)(0x80 | (c & 0x3F));
            }
        }
        return bytes;
    }

    private const int IntegerHeader = 7;

    /// <summary>The key a sort key was made from.</summary>
    internal static string KeyFromSortKey(ReadOnlySpan<byte> sk)
    {
        if (sk.Length == IntegerValueBytes && sk[0] == 0)
            return unchecked((int)(((uint)sk[1] << 24 | (uint)sk[2] << 16 | (uint)sk[3] << 8 | sk[4]) ^ 0x8000_0000u)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return LegacyKeyFromSortKey(sk);
    }

    /// <summary>
    /// The key as UTF-8 without making a string: a plain integer written into the buffer (11 bytes
    /// at most), any other key straight from the sort key, whose CESU-8 is UTF-8 unless the key holds
    /// a character beyond the BMP (a surrogate, ED A0..BF). False for those.
    /// </summary>
    internal static bool TryKeyUtf8(ReadOnlySpan<byte> sk, Span<byte> buffer, out ReadOnlySpan<byte> utf8)
    {
        utf8 = default;
        if (sk.Length == IntegerValueBytes && sk[0] == 0)
        {
            int v = unchecked((int)(((uint)sk[1] << 24 | (uint)sk[2] << 16 | (uint)sk[3] << 8 | sk[4]) ^ 0x8000_0000u));
            if (!v.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture)) return false;
            utf8 = buffer[..n];
            return true;
        }
        if (sk.Length == 0) return false;
        var text = sk[(sk[0] == 0 ? IntegerHeader : 1)..];
        for (int i = 0; i + 1 < text.Length; i++)
            if (text[i] == 0xED && text[i + 1] >= 0xA0) return false;
        utf8 = text;
        return true;
    }

    /// <summary>The key of a sort key written before plain integer keys were shortened (every integer key carries its text).</summary>
    internal static string LegacyKeyFromSortKey(ReadOnlySpan<byte> sk)
    {
        if (sk.Length == 0) return "";
        sk = sk[(sk[0] == 0 ? IntegerHeader : 1)..];
        Span<char> chars = sk.Length <= 256 ? stackalloc char[sk.Length] : new char[sk.Length];
        int n = 0;
        for (int i = 0; i < sk.Length;)
        {
            byte b = sk[i];
            if (b < 0x80) { chars[n++] = (char)b; i += 1; }
            else if (b < 0xE0) { chars[n++] = (char)(((b & 0x1F) << 6) | (sk[i + 1] & 0x3F)); i += 2; }
            else { chars[n++] = (char)(((b & 0x0F) << 12) | ((sk[i + 1] & 0x3F) << 6) | (sk[i + 2] & 0x3F)); i += 3; }
        }
        return new string(chars[..n]);
    }
}
