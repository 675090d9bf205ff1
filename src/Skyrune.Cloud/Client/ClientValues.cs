/*
 * Turns values to be written into JSON trees, turns trees that were read back into plain values,
 * and sorts read results. ToNode and ToPlain walk the tree recursively, while Ordered sorts the
 * top level by the query and leaves the levels below to KeyOrdered. A round trip can change types:
 * a list comes back as a dictionary keyed by index, and 3.0 comes back as the long 3.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Client;

/// <summary>Conversions between the game's plain values and JSON nodes, and the client-side ordering.</summary>
internal static class ClientValues
{
    /// <summary>string, bool, numbers, dictionaries, lists and JSON nodes; anything else is a 400.</summary>
    public static JsonNode? ToNode(object? value, int depth = 0)
    {
        // Depth grows by one per container, so a dictionary or list that contains itself ends here
        // with a 400 instead of overflowing the stack.
        if (depth > DbPath.MaxDepth) throw CloudException.BadRequest($"Invalid data; deeper than {DbPath.MaxDepth} levels.");
        switch (value)
        {
            case null: return null;
            // A JSON node can have only one parent, so the clone can be attached to the new tree
            // even when the caller's node already sits in another.
            case JsonNode n: return n.DeepClone();
            // Must stay ahead of the IEnumerable case, since a string would otherwise be stored as
            // an array of characters.
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case int or long or short or sbyte or byte or ushort or uint:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // Beyond 2^53 the nearest double is stored: 9007199254740993 becomes 9007199254740992.
            case ulong ul: return JsonValue.Create((double)ul);
            case float f: return Finite(f);
            case double d: return Finite(d);
            case decimal m: return JsonValue.Create((double)m);
            case char c: return JsonValue.Create(c.ToString());
            case IDictionary dict:
            {
                var o = new JsonObject();
                foreach (DictionaryEntry e in dict)
                {
                    if (e.Key is not string k) throw CloudException.BadRequest("Invalid data; object keys must be strings.");
                    o[k] = ToNode(e.Value, depth + 1);
                }
                return o;
            }
            // Takes dictionaries that do not implement IDictionary. It must precede the list case,
            // where each pair would reach the default branch and be refused. A repeated key keeps
            // its last value.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
            {
                var o = new JsonObject();
                foreach (var (k, v) in pairs) o[k] = ToNode(v, depth + 1);
                return o;
            }
            case IEnumerable list:
            {
                var a = new JsonArray();
                foreach (var item in list) a.Add(ToNode(item, depth + 1));
                return a;
            }
            default:
                throw CloudException.BadRequest($"Invalid data; values of type {value.GetType().Name} cannot be stored.");
        }
    }

    /// <summary>
    /// JSON has no NaN or infinity, so both are refused here. A float arrives already widened: 0.1f
    /// is stored as 0.10000000149011612.
    /// </summary>
    private static JsonValue Finite(double d) =>
        double.IsFinite(d) ? JsonValue.Create(d) : throw CloudException.BadRequest("Invalid data; numbers must be finite.");

    /// <summary>Plain value: string, long (whole numbers), double, bool, or an ordered dictionary.</summary>
    public static object? ToPlain(JsonNode? node)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject o:
            {
                var d = new Dictionary<string, object?>(o.Count, StringComparer.Ordinal);
                foreach (var (k, v) in o) d[k] = ToPlain(v);
                return d;
            }
            case JsonArray a:
            {
                var d = new Dictionary<string, object?>(a.Count, StringComparer.Ordinal);
                // Null elements are skipped but the others keep their index: ["a", null, "b"]
                // gives keys "0" and "2".
                for (int i = 0; i < a.Count; i++)
                    if (a[i] is not null) d[i.ToString(CultureInfo.InvariantCulture)] = ToPlain(a[i]);
                return d;
            }
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    case JsonValueKind.String: return JsonValues.GetString(v);
                    case JsonValueKind.Number:
                        JsonValues.TryGetNumber(v, out double d);
                        // Below 2^53 a whole double fits a long exactly, so 3.0 gives 3 while 2.5
                        // stays a double. The cast to object matters: without it the conditional
                        // would convert the long back to double.
                        return Math.Abs(d) < 9007199254740992.0 && d == Math.Floor(d) ? (object)(long)d : d;
                    default: return null;
                }
            default: return null;
        }
    }

    /// <summary>
    /// Every object's children in key order, and the top level in the query's order. Member order
    /// in a REST answer means nothing, so the client always sorts.
    /// </summary>
    public static JsonNode? Ordered(JsonNode? node, QuerySpec query)
    {
        if (node is not JsonObject top) return node;
        var childPath = query.ChildPath;
        var items = Detach(top);
        // With a child path, two children are compared by the values found at that path; by value,
        // they are compared themselves. Any other query sorts by key.
        if (query.OrderBy is QuerySpec.ByValue || childPath is not null)
        {
            items.Sort((a, b) => ValueOrder.Compare(
                childPath is { } cp ? JsonValues.At(a.Value, cp.Segments) : a.Value, a.Key,
                childPath is { } cp2 ? JsonValues.At(b.Value, cp2.Segments) : b.Value, b.Key));
        }
        else items.Sort((a, b) => KeyOrder.Compare(a.Key, b.Key));
        // JsonObject keeps insertion order, so adding the sorted items one by one fixes the order
        // in which a snapshot lists its children.
        var result = new JsonObject();
        foreach (var (k, v) in items) result[k] = KeyOrdered(v);
        return result;
    }

    /// <summary>
    /// Arrays and single values are returned untouched, so objects inside an array keep their
    /// member order.
    /// </summary>
    private static JsonNode? KeyOrdered(JsonNode? node)
    {
        if (node is not JsonObject o) return node;
        var items = Detach(o);
        items.Sort((a, b) => KeyOrder.Compare(a.Key, b.Key));
        var result = new JsonObject();
        foreach (var (k, v) in items) result[k] = KeyOrdered(v);
        return result;
    }

    /// <summary>
    /// Empties the source object, because a node that still has a parent cannot be added to another
    /// object. Callers must use the rebuilt result, not the node they passed in.
    /// </summary>
    private static List<KeyValuePair<string, JsonNode?>> Detach(JsonObject o)
    {
        var items = o.ToList();
        o.Clear();
        return items;
    }
}
