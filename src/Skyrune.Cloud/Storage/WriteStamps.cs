namespace Skyrune.Cloud.Storage;

/// <summary>
/// Which paths the writer wrote since a mark, kept cheaply enough to ask for every write: two
/// tables of sequence numbers indexed by a hash of the path. A write at W raises the "at or below"
/// stamp of W and each of its ancestors, and the "at" stamp of W itself. A read of R can have been
/// changed since a mark when a write at or below R, or exactly at an ancestor of R, came later.
/// Two paths that share a slot share its stamp, which can only make a question answer "changed"
/// needlessly, never "unchanged" wrongly. Used on the writer's thread only, except
/// <see cref="Distrust"/>.
/// </summary>
internal sealed class WriteStamps
{
    private const int Bits = 16;
    private const ulong Seed = 0x243F6A8885A308D3;
    private readonly long[] _atOrBelow = new long[1 << Bits];
    private readonly long[] _at = new long[1 << Bits];
    private long _distrustedUpTo = -1;

    /// <summary>Notes a write at the path with its sequence number (numbers only grow).</summary>
    public void Stamp(DbPath path, long seq)
    {
        ulong h = Seed;
        _atOrBelow[Slot(h)] = seq;
        var segments = path.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            h = Mix(h, segments[i]);
            _atOrBelow[Slot(h)] = seq;
        }
        _at[Slot(h)] = seq;
    }

    /// <summary>False only when no write numbered above the mark can have changed the value at the path.</summary>
    public bool ChangedSince(long mark, DbPath path)
    {
        if (mark <= Volatile.Read(ref _distrustedUpTo)) return true;
        ulong h = Seed;
        var segments = path.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            if (_at[Slot(h)] > mark) return true; // an ancestor was replaced whole
            h = Mix(h, segments[i]);
        }
        return _atOrBelow[Slot(h)] > mark;
    }

    /// <summary>
    /// Someone else may have written (another connection, another node): no mark up to this one
    /// proves anything any more. Safe from any thread.
    /// </summary>
    public void Distrust(long upToMark)
    {
        long seen = Volatile.Read(ref _distrustedUpTo);
        while (upToMark > seen)
        {
            long was = Interlocked.CompareExchange(ref _distrustedUpTo, upToMark, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    private static int Slot(ulong h) => (int)(h >> (64 - Bits));

    /// <summary>FNV-1a over the segment, then a separator step, so ("ab", "c") and ("a", "bc") differ.</summary>
    private static ulong Mix(ulong h, string segment)
    {
        foreach (char c in segment) h = (h ^ c) * 0x100000001B3;
        h = (h ^ 0x2F) * 0x9E3779B97F4A7C15;
        return h ^ (h >> 29);
    }
}
