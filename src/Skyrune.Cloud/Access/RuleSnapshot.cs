using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Access;

/// <summary>Everything a rule expression may see while it is evaluated at one node.</summary>
internal sealed class RuleScope
{
    public required string? AuthUid { get; init; }
    public required RuleSnapshot Data { get; init; }
    public required RuleSnapshot? NewData { get; init; }
    public required RuleSnapshot Root { get; init; }
    public required double NowMs { get; init; }
    public required WildcardBindings Vars { get; init; }
    public QuerySpec? Query { get; init; }

    public string? Variable(string name) => Vars.Find(name);
}

/// <summary>The $variables bound along a rule path, innermost last.</summary>
internal sealed class WildcardBindings
{
    public static readonly WildcardBindings Empty = new(null, "", "");

    private readonly WildcardBindings? _outer;
    private readonly string _name;
    private readonly string _value;

    private WildcardBindings(WildcardBindings? outer, string name, string value)
    {
        _outer = outer;
        _name = name;
        _value = value;
    }

    public WildcardBindings With(string name, string value) => new(this, name, value);

    public string? Find(string name)
    {
        for (var b = this; b is not null && b._outer is not null; b = b._outer)
            if (string.Equals(b._name, name, StringComparison.Ordinal)) return b._value;
        return null;
    }
}

/// <summary>Reads values for snapshots; each path is fetched at most once per evaluation.</summary>
internal abstract class SnapshotSource
{
    private readonly Dictionary<DbPath, JsonNode?> _cache = new();

    public JsonNode? Get(DbPath path)
    {
        if (_cache.TryGetValue(path, out var v)) return v;
        v = Fetch(path);
        _cache[path] = v;
        return v;
    }

    protected abstract JsonNode? Fetch(DbPath path);
}

/// <summary>The data as it is before the write.</summary>
internal sealed class StoredSource(IDataSource data) : SnapshotSource
{
    protected override JsonNode? Fetch(DbPath path) => data.Get(path);
}

/// <summary>The data as it would be after the write: the stored data with the changes laid over it in order.</summary>
internal sealed class OverlaySource(SnapshotSource before, IReadOnlyList<(DbPath Path, JsonNode? Value)> changes) : SnapshotSource
{
    private const int ShortcutLimit = 64;

    /// <summary>
    /// True when the changes alone show that the node will have children: a non-null change lies
    /// below it and nothing later replaces that change's place. Saves reading the node back.
    /// </summary>
    public bool KnownToHaveChildren(DbPath path)
    {
        if (changes.Count > ShortcutLimit) return false;
        for (int j = changes.Count - 1; j >= 0; j--)
        {
            var c = changes[j];
            if (c.Value is null || c.Path.Depth <= path.Depth || !path.IsAncestorOrSelfOf(c.Path)) continue;
            bool replaced = false;
            for (int k = j + 1; k < changes.Count && !replaced; k++)
                replaced = changes[k].Path.IsAncestorOrSelfOf(c.Path);
            if (!replaced) return true;
        }
        return false;
    }

    protected override JsonNode? Fetch(DbPath path)
    {
        int start = -1;
        for (int i = 0; i < changes.Count; i++)
            if (changes[i].Path.IsAncestorOrSelfOf(path)) start = i;

        JsonNode? node;
        if (start >= 0)
        {
            var c = changes[start];
            node = Navigate(c.Value, path.Segments, c.Path.Depth)?.DeepClone();
        }
        else node = before.Get(path)?.DeepClone();

        for (int j = start + 1; j < changes.Count; j++)
        {
            var c = changes[j];
            if (c.Path.Depth <= path.Depth || !path.IsAncestorOrSelfOf(c.Path)) continue;
            node = SetAt(node, c.Path.Segments, path.Depth, c.Value?.DeepClone());
        }
        return node;
    }

    private static JsonNode? Navigate(JsonNode? node, IReadOnlyList<string> segments, int from)
    {
        for (int i = from; i < segments.Count && node is not null; i++)
            node = node is JsonObject o && o.TryGetPropertyValue(segments[i], out var c) ? c : null;
        return node;
    }

    /// <summary>Sets the value below the node; emptied objects disappear, as in the store.</summary>
    private static JsonNode? SetAt(JsonNode? node, IReadOnlyList<string> segments, int from, JsonNode? value)
    {
        if (from == segments.Count) return value;
        var obj = node as JsonObject ?? new JsonObject();
        var key = segments[from];
        obj.TryGetPropertyValue(key, out var child);
        if (child is not null) obj.Remove(key);
        var updated = SetAt(child, segments, from + 1, value);
        if (updated is not null) obj[key] = updated;
        return obj.Count == 0 ? null : obj;
    }
}

/// <summary>A read-only view of one node for rules: data, newData or root.</summary>
internal sealed class RuleSnapshot(SnapshotSource source, DbPath path)
{
    public DbPath Path => path;

    private JsonNode? Node => source.Get(path);

    public bool Exists() => Known() || Node is not null;

    public bool HasAnyChild() => Known() || Node is JsonObject { Count: > 0 };

    private bool Known() => source is OverlaySource o && o.KnownToHaveChildren(path);

    public RuleSnapshot? Parent() => path.IsRoot ? null : new RuleSnapshot(source, path.Parent);

    public RuleSnapshot? Child(string relative)
    {
        try
        {
            return new RuleSnapshot(source, path.Child(relative));
        }
        catch (CloudException)
        {
            return null; // a bad key or a path too deep
        }
    }

    /// <summary>The leaf value as a rule sees it (string, double, bool), an object marker, or null.</summary>
    public object? Val() => Node switch
    {
        null => null,
        JsonObject => RuleExpression.ObjectValue.Instance,
        JsonArray => RuleExpression.ObjectValue.Instance,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => JsonValues.GetString(v),
            JsonValueKind.Number => JsonValues.TryGetNumber(v, out var d) ? d : null,
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        },
        _ => null,
    };
}
