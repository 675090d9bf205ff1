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
        if (IsKeyPage(query)) return table.Page(path, KeyPageOf(query));
        var node = table.ReadNode(path);
        if (node is null) return null;
        // A leaf has no children for a range or a limit to keep: nothing matches.
        if (node.Value.Kind != INodeRows.KindObject) return query.HasFilter ? null : node.Value.Leaf;
        if (query.Shallow)
        {
            var shallow = new JsonObject();
            foreach (var key in table.ChildKeys(INodeRows.Prefix(path))) shallow[key] = true;
            return shallow.Count == 0 ? null : shallow;
        }
        return ByValue(table, path, query);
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
        if (!IsKeyPage(query))
        {
            var answer = Run(table, path, query);
            if (answer is null) writer.WriteNullValue();
            else answer.WriteTo(writer);
            return;
        }
        if (!table.WritePage(writer, path, KeyPageOf(query))) writer.WriteNullValue();
    }

    /// <summary>True when the query is a page in key order: the engine reads it in one statement.</summary>
    public static bool IsKeyPage(QuerySpec query) => query.OrderBy == QuerySpec.ByKey && !query.Shallow;

    /// <summary>The key range and limit of a key-ordered query; exclusive bounds are half-open ranges.</summary>
    private static KeyPage KeyPageOf(QuerySpec q)
    {
        byte[] from = KeyPage.Lowest, before = KeyPage.Highest;
        if (q.EqualTo is JsonValue eq)
        {
            from = KeyOrder.SortKey(JsonValues.GetString(eq)!);
            before = KeyPage.After(from);
        }
        else
        {
            if (q.StartAt is JsonValue s) from = KeyOrder.SortKey(JsonValues.GetString(s)!);
            else if (q.StartAfter is JsonValue sa) from = KeyPage.After(KeyOrder.SortKey(JsonValues.GetString(sa)!));
            if (q.EndAt is JsonValue e) before = KeyPage.After(KeyOrder.SortKey(JsonValues.GetString(e)!));
            else if (q.EndBefore is JsonValue eb) before = KeyOrder.SortKey(JsonValues.GetString(eb)!);
        }
        return new KeyPage(from, before, q.LimitToLast ?? q.LimitToFirst, q.LimitToLast is not null, !q.HasFilter);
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
