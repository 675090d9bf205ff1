using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Storage;

/// <summary>Checks a value before it is written and brings it to stored form.</summary>
internal static class ValueShape
{
    public const int MaxStringBytes = 10 * 1024 * 1024;

    /// <summary>
    /// Validates keys, depth, numbers and string sizes, turns arrays into objects keyed "0", "1", ...
    /// and drops empty objects, so the result is null (absent), a leaf, or a non-empty object.
    /// Never returns a node that still belongs to the caller's tree.
    /// </summary>
    public static JsonNode? Normalize(JsonNode? value, int depth)
    {
        try
        {
            return NormalizeCore(value, depth);
        }
        catch (InvalidOperationException e)
        {
            // System.Text.Json refuses to read a name or text that escapes a lone surrogate.
            throw new CloudException(400, CloudException.InvalidJson, e);
        }
    }

    private static JsonNode? NormalizeCore(JsonNode? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonValue v:
                return Leaf(v);
            case JsonObject o:
            {
                JsonObject? result = null;
                foreach (var (key, child) in o)
                {
                    DbPath.ValidateKey(key);
                    var c = NormalizeChild(child, depth);
                    if (c is null) continue;
                    (result ??= new JsonObject())[key] = c;
                }
                return result;
            }
            case JsonArray a:
            {
                JsonObject? result = null;
                for (int i = 0; i < a.Count; i++)
                {
                    var c = NormalizeChild(a[i], depth);
                    if (c is null) continue;
                    (result ??= new JsonObject())[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = c;
                }
                return result;
            }
            default:
                throw CloudException.BadRequest(CloudException.InvalidJson);
        }
    }

    private static JsonNode? NormalizeChild(JsonNode? child, int depth)
    {
        if (child is null) return null;
        if (depth + 1 > DbPath.MaxDepth) throw CloudException.BadRequest($"Invalid data; deeper than {DbPath.MaxDepth} levels.");
        return NormalizeCore(child, depth + 1);
    }

    private static JsonNode? Leaf(JsonValue v)
    {
        switch (v.GetValueKind())
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.Number:
                if (!JsonValues.TryGetNumber(v, out double d) || !double.IsFinite(d))
                    throw CloudException.BadRequest("Invalid data; numbers must be finite.");
                return JsonValue.Create(d);
            case JsonValueKind.String:
            {
                var s = JsonValues.GetString(v) ?? "";
                if (s.Length * 3 > MaxStringBytes && Encoding.UTF8.GetByteCount(s) > MaxStringBytes)
                    throw CloudException.BadRequest("Invalid data; strings must be at most 10 MB.");
                // It would be stored altered: UTF-8 has no form for it.
                if (JsonValues.HasLoneSurrogate(s))
                    throw CloudException.BadRequest("Invalid data; strings must not contain unpaired surrogates.");
                return JsonValue.Create(s);
            }
            default:
                // Non-finite doubles wrapped in a JsonValue report themselves as strings or fail; be explicit.
                throw CloudException.BadRequest(CloudException.InvalidJson);
        }
    }
}
