namespace Skyrune.Cloud.Storage;

/// <summary>
/// The object ids of the paths found so far, by prefix. A prefix is known only while its parent is
/// (the root always is), so forgetting a removed node forgets what was found below it, and nothing
/// stale below it can be used for a write.
/// </summary>
internal sealed class KnownIds
{
    /// <summary>Long runs of distinct paths (a bulk load) must not grow it without end.</summary>
    public const int DefaultLimit = 8192;
    private readonly int _limit;
    private readonly Dictionary<string, long> _ids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public KnownIds(int limit = DefaultLimit)
    {
        _limit = limit;
        _bySpan = _ids.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public bool TryGet(string prefix, out long id) => _ids.TryGetValue(prefix, out id);

    public bool Contains(string prefix) => _ids.ContainsKey(prefix);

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
        if (at > 0 && !_bySpan.ContainsKey(prefix.AsSpan(0, at + 1))) return;
        _ids[prefix] = id;
    }

    /// <summary>Drops one prefix that has nothing known below it (a node without children).</summary>
    public void Remove(string prefix) => _ids.Remove(prefix);

    /// <summary>Drops the prefix and everything known below it; when the prefix is not known, nothing below it is.</summary>
    public void Forget(string prefix)
    {
        if (!_ids.Remove(prefix)) return;
        List<string>? gone = null;
        foreach (var known in _ids.Keys)
            if (known.StartsWith(prefix, StringComparison.Ordinal)) (gone ??= new()).Add(known);
        if (gone != null) foreach (var g in gone) _ids.Remove(g);
    }

    public void Clear() => _ids.Clear();
}
