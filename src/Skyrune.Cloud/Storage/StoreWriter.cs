using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Storage;

/// <summary>The writer handed to write work; every call runs inside the batch's transaction.</summary>
internal sealed class StoreWriter(INodeRows table, WriteStamps stamps) : ITreeWriter
{
    /// <summary>The number of the piece of work running now: what it writes is stamped with it.</summary>
    public long Seq;

    /// <summary>Whether the piece of work running now has changed anything yet.</summary>
    public bool Wrote;

    public JsonNode? Get(DbPath path) => table.Get(path);

    public bool ChangedSince(long mark, DbPath path) => stamps.ChangedSince(mark, path);

    public IReadOnlyList<JsonNode?> GetMany(IReadOnlyList<DbPath> paths) => table.GetMany(paths);

    public void Set(DbPath path, JsonNode? value)
    {
        var normalized = ValueShape.Normalize(value, path.Depth);
        Apply(path, normalized);
    }

    void ITreeWriter.SetNormalized(DbPath path, JsonNode? normalized) => Apply(path, normalized);

    public void Update(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren)
    {
        ArgumentNullException.ThrowIfNull(relativeChildren);
        // Check everything first so a bad path or value writes nothing.
        var changes = new List<(DbPath, JsonNode?)>(relativeChildren.Count);
        foreach (var (rel, value) in relativeChildren)
        {
            var path = basePath.Child(rel);
            changes.Add((path, ValueShape.Normalize(value, path.Depth)));
        }
        foreach (var (path, value) in changes) Apply(path, value);
    }

    public void Remove(DbPath path) => Apply(path, null);

    private void Apply(DbPath path, JsonNode? normalized)
    {
        stamps.Stamp(path, Seq);
        Wrote = true;
        if (path.IsRoot)
        {
            table.DeleteSubtree(path);
            if (normalized is JsonObject rootObj) InsertChildren(INodeRows.Prefix(DbPath.Root), rootObj);
            else if (normalized is not null) table.InsertRootLeaf(normalized);
            return;
        }
        if (normalized is null)
        {
            if (table.DeleteSubtree(path)) Prune(path.Parent);
            return;
        }
        // A parent that had to be made (or was a leaf) cannot hold the node yet: nothing to replace.
        if (!table.EnsureAncestors(path))
        {
            if (normalized is not JsonObject && table.TrySetLeaf(path, normalized)) return;
            table.ClearForInsert(path);
        }
        Insert(INodeRows.Prefix(path.Parent), path.Key!, normalized);
    }

    private void Insert(string parentPrefix, string key, JsonNode node)
    {
        var sk = KeyOrder.SortKey(key);
        if (node is JsonObject o)
        {
            table.InsertRow(parentPrefix, sk, null);
            InsertChildren(string.Concat(parentPrefix, key, "/"), o);
        }
        else table.InsertRow(parentPrefix, sk, node);
    }

    private void InsertChildren(string prefix, JsonObject o)
    {
        foreach (var (k, c) in o) Insert(prefix, k, c!);
    }

    /// <summary>Removes every ancestor left without children.</summary>
    private void Prune(DbPath from)
    {
        for (var a = from; !a.IsRoot && table.DeleteIfChildless(a); a = a.Parent) { }
    }
}
