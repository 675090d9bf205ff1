/*
 * Gives JSON nodes of mixed kinds one sort order. CompareValues ranks both nodes by kind;
 * different ranks settle the result, and only equal number or string ranks go on to compare
 * contents. Compare adds the key as tie-break, so nodes with equal values still get an order from
 * their keys.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud;

/// <summary>null &lt; false &lt; true &lt; numbers &lt; strings &lt; objects; ties by key order.</summary>
public static class ValueOrder
{
    public static int Compare(JsonNode? a, string keyA, JsonNode? b, string keyB)
    {
        int c = CompareValues(a, b);
        return c != 0 ? c : KeyOrder.Compare(keyA, keyB);
    }

    /// <summary>Value order alone, without the key tie-break (equal objects compare 0).</summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a, out double na, out string? sa);
        int rb = Rank(b, out double nb, out string? sb);
        // The kind decides before the content: the string "1" sorts after the number 900, since 4
        // > 3.
        if (ra != rb) return ra < rb ? -1 : 1;
        return ra switch
        {
            Number => na.CompareTo(nb),
            String => Math.Sign(string.CompareOrdinal(sa, sb)),
            _ => 0,
        };
    }

    /// <summary>
    /// The numbers are the sort order itself, so renumbering them reorders results.
    /// </summary>
    private const int Null = 0, False = 1, True = 2, Number = 3, String = 4, Object = 5;

    private static int Rank(JsonNode? node, out double number, out string? text)
    {
        number = 0;
        text = null;
        switch (node)
        {
            case null: return Null;
            // Arrays share the objects' rank, so an array and an object compare 0.
            case JsonObject or JsonArray: return Object;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.False: return False;
                    case JsonValueKind.True: return True;
                    case JsonValueKind.Number:
                        JsonValues.TryGetNumber(v, out number);
                        return Number;
                    case JsonValueKind.String:
                        text = JsonValues.GetString(v);
                        return String;
                    case JsonValueKind.Null: return Null;
                    default: return Object;
                }
            default: return Object;
        }
    }
}
