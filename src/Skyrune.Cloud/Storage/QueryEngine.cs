using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Storage;

/// <summary>Runs a query against one engine's node rows.</summary>
internal static class QueryEngine
{
    public static JsonNode? Run(INodeRows table, DbPath path, QuerySpec query)
    {
        query.Validate();
        if (query.IsNone) return table.Get(path);
        var node = table.ReadNode(path);
        if (node is null) return null;
        // A leaf has no children for a range or a limit to keep: nothing matches.
        if (node.Value.Kind != INodeRows.KindObject) return query.HasFilter ? null : node.Value.Leaf;
        var prefix = INodeRows.Prefix(path);

        if (query.Shallow)
        {
            var shallow = new JsonObject();
            foreach (var (key, _, _) in table.Children(prefix, null, null, null, fromEnd: false))
                shallow[key] = true;
            return shallow.Count == 0 ? null : shallow;
        }
        return query.OrderBy == QuerySpec.ByKey ? ByKey(table, prefix, query) : ByValue(table, path, query);
    }

    /// <summary>
    /// Writes the answer of <see cref="Run"/> as JSON ("null" when absent). Plain and key-ordered
    /// reads go from the rows straight to text; the others are built as nodes first.
    /// </summary>
    public static void Write(INodeRows table, DbPath path, QuerySpec query, Utf8JsonWriter writer)
    {
        // As the store's Get: an empty query is not validated.
        if (query.IsNone)
        {
            if (!table.WriteValue(writer, path)) writer.WriteNullValue();
            return;
        }
        query.Validate();
        if (query.Shallow || query.OrderBy != QuerySpec.ByKey)
        {
            var answer = Run(table, path, query);
            if (answer is null) writer.WriteNullValue();
            else answer.WriteTo(writer);
            return;
        }
        // Children first: a node with children is an object (no empty object is stored), so the node
        // itself is read only when the range is empty, to tell a leaf from nothing.
        var prefix = INodeRows.Prefix(path);
        var rows = KeyRange(table, prefix, query);
        if (rows.Count == 0)
        {
            // A leaf has no children: a ranged or limited query finds nothing, a plain ordered one the leaf.
            if (!query.HasFilter && table.ReadNode(path) is { Kind: not INodeRows.KindObject } leaf) leaf.Leaf!.WriteTo(writer);
            else writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        table.WriteChildren(writer, prefix, rows);
        writer.WriteEndObject();
    }

    private static List<(string Key, int Kind, JsonNode? Leaf)> KeyRange(INodeRows table, string prefix, QuerySpec q)
    {
        byte[]? lo = null, hi = null;
        string? after = null, before = null;
        if (q.EqualTo is JsonValue eq)
        {
            lo = hi = KeyOrder.SortKey(JsonValues.GetString(eq)!);
        }
        else
        {
            // An exclusive bound reads its own key too (the rows hold inclusive ranges) and drops it after.
            if (q.StartAt is JsonValue s) lo = KeyOrder.SortKey(JsonValues.GetString(s)!);
            else if (q.StartAfter is JsonValue sa) lo = KeyOrder.SortKey(after = JsonValues.GetString(sa)!);
            if (q.EndAt is JsonValue e) hi = KeyOrder.SortKey(JsonValues.GetString(e)!);
            else if (q.EndBefore is JsonValue eb) hi = KeyOrder.SortKey(before = JsonValues.GetString(eb)!);
        }
        bool fromEnd = q.LimitToLast is not null;
        int? limit = q.LimitToLast ?? q.LimitToFirst;
        int extra = (after is null ? 0 : 1) + (before is null ? 0 : 1);
        int? read = limit is { } n ? (int)Math.Min((long)n + extra, int.MaxValue) : null;
        var rows = table.Children(prefix, lo, hi, read, fromEnd);
        if (extra == 0) return rows;
        rows.RemoveAll(r => string.Equals(r.Key, after, StringComparison.Ordinal) || string.Equals(r.Key, before, StringComparison.Ordinal));
        if (limit is { } keep && rows.Count > keep)
        {
            if (fromEnd) rows.RemoveRange(0, rows.Count - keep);
            else rows.RemoveRange(keep, rows.Count - keep);
        }
        return rows;
    }

    /// <summary>Key order is the index order: a range read with the limit applied in SQL.</summary>
    private static JsonNode? ByKey(INodeRows table, string prefix, QuerySpec q)
    {
        var rows = KeyRange(table, prefix, q);
        if (rows.Count == 0) return null;
        var result = new JsonObject();
        foreach (var (key, kind, leaf) in rows)
        {
            if (kind == INodeRows.KindObject)
            {
                var child = new JsonObject();
                table.FillSubtree(child, string.Concat(prefix, key, "/"));
                result[key] = child;
            }
            else result[key] = leaf;
        }
        return result;
    }

    /// <summary>Value or child order: read the children, filter, sort, then limit.</summary>
    private static JsonNode? ByValue(INodeRows table, DbPath path, QuerySpec q)
    {
        if (table.Get(path) is not JsonObject all) return null;
        var childPath = q.ChildPath;
        var items = new List<(string Key, JsonNode? Node, JsonNode? SortValue)>(all.Count);
        foreach (var (key, node) in all)
        {
            var sortValue = childPath is { } cp ? JsonValues.At(node, cp.Segments) : node;
            if (q.EqualTo is not null && ValueOrder.CompareValues(sortValue, q.EqualTo) != 0) continue;
            if (q.StartAt is not null && ValueOrder.CompareValues(sortValue, q.StartAt) < 0) continue;
            if (q.EndAt is not null && ValueOrder.CompareValues(sortValue, q.EndAt) > 0) continue;
            if (q.StartAfter is not null && ValueOrder.CompareValues(sortValue, q.StartAfter) <= 0) continue;
            if (q.EndBefore is not null && ValueOrder.CompareValues(sortValue, q.EndBefore) >= 0) continue;
            items.Add((key, node, sortValue));
        }
        all.Clear(); // detach the children so they can move into the result
        items.Sort((a, b) => ValueOrder.Compare(a.SortValue, a.Key, b.SortValue, b.Key));
        int from = 0, count = items.Count;
        if (q.LimitToFirst is { } first) count = Math.Min(first, items.Count);
        else if (q.LimitToLast is { } last)
        {
            count = Math.Min(last, items.Count);
            from = items.Count - count;
        }
        if (count == 0) return null;
        var result = new JsonObject();
        for (int i = from; i < from + count; i++) result[items[i].Key] = items[i].Node;
        return result;
    }
}
