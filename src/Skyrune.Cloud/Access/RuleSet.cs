using System.Text.Json;
using System.Text.Json.Nodes;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Access;

/// <summary>
/// Access rules in the hosted rules format: {"rules": {...}} with .read, .write and .validate at
/// any node, $wildcards binding a key, and .indexOn accepted and ignored. A read or write is
/// granted when any rule on the path from the root to the node grants it; .validate must hold at
/// every node that a non-null write touches and does not cascade; deletes skip .validate.
/// </summary>
public sealed class RuleSet
{
    public const int MaxRulesTextLength = 1 << 20;

    private readonly RuleNode _root;

    private RuleSet(RuleNode root) => _root = root;

    /// <summary>A rule set that refuses everything.</summary>
    public static RuleSet DenyAll { get; } = new(new RuleNode());

    public static RuleSet Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxRulesTextLength) throw new RuleParseException("", $"the rules text is longer than {MaxRulesTextLength} characters");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = DbPath.MaxDepth + 8,
            });
        }
        catch (JsonException e)
        {
            throw new RuleParseException("", "the rules text is not valid JSON" + JsonErrorText.Of(e));
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new RuleParseException("", "the rules text must be an object {\"rules\": {...}}");
            JsonElement? rules = null;
            foreach (var p in top.EnumerateObject())
            {
                if (p.NameEquals("rules"))
                {
                    if (rules is not null) throw new RuleParseException("", "\"rules\" appears twice");
                    rules = p.Value;
                }
                else throw new RuleParseException("", $"unknown top-level member \"{p.Name}\"");
            }
            if (rules is not { ValueKind: JsonValueKind.Object } r) throw new RuleParseException("", "\"rules\" must be an object");
            return new RuleSet(ParseNode(r, "", 0, new HashSet<string>(StringComparer.Ordinal)));
        }
    }

    private static RuleNode ParseNode(JsonElement obj, string rulePath, int depth, HashSet<string> wildcards)
    {
        if (depth > DbPath.MaxDepth) throw new RuleParseException(rulePath, $"rules nest deeper than {DbPath.MaxDepth} levels");
        var node = new RuleNode();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var name = p.Name;
            var at = rulePath.Length == 0 ? name : rulePath + "/" + name;
            if (!seen.Add(name)) throw new RuleParseException(at, "appears twice");
            switch (name)
            {
                case ".read":
                    node.Read = ParseRule(p.Value, at, wildcards, allowNewData: false);
                    continue;
                case ".write":
                    node.Write = ParseRule(p.Value, at, wildcards, allowNewData: true);
                    continue;
                case ".validate":
                    node.Validate = ParseRule(p.Value, at, wildcards, allowNewData: true);
                    continue;
                case ".indexOn":
                    if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Array))
                        throw new RuleParseException(at, "must be a child name or a list of child names");
                    continue;
            }
            if (name.StartsWith('.')) throw new RuleParseException(at, "unknown rule type");
            if (p.Value.ValueKind != JsonValueKind.Object) throw new RuleParseException(at, "a child rule must be an object");
            if (name.StartsWith('$'))
            {
                if (name.Length < 2 || !name.AsSpan(1).ContainsOnlyIdentifierChars())
                    throw new RuleParseException(at, "a wildcard is '$' followed by letters, digits or '_'");
                if (node.Wildcard is not null) throw new RuleParseException(at, $"a second wildcard beside '{node.WildcardName}'");
                if (wildcards.Contains(name)) throw new RuleParseException(at, "the wildcard is already used higher on this path");
                wildcards.Add(name);
                node.WildcardName = name;
                node.Wildcard = ParseNode(p.Value, at, depth + 1, wildcards);
                wildcards.Remove(name);
                continue;
            }
            if (DbPath.KeyError(name) is { } keyError) throw new RuleParseException(at, keyError);
            node.Children[name] = ParseNode(p.Value, at, depth + 1, wildcards);
        }
        return node;
    }

    private static RuleExpression ParseRule(JsonElement value, string at, HashSet<string> wildcards, bool allowNewData)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True: return RuleExpression.Constant(true);
            case JsonValueKind.False: return RuleExpression.Constant(false);
            case JsonValueKind.String:
                try
                {
                    return RuleExpression.Parse(value.GetString()!, wildcards, allowNewData);
                }
                catch (FormatException e)
                {
                    throw new RuleParseException(at, e.Message);
                }
            default:
                throw new RuleParseException(at, "a rule must be true, false or an expression text");
        }
    }

    // ---- evaluation ----

    public bool CanRead(DbPath path, string? authUid, IDataSource data, DateTimeOffset now) =>
        CanRead(path, QuerySpec.None, authUid, data, now);

    /// <summary>A read with its query: .read rules may look at the ordering and limits as query.*.</summary>
    public bool CanRead(DbPath path, QuerySpec? query, string? authUid, IDataSource data, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(data);
        var before = new StoredSource(data);
        var root = new RuleSnapshot(before, DbPath.Root);
        double nowMs = now.ToUnixTimeMilliseconds();
        var node = _root;
        var vars = WildcardBindings.Empty;
        for (int depth = 0; ; depth++)
        {
            if (node.Read is { } read && (read.IsConstantTrue || read.Grants(Scope(authUid, before, null, root, path.Prefix(depth), vars, nowMs, query))))
                return true;
            if (depth == path.Depth) return false;
            if (!node.Step(path.Segments[depth], ref vars, out node)) return false;
        }
    }

    /// <summary>
    /// Checks a write: each change is an absolute path and the value it gets (null removes it).
    /// Throws CloudException 401 "Permission denied" when a rule refuses, 400 for a bad value.
    /// </summary>
    public void CheckWrite(IReadOnlyList<(DbPath path, JsonNode? value)> changes, string? authUid, IDataSource before, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(changes);
        ArgumentNullException.ThrowIfNull(before);
        CheckNormalizedWrite(Normalize(changes), authUid, before, now);
    }

    /// <summary>The changes in stored form: keys, depth and values checked (400), arrays as objects, empty objects as null.</summary>
    internal static List<(DbPath Path, JsonNode? Value)> Normalize(IReadOnlyList<(DbPath path, JsonNode? value)> changes)
    {
        var normalized = new List<(DbPath Path, JsonNode? Value)>(changes.Count);
        foreach (var (path, value) in changes) normalized.Add((path, ValueShape.Normalize(value, path.Depth)));
        return normalized;
    }

    internal void CheckNormalizedWrite(List<(DbPath Path, JsonNode? Value)> normalized, string? authUid, IDataSource before, DateTimeOffset now)
    {
        var stored = new StoredSource(before);
        var after = new OverlaySource(stored, normalized);
        var root = new RuleSnapshot(stored, DbPath.Root);
        double nowMs = now.ToUnixTimeMilliseconds();

        // A .write rule sees the same data, new data and caller for every change below its node, so
        // one verdict per node and path serves them all (a user node's rule, for each of its fields).
        var verdicts = normalized.Count > 1 ? new Dictionary<(RuleNode, DbPath), bool>() : null;
        foreach (var (path, value) in normalized)
        {
            if (!WriteGranted(path, authUid, stored, after, root, nowMs, verdicts)) throw Denied();
        }

        // A change that a later one replaces (at its own path or above) leaves nothing to validate.
        var lastIndex = new Dictionary<DbPath, int>(normalized.Count);
        for (int i = 0; i < normalized.Count; i++) lastIndex[normalized[i].Path] = i;
        var validated = new HashSet<DbPath>();
        for (int i = 0; i < normalized.Count; i++)
        {
            var (path, value) = normalized[i];
            if (value is null) continue; // deletes skip .validate
            if (ReplacedLater(path, i, lastIndex)) continue;
            ValidateChange(path, value, authUid, stored, after, root, nowMs, validated);
        }
    }

    private static bool ReplacedLater(DbPath path, int index, Dictionary<DbPath, int> lastIndex)
    {
        for (var a = path; ; a = a.Parent)
        {
            if (lastIndex.TryGetValue(a, out int last) && last > index) return true;
            if (a.IsRoot) return false;
        }
    }

    private static CloudException Denied() => new(401, CloudException.PermissionDenied);

    /// <summary>
    /// Whether any write at the path could be granted, judged before its value is known (the body
    /// of a request not read yet). False means every such write is refused whatever it holds. With
    /// <paramref name="orBelow"/>, a write that names paths below it (a multi-path update, a push)
    /// counts too: then any write rule below the path that is not plainly false may grant.
    /// </summary>
    public bool MayWrite(DbPath path, string? authUid, IDataSource data, DateTimeOffset now, bool orBelow)
    {
        ArgumentNullException.ThrowIfNull(data);
        var stored = new StoredSource(data);
        var root = new RuleSnapshot(stored, DbPath.Root);
        double nowMs = now.ToUnixTimeMilliseconds();
        var node = _root;
        var vars = WildcardBindings.Empty;
        for (int depth = 0; ; depth++)
        {
            if (node.Write is { } write)
            {
                var scope = new RuleScope
                {
                    AuthUid = authUid, At = path.Prefix(depth), Stored = stored, After = null, NewDataUnknown = true,
                    Root = root, NowMs = nowMs, Vars = vars,
                };
                if (write.MayGrant(scope)) return true;
            }
            if (depth == path.Depth) break;
            if (!node.Step(path.Segments[depth], ref vars, out node)) return false;
        }
        return orBelow && AnyWriteRuleBelow(node);
    }

    private static bool AnyWriteRuleBelow(RuleNode node)
    {
        var stack = new Stack<RuleNode>();
        foreach (var c in node.Children.Values) stack.Push(c);
        if (node.Wildcard is not null) stack.Push(node.Wildcard);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Write is { IsConstantFalse: false }) return true;
            foreach (var c in n.Children.Values) stack.Push(c);
            if (n.Wildcard is not null) stack.Push(n.Wildcard);
        }
        return false;
    }

    private bool WriteGranted(DbPath path, string? authUid, SnapshotSource stored, SnapshotSource after, RuleSnapshot root, double nowMs,
        Dictionary<(RuleNode, DbPath), bool>? verdicts)
    {
        var node = _root;
        var vars = WildcardBindings.Empty;
        for (int depth = 0; ; depth++)
        {
            if (node.Write is { } write)
            {
                // Made only where a rule sits: most levels of a path have none.
                var at = path.Prefix(depth);
                if (verdicts is null || !verdicts.TryGetValue((node, at), out bool granted))
                {
                    granted = write.Grants(Scope(authUid, stored, after, root, at, vars, nowMs));
                    verdicts?.Add((node, at), granted);
                }
                if (granted) return true;
            }
            if (depth == path.Depth) return false;
            if (!node.Step(path.Segments[depth], ref vars, out node)) return false;
        }
    }

    private void ValidateChange(DbPath path, JsonNode value, string? authUid, SnapshotSource stored, SnapshotSource after,
        RuleSnapshot root, double nowMs, HashSet<DbPath> validated)
    {
        // The ancestors and the node itself: their new data holds the value, so it is not null.
        var node = _root;
        var vars = WildcardBindings.Empty;
        for (int depth = 0; ; depth++)
        {
            // Only a node with a rule is noted: the same path always meets the same rules.
            if (node.Validate is { } v)
            {
                var at = path.Prefix(depth);
                if (validated.Add(at) && !v.Grants(Scope(authUid, stored, after, root, at, vars, nowMs))) throw Denied();
            }
            if (depth == path.Depth) break;
            if (!node.Step(path.Segments[depth], ref vars, out node)) return; // no rules below: nothing more to validate
        }

        // Every node inside the value that has rules, walked without recursion.
        if (value is not JsonObject) return;
        var stack = new Stack<(JsonObject Obj, DbPath At, RuleNode Rules, WildcardBindings Vars)>();
        stack.Push(((JsonObject)value, path, node, vars));
        while (stack.Count > 0)
        {
            var (obj, objPath, rules, bindings) = stack.Pop();
            foreach (var (key, child) in obj)
            {
                var childBindings = bindings;
                if (child is null || !rules.Step(key, ref childBindings, out var childRules)) continue;
                var childPath = objPath.Child(key);
                if (validated.Add(childPath) && childRules.Validate is { } cv
                    && !cv.Grants(Scope(authUid, stored, after, root, childPath, childBindings, nowMs)))
                    throw Denied();
                if (child is JsonObject co) stack.Push((co, childPath, childRules, childBindings));
            }
        }
    }

    private static RuleScope Scope(string? authUid, SnapshotSource stored, SnapshotSource? after, RuleSnapshot root,
        DbPath at, WildcardBindings vars, double nowMs, QuerySpec? query = null) => new()
        {
            Query = query,
            AuthUid = authUid,
            At = at,
            Stored = stored,
            After = after,
            Root = root,
            NowMs = nowMs,
            Vars = vars,
        };

    private sealed class RuleNode
    {
        public readonly Dictionary<string, RuleNode> Children = new(StringComparer.Ordinal);
        public string? WildcardName;
        public RuleNode? Wildcard;
        public RuleExpression? Read, Write, Validate;

        /// <summary>The rules for a child key: a named child first, else the wildcard (binding it).</summary>
        public bool Step(string key, ref WildcardBindings vars, out RuleNode next)
        {
            if (Children.TryGetValue(key, out var named))
            {
                next = named;
                return true;
            }
            if (Wildcard is not null)
            {
                vars = vars.With(WildcardName!, key);
                next = Wildcard;
                return true;
            }
            next = null!;
            return false;
        }
    }
}

internal static class RuleNameExtensions
{
    public static bool ContainsOnlyIdentifierChars(this ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
