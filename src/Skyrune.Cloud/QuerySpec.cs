using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud;

/// <summary>An ordered, filtered and limited read of a node's children.</summary>
public sealed record QuerySpec
{
    public const string ByKey = "$key";
    public const string ByValue = "$value";

    public static QuerySpec None { get; } = new();

    public string? OrderBy { get; init; }
    public JsonNode? StartAt { get; init; }
    public JsonNode? EndAt { get; init; }
    public JsonNode? EqualTo { get; init; }
    public int? LimitToFirst { get; init; }
    public int? LimitToLast { get; init; }
    public bool Shallow { get; init; }

    public bool HasFilter => StartAt is not null || EndAt is not null || EqualTo is not null
        || LimitToFirst is not null || LimitToLast is not null;

    public bool IsNone => OrderBy is null && !HasFilter && !Shallow;

    public const string OrderByRequired = "orderBy must be defined when other query parameters are defined";
    public const string OrderByInvalid = "orderBy must be a valid JSON encoded path";
    public const string BothLimits = "limitToFirst and limitToLast cannot both be defined";
    public const string KeyBoundsMustBeStrings = "When orderBy is \"$key\", startAt, endAt and equalTo must be strings";
    public const string EqualToWithRange = "equalTo cannot be combined with startAt or endAt";
    public const string ShallowMixed = "shallow cannot be mixed with any other query parameters";
    public const string ShallowInvalid = "shallow must be true or false";
    public static string LimitInvalid(string name) => $"{name} must be a positive integer";
    public static string BoundInvalid(string name) => $"{name} must be a valid JSON encoded string, number, boolean or null";

    /// <summary>The child path when ordering by a child, else null.</summary>
    internal DbPath? ChildPath => OrderBy is null or ByKey or ByValue ? null : DbPath.Parse(OrderBy);

    /// <summary>Throws CloudException 400 when the combination is not allowed.</summary>
    public void Validate()
    {
        if (Shallow && (OrderBy is not null || HasFilter)) throw CloudException.BadRequest(ShallowMixed);
        if (OrderBy is null && HasFilter) throw CloudException.BadRequest(OrderByRequired);
        if (LimitToFirst is not null && LimitToLast is not null) throw CloudException.BadRequest(BothLimits);
        if (LimitToFirst is <= 0) throw CloudException.BadRequest(LimitInvalid("limitToFirst"));
        if (LimitToLast is <= 0) throw CloudException.BadRequest(LimitInvalid("limitToLast"));
        if (EqualTo is not null && (StartAt is not null || EndAt is not null)) throw CloudException.BadRequest(EqualToWithRange);
        CheckBound(StartAt, "startAt");
        CheckBound(EndAt, "endAt");
        CheckBound(EqualTo, "equalTo");
        if (OrderBy is ByKey)
        {
            foreach (var b in new[] { StartAt, EndAt, EqualTo })
                if (b is not null && !IsString(b)) throw CloudException.BadRequest(KeyBoundsMustBeStrings);
        }
        else if (OrderBy is not null and not ByValue)
        {
            if (OrderBy.Split('/', StringSplitOptions.RemoveEmptyEntries) is { Length: 0 })
                throw CloudException.BadRequest(OrderByInvalid);
            try { DbPath.Parse(OrderBy); }
            catch (CloudException) { throw CloudException.BadRequest(OrderByInvalid); }
        }
    }

    private static void CheckBound(JsonNode? node, string name)
    {
        if (node is JsonObject or JsonArray) throw CloudException.BadRequest(BoundInvalid(name));
    }

    private static bool IsString(JsonNode n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String;

    /// <summary>
    /// Reads the query parameters of a REST request (values already URL-decoded, still JSON-encoded).
    /// Answers null when none of them is present; other parameters (auth, print, ...) are ignored.
    /// </summary>
    public static QuerySpec? FromRest(IEnumerable<KeyValuePair<string, string>> queryParams)
    {
        var spec = new QuerySpec();
        bool any = false;
        foreach (var (name, raw) in queryParams)
        {
            switch (name)
            {
                case "orderBy":
                    any = true;
                    spec = spec with { OrderBy = ParseOrderBy(raw) };
                    break;
                case "startAt":
                    any = true;
                    spec = spec with { StartAt = ParseBound(raw, name) };
                    break;
                case "endAt":
                    any = true;
                    spec = spec with { EndAt = ParseBound(raw, name) };
                    break;
                case "equalTo":
                    any = true;
                    spec = spec with { EqualTo = ParseBound(raw, name) };
                    break;
                case "limitToFirst":
                    any = true;
                    spec = spec with { LimitToFirst = ParseLimit(raw, name) };
                    break;
                case "limitToLast":
                    any = true;
                    spec = spec with { LimitToLast = ParseLimit(raw, name) };
                    break;
                case "shallow":
                    any = true;
                    spec = spec with
                    {
                        Shallow = raw switch
                        {
                            "true" => true,
                            "false" => false,
                            _ => throw CloudException.BadRequest(ShallowInvalid),
                        },
                    };
                    break;
            }
        }
        if (!any) return null;
        spec.Validate();
        return spec;
    }

    private static string ParseOrderBy(string raw)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(raw); }
        catch (JsonException) { throw CloudException.BadRequest(OrderByInvalid); }
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) throw CloudException.BadRequest(OrderByInvalid);
        string s;
        try { s = JsonValues.GetString(v)!; }
        catch (CloudException) { throw CloudException.BadRequest(OrderByInvalid); }
        if (s is ByKey or ByValue) return s;
        if (s.StartsWith('$')) throw CloudException.BadRequest(OrderByInvalid);
        return s;
    }

    private static JsonNode? ParseBound(string raw, string name)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(raw); }
        catch (JsonException) { throw CloudException.BadRequest(BoundInvalid(name)); }
        if (node is JsonObject or JsonArray) throw CloudException.BadRequest(BoundInvalid(name));
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            try { JsonValues.GetString(v); }
            catch (CloudException) { throw CloudException.BadRequest(BoundInvalid(name)); }
        }
        // JSON null is the lowest value; as a bound it is read as "no bound".
        return node;
    }

    private static int ParseLimit(string raw, string name)
    {
        if (!int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw CloudException.BadRequest(LimitInvalid(name));
        return n;
    }
}
