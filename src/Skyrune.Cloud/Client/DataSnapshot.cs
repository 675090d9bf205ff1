using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Client;

/// <summary>An immutable copy of the data at a path, children in the order of the read that made it.</summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? _node;
    private IReadOnlyList<DataSnapshot>? _children;

    internal DataSnapshot(string? key, JsonNode? node)
    {
        Key = key;
        _node = node;
    }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key { get; }

    public bool Exists => _node is not null;

    /// <summary>null, string, long (whole numbers), double, bool, or a dictionary in child order.</summary>
    public object? Value => ClientValues.ToPlain(_node);

    public long ChildrenCount => _node is JsonObject o ? o.Count : 0;

    public bool HasChildren => ChildrenCount > 0;

    public IEnumerable<DataSnapshot> Children => _children ??= MakeChildren();

    private IReadOnlyList<DataSnapshot> MakeChildren()
    {
        if (_node is not JsonObject o) return [];
        var list = new List<DataSnapshot>(o.Count);
        foreach (var (k, v) in o) list.Add(new DataSnapshot(k, v));
        return list;
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The snapshot of a relative path; one that does not exist when any step is missing.</summary>
    public DataSnapshot Child(string path)
    {
        var rel = DbPath.Parse(path);
        if (rel.IsRoot) return this;
        return new DataSnapshot(rel.Key, JsonValues.At(_node, rel.Segments));
    }

    /// <summary>The value as JSON text, or null when nothing is there.</summary>
    public string? GetRawJsonValue() => _node?.ToJsonString();

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue() ?? "null"} }}";
}
