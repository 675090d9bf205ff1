namespace Skyrune.Cloud.Storage;

/// <summary>
/// The object ids of the paths found so far, by prefix. A prefix is known only while its parent is
/// (the root always is): each entry holds its parent's, and forgetting a removed node marks its
/// entry gone, which every entry found below it sees through that chain. So a removal costs the same
/// however many ids are known, and nothing stale below a removed node can be used for a write.
/// </summary>
internal sealed class KnownIds
{
    /// <summary>Long runs of distinct paths (a bulk load) must not grow it without end.</summary>
    public const int DefaultLimit = 8192;
    private readonly int _limit;
    private readonly Dictionary<string, Known> _ids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Known>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public KnownIds(int limit = DefaultLimit)
    {
        _limit = limit;
        _bySpan = _ids.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private sealed class Known(long id, Known? parent)
    {
        public readonly long Id = id;
        public bool Gone;

        public bool Live
        {
            get
            {
                for (var k = this; k is not null; k = k.Parent)
                    if (k.Gone) return false;
                return true;
            }
        }

        private Known? Parent { get; } = parent;
    }

    public bool TryGet(string prefix, out long id)
    {
        var known = Find(prefix);
        id = known?.Id ?? 0;
        return known is not null;
    }

    public bool Contains(string prefix) => Find(prefix) is not null;

    private Known? Find(ReadOnlySpan<char> prefix)
    {
        if (!_bySpan.TryGetValue(prefix, out var known)) return null;
        if (known.Live) return known;
        _bySpan.Remove(prefix); // below a node forgotten since
        return null;
    }

    public void Remember(string prefix, long id)
    {
        if (_ids.Count >= _limit)
        {
            _ids.Clear();
            return;
        }
        // After starting over, a deeper prefix waits for its ancestors: one kept without them would
        // outlive their removal.
        int at = prefix.LastIndexOf('/', prefix.Length - 2);
        Known? parent = null;
        if (at > 0 && (parent = Find(prefix.AsSpan(0, at + 1))) is null) return;
        if (_ids.TryGetValue(prefix, out var was))
        {
            if (was.Id == id && was.Live) return;
            was.Gone = true; // another node under the same path: nothing found below the old one holds
        }
        _ids[prefix] = new Known(id, parent);
    }

    /// <summary>Drops the prefix and everything known below it.</summary>
    public void Forget(string prefix)
    {
        if (_ids.Remove(prefix, out var known)) known.Gone = true;
    }

    public void Clear() => _ids.Clear();
}
