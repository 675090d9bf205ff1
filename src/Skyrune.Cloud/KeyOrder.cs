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
    /// A byte string whose memcmp order equals <see cref="Compare"/>: class byte, then for integer keys
    /// the biased value and the length, then the UTF-16 code units big-endian.
    /// </summary>
    internal static byte[] SortKey(string key)
    {
        if (TryParseIntegerKey(key, out int v))
        {
            var bytes = new byte[1 + 4 + 2 + key.Length * 2];
            bytes[0] = 0;
            uint biased = unchecked((uint)v ^ 0x8000_0000u);
            bytes[1] = (byte)(biased >> 24);
            bytes[2] = (byte)(biased >> 16);
            bytes[3] = (byte)(biased >> 8);
            bytes[4] = (byte)biased;
            bytes[5] = (byte)(key.Length >> 8);
            bytes[6] = (byte)key.Length;
            WriteUtf16BigEndian(key, bytes, 7);
            return bytes;
        }
        var s = new byte[1 + key.Length * 2];
        s[0] = 1;
        WriteUtf16BigEndian(key, s, 1);
        return s;
    }

    private static void WriteUtf16BigEndian(string key, byte[] into, int at)
    {
        foreach (char c in key)
        {
            into[at++] = (byte)(c >> 8);
            into[at++] = (byte)c;
        }
    }
}
