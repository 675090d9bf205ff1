/*
 * Builds a key from 8 characters of millisecond time followed by 12 random ones, six bits each.
 * PushId.Next shares one generator per process. Its lock guards the last time and random digits,
 * so successive keys increase in ordinal order even when the clock stalls or steps back.
 */
using System.Security.Cryptography;

namespace Skyrune.Cloud;

/// <summary>20-character keys made on the client that sort by creation time.</summary>
public static class PushId
{
    private static readonly PushIdGenerator Shared = new(() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), RandomNumberGenerator.Fill);

    public static string Next() => Shared.Next();
}

internal sealed class PushIdGenerator(Func<long> clock, PushIdGenerator.FillRandom fill)
{
    public delegate void FillRandom(Span<byte> bytes);

    /// <summary>
    /// In ascending ASCII order, so ordinal comparison of keys matches their digit values;
    /// reordering it would break the sorting.
    /// </summary>
    internal const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly object _lock = new();
    private readonly int[] _random = new int[12];
    private long _lastTime = long.MinValue;

    public string Next()
    {
        lock (_lock)
        {
            long now = clock();
            if (now <= _lastTime)
            {
                // Same millisecond (or a clock that went back): the previous random part plus one.
                if (Increment()) now = _lastTime;
                else
                {
                    // 72 bits ran over: wait for the clock to pass the last timestamp.
                    var spin = new SpinWait();
                    while ((now = clock()) <= _lastTime) spin.SpinOnce();
                    FreshRandom();
                }
            }
            else FreshRandom();
            _lastTime = now;

            Span<char> id = stackalloc char[20];
            long t = now;
            // Fills from the least significant digit: t = 65 puts '0' at indexes 7 and 6, and '-'
            // before them.
            for (int i = 7; i >= 0; i--)
            {
                id[i] = Alphabet[(int)(t & 63)];
                t >>= 6;
            }
            for (int i = 0; i < 12; i++) id[8 + i] = Alphabet[_random[i]];
            return new string(id);
        }
    }

    private void FreshRandom()
    {
        Span<byte> bytes = stackalloc byte[12];
        fill(bytes);
        for (int i = 0; i < 12; i++) _random[i] = bytes[i] & 63;
    }

    /// <summary>
    /// Adds one at the last digit, carrying left: 5, 63 becomes 6, 0. False means every digit was
    /// 63 and is now 0, so the caller needs a later time.
    /// </summary>
    private bool Increment()
    {
        for (int i = 11; i >= 0; i--)
        {
            if (_random[i] < 63) { _random[i]++; return true; }
            _random[i] = 0;
        }
        return false;
    }
}
