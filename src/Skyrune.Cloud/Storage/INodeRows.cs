using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// What an engine keeps: one row per node keyed by (parent prefix, sort key). The prefix is "/" +
/// parent path + "/", so a subtree is the range of prefixes that start with the node's own prefix,
/// and the sort key (a byte string, <see cref="KeyOrder.SortKey"/>) orders siblings in key order in
/// the engine's own index. The root as a leaf is the single row with the empty prefix. Everything
/// above (writes, queries, rules) works through this and exists once.
/// </summary>
internal interface INodeRows
{
    public const int KindObject = 0, KindBool = 1, KindNumber = 2, KindString = 3;

    public static string Prefix(DbPath path) => path.IsRoot ? "/" : string.Concat("/", path.ToString(), "/");

    /// <summary>The first prefix past every prefix that starts with the given one.</summary>
    public static string RangeEnd(string prefix) => string.Concat(prefix.AsSpan(0, prefix.Length - 1), "0");

    /// <summary>The node's kind and leaf value, or null when the node is absent.</summary>
    (int Kind, JsonNode? Leaf)? ReadNode(DbPath path);

    bool HasChildren(string prefix);

    /// <summary>Adds every descendant under the prefix to the object, siblings in key order.</summary>
    void FillSubtree(JsonObject target, string prefix);

    /// <summary>Writes the object under the prefix as JSON, the same text <see cref="FillSubtree"/> gives.</summary>
    void WriteSubtree(Utf8JsonWriter writer, string prefix);

    /// <summary>The keys of the node's children, in key order.</summary>
    List<string> ChildKeys(string prefix);

    /// <summary>
    /// The answer to a page of the node's children in key order: the page's children with their
    /// subtrees, siblings in key order; the node itself when it is a leaf and the page is whole; null
    /// otherwise. One statement on either engine (PostgreSQL needs more for a page with a key beyond
    /// the BMP, whose prefix it cannot spell in SQL).
    /// </summary>
    JsonNode? Page(DbPath path, KeyPage page);

    /// <summary>Writes the answer of <see cref="Page"/> as JSON as its rows come; false (nothing written) for null.</summary>
    bool WritePage(Utf8JsonWriter writer, DbPath path, KeyPage page);

    /// <summary>The node's value: a leaf, an object with its whole subtree, or null.</summary>
    JsonNode? Get(DbPath path)
    {
        var node = ReadNode(path);
        if (node is null) return null;
        if (node.Value.Kind != KindObject) return node.Value.Leaf;
        var obj = new JsonObject();
        FillSubtree(obj, Prefix(path));
        return obj;
    }

    /// <summary>The values at several paths, in order.</summary>
    IReadOnlyList<JsonNode?> GetMany(IReadOnlyList<DbPath> paths)
    {
        var values = new JsonNode?[paths.Count];
        for (int i = 0; i < values.Length; i++) values[i] = Get(paths[i]);
        return values;
    }

    /// <summary>Writes the node at the path as JSON; false (nothing written) when it is absent.</summary>
    bool WriteValue(Utf8JsonWriter writer, DbPath path)
    {
        var node = ReadNode(path);
        if (node is null) return false;
        if (node.Value.Kind != KindObject) node.Value.Leaf!.WriteTo(writer);
        else WriteSubtree(writer, Prefix(path));
        return true;
    }

    /// <summary>Deletes the node and its descendants; false when there was nothing there.</summary>
    bool DeleteSubtree(DbPath path);

    /// <summary>Deletes the node and its descendants when the caller needs no answer; an engine may send it later.</summary>
    void ClearSubtree(DbPath path) => DeleteSubtree(path);

    /// <summary>Deletes the node's own row: a leaf, or an object left without children.</summary>
    void DeleteRow(DbPath path);

    /// <summary>Inserts or replaces one row: a leaf, or an object node for null.</summary>
    void InsertRow(string parent, byte[] sk, JsonNode? leafOrNullForObject);

    /// <summary>Makes the node an object: inserts it, or turns a leaf into one. False when it already was an object.</summary>
    bool EnsureObject(DbPath path);

    /// <summary>
    /// Makes every ancestor of the path an object node (a leaf in the way becomes one, a root leaf
    /// goes). True when the parent was not an object before, so nothing is there to replace.
    /// </summary>
    bool EnsureAncestors(DbPath path)
    {
        if (path.Depth == 1)
        {
            DeleteRow(DbPath.Root); // a leaf root gives way to the object
            return false;
        }
        bool parentIsNew = false;
        bool first = true;
        // An existing object node always has all its ancestors, so stop at the first one found.
        for (var a = path.Parent; !a.IsRoot; a = a.Parent)
        {
            bool changed = EnsureObject(a);
            if (first) parentIsNew = changed;
            first = false;
            if (!changed) return parentIsNew;
        }
        DeleteRow(DbPath.Root);
        return parentIsNew;
    }

    /// <summary>Clears the way for a new value at the path under an existing object: what is there goes, the row may be left for the insert to replace.</summary>
    void ClearForInsert(DbPath path) => ClearSubtree(path);

    /// <summary>
    /// Writes the leaf at the path, under a parent that is an object already, in one step when no
    /// object is there (the path is absent or holds a leaf). False, with nothing changed, when an
    /// object is there or the engine has no such step.
    /// </summary>
    bool TrySetLeaf(DbPath path, JsonNode leaf) => false;

    /// <summary>Deletes the object node's row when nothing hangs below it any more; false when it has children.</summary>
    bool DeleteIfChildless(DbPath path)
    {
        if (HasChildren(Prefix(path))) return false;
        DeleteRow(path);
        return true;
    }

    void InsertRootLeaf(JsonNode leaf);
}

/// <summary>
/// A page of a node's children in key order: the sort keys in [From, Before), at most Limit of them
/// from the front, or from the end. Whole when the query names no bound and no limit.
/// </summary>
internal readonly record struct KeyPage(byte[] From, byte[] Before, int? Limit, bool FromEnd, bool Whole)
{
    /// <summary>Below every sort key (the empty one is the root leaf's).</summary>
    public static readonly byte[] Lowest = [];

    /// <summary>Past every sort key: each starts with a class byte of 0 or 1.</summary>
    public static readonly byte[] Highest = [0xFF];

    /// <summary>The first sort key past this one: exclusive bounds become half-open ranges.</summary>
    public static byte[] After(byte[] sk)
    {
        var next = new byte[sk.Length + 1];
        sk.CopyTo(next, 0);
        return next;
    }
}

/// <summary>A leaf as an engine stores it: a kind, and a number (booleans as 0 and 1) or a text.</summary>
internal static class NodeLeaf
{
    public static int Split(JsonNode leaf, out double number, out string? text)
    {
        number = 0;
        text = null;
        if (leaf is not JsonValue v) throw new InvalidOperationException("A row holds leaves only.");
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: number = 1; return INodeRows.KindBool;
            case JsonValueKind.False: return INodeRows.KindBool;
            case JsonValueKind.Number:
                JsonValues.TryGetNumber(v, out number);
                return INodeRows.KindNumber;
            case JsonValueKind.String:
                text = JsonValues.GetString(v) ?? "";
                return INodeRows.KindString;
            default: throw CloudException.BadRequest(CloudException.InvalidJson);
        }
    }

    public static CloudException UnknownKind() => new(500, "The database holds a node of an unknown kind.");
}
