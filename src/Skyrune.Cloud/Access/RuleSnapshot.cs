using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Access;

/// <summary>Everything a rule expression may see while it is evaluated at one node.</summary>
internal sealed class RuleScope
{
    public required string? AuthUid { get; init; }
    /// <summary>The node the rule sits at.</summary>
    public required DbPath At { get; init; }
    /// <summary>The data as it stands, and as it would be after the write (null for a read).</summary>
    public required SnapshotSource Stored { get; init; }
    public required SnapshotSource? After { get; init; }
    public required RuleSnapshot Root { get; init; }
    public required double NowMs { get; init; }
    public required WildcardBindings Vars { get; init; }
    public QuerySpec? Query { get; init; }
    /// <summary>Set while judging a write before its body is read: a rule that looks at newData may grant.</summary>
    public bool NewDataUnknown { get; init; }

    public string? Variable(string name) => Vars.Find(name);

    private RuleSnapshot? _data, _newData;

    // Made when a rule first names them: most rules look at one of the two, or at neither.
    public RuleSnapshot Data => _data ??= new RuleSnapshot(Stored, At);
    public RuleSnapshot? NewData => After is null ? null : _newData ??= new RuleSnapshot(After, At);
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

/// <summary>
/// The data as it would be after the write: the stored data with the changes laid over it in order.
/// The changes are indexed by path, so a read costs the changes at and below its node, not all of them.
/// </summary>
internal sealed class OverlaySource : SnapshotSource
{
    private readonly SnapshotSource _before;
    private readonly IReadOnlyList<(DbPath Path, JsonNode? Value)> _changes;
    private readonly ChangeIndex _root = new();

    public OverlaySource(SnapshotSource before, IReadOnlyList<(DbPath Path, JsonNode? Value)> changes)
    {
        _before = before;
        _changes = changes;
        for (int i = 0; i < changes.Count; i++)
        {
            var at = _root;
            var segments = changes[i].Path.Segments;
            for (int k = 0; k < segments.Count; k++) at = at.Child(segments[k]);
            at.Last = i;
        }
    }

    /// <summary>One path's node in the index: the last change made exactly there, and the paths below.</summary>
    private sealed class ChangeIndex
    {
        public int Last = -1;
        public Dictionary<string, ChangeIndex>? Children;

        public ChangeIndex Child(string key)
        {
            Children ??= new(StringComparer.Ordinal);
            if (!Children.TryGetValue(key, out var c)) Children[key] = c = new ChangeIndex();
            return c;
        }

        public ChangeIndex? Find(string key) => Children is not null && Children.TryGetValue(key, out var c) ? c : null;
    }

    /// <summary>The index node of the path, and the last change at the path or above it (-1 for none).</summary>
    private ChangeIndex? Locate(DbPath path, out int governing)
    {
        var at = _root;
        governing = at.Last;
        var segments = path.Segments;
        for (int k = 0; k < segments.Count; k++)
        {
            at = at.Find(segments[k]);
            if (at is null) return null;
            governing = Math.Max(governing, at.Last);
        }
        return at;
    }

    /// <summary>
    /// True when the changes alone show that the node will have children: a non-null change lies
    /// below it and nothing later replaces that change's place. Saves reading the node back.
    /// </summary>
    public bool KnownToHaveChildren(DbPath path)
    {
        var node = Locate(path, out int governing);
        if (node?.Children is null) return false;
        // A change below survives when nothing after it was written at its place or above (down to here: above is "governing").
        var stack = new Stack<(ChangeIndex Node, int Over)>();
        foreach (var c in node.Children.Values) stack.Push((c, governing));
        while (stack.Count > 0)
        {
            var (n, over) = stack.Pop();
            if (n.Last > over && _changes[n.Last].Value is not null) return true;
            if (n.Children is null) continue;
            int below = Math.Max(over, n.Last);
            foreach (var c in n.Children.Values) stack.Push((c, below));
        }
        return false;
    }

    protected override JsonNode? Fetch(DbPath path)
    {
        var node = Locate(path, out int start);
        JsonNode? value;
        // Rules only read what they fetch: a value is copied only where later changes are laid over it.
        if (start >= 0)
        {
            var c = _changes[start];
            value = Navigate(c.Value, path.Segments, c.Path.Depth);
        }
        else value = _before.Get(path);
        if (node?.Children is null) return value;

        // The later changes below the node, applied in the order they were made.
        var later = new List<int>();
        var stack = new Stack<ChangeIndex>(node.Children.Values);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Last > start) later.Add(n.Last);
            if (n.Children is not null) foreach (var c in n.Children.Values) stack.Push(c);
        }
        if (later.Count == 0) return value;
        later.Sort();
        value = value?.DeepClone();
        foreach (int j in later)
        {
            var c = _changes[j];
            value = SetAt(value, c.Path.Segments, path.Depth, c.Value?.DeepClone());
        }
        return value;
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

    private RuleSnapshot? _parent;

    /// <summary>Kept once made: rules walk up the same chain of parents several times in one expression.</summary>
    public RuleSnapshot? Parent() => path.IsRoot ? null : _parent ??= new RuleSnapshot(source, path.Parent);

    private Dictionary<string, RuleSnapshot?>? _children;

    public RuleSnapshot? Child(string relative)
    {
        _children ??= new(StringComparer.Ordinal);
        if (_children.TryGetValue(relative, out var known)) return known;
        RuleSnapshot? child;
        try
        {
            child = new RuleSnapshot(source, path.Child(relative));
        }
        catch (CloudException)
        {
            child = null; // a bad key or a path too deep
        }
        _children[relative] = child;
        return child;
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
            JsonValueKind.True => RuleExpression.Box(true),
            JsonValueKind.False => RuleExpression.Box(false),
            _ => null,
        },
        _ => null,
    };
}
