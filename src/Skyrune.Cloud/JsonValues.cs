using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud;

/// <summary>Small helpers over System.Text.Json nodes shared by the store, the query engine and the client.</summary>
internal static class JsonValues
{
    public static bool TryGetNumber(JsonValue v, out double d)
    {
        if (v.GetValueKind() != JsonValueKind.Number) { d = 0; return false; }
        if (v.TryGetValue(out d)) return true;
        if (v.TryGetValue(out long l)) { d = l; return true; }
        if (v.TryGetValue(out int i)) { d = i; return true; }
        if (v.TryGetValue(out decimal m)) { d = (double)m; return true; }
        if (v.TryGetValue(out float f)) { d = f; return true; }
        if (v.TryGetValue(out ulong ul)) { d = ul; return true; }
        if (v.TryGetValue(out uint ui)) { d = ui; return true; }
        if (v.TryGetValue(out short sh)) { d = sh; return true; }
        if (v.TryGetValue(out byte b)) { d = b; return true; }
        if (v.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.Number) { d = e.GetDouble(); return true; }
        d = 0;
        return false;
    }

    /// <summary>The text of a string value; CloudException 400 when its JSON escapes a lone surrogate.</summary>
    public static string? GetString(JsonValue v)
    {
        if (v.GetValueKind() != JsonValueKind.String) return null;
        try
        {
            if (v.TryGetValue(out string? s)) return s;
            if (v.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.String) return e.GetString();
            return JsonSerializer.Deserialize<string>(v.ToJsonString()); // e.g. a char or an enum that writes as text
        }
        catch (InvalidOperationException e)
        {
            throw new CloudException(400, CloudException.InvalidJson, e);
        }
    }

    /// <summary>True when the text holds a surrogate without its partner (it has no UTF-8 form).</summary>
    public static bool HasLoneSurrogate(string s)
    {
        int i = s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0) return false;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                return true;
            }
            if (char.IsLowSurrogate(c)) return true;
        }
        return false;
    }

    /// <summary>Navigates a relative path inside a value; null when any step is missing.</summary>
    public static JsonNode? At(JsonNode? node, IReadOnlyList<string> segments)
    {
        foreach (var s in segments)
        {
            node = node switch
            {
                JsonObject o => o.TryGetPropertyValue(s, out var c) ? c : null,
                JsonArray a => int.TryParse(s, System.Globalization.NumberStyles.None, null, out int i) && i < a.Count ? a[i] : null,
                _ => null,
            };
            if (node is null) return null;
        }
        return node;
    }
}
