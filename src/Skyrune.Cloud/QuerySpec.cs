using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Skyrune.Cloud;

/// <summary>An ordered, filtered and limited read of a node's children.</summary>
public sealed record QuerySpec
{
    public const string ByKey = "$key";
    public const string ByValue = "$value";

    public static QuerySpec None { get; } = new();

    public string? OrderBy { get; init; }
    /// <summary>
    /// A bound of JSON null: the lowest value (a child that is missing), not "no bound". A plain JSON
    /// null cannot be held as a node, so this value writes itself as null and reports that kind.
    /// </summary>
    public static JsonValue NullBound { get; } = JsonValue.Create(new NullValue())!;

    [JsonConverter(typeof(NullValueConverter))]
    private readonly struct NullValue;

    private sealed class NullValueConverter : JsonConverter<NullValue>
    {
        public override NullValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => default;
        public override void Write(Utf8JsonWriter writer, NullValue value, JsonSerializerOptions options) => writer.WriteNullValue();
    }

    public JsonNode? StartAt { get; init; }
    /// <summary>As <see cref="StartAt"/>, without the children equal to the bound.</summary>
    public JsonNode? StartAfter { get; init; }
    public JsonNode? EndAt { get; init; }
    /// <summary>As <see cref="EndAt"/>, without the children equal to the bound.</summary>
    public JsonNode? EndBefore { get; init; }
    public JsonNode? EqualTo { get; init; }
    public int? LimitToFirst { get; init; }
    public int? LimitToLast { get; init; }
    public bool Shallow { get; init; }

    public bool HasFilter => HasRange || LimitToFirst is not null || LimitToLast is not null;

    public bool HasRange => StartAt is not null || StartAfter is not null || EndAt is not null || EndBefore is not null || EqualTo is not null;

    public bool IsNone => OrderBy is null && !HasFilter && !Shallow;

    public const string OrderByRequired = "orderBy must be defined when other query parameters are defined";
    public const string OrderByInvalid = "orderBy must be a valid JSON encoded path";
    public const string BothLimits = "limitToFirst and limitToLast cannot both be defined";
    public const string KeyBoundsMustBeStrings = "When orderBy is \"$key\", startAt, startAfter, endAt, endBefore and equalTo must be strings";
    public const string EqualToWithRange = "equalTo cannot be combined with startAt, startAfter, endAt or endBefore";
    public const string TwoStarts = "startAt and startAfter cannot both be defined";
    public const string TwoEnds = "endAt and endBefore cannot both be defined";
    public static string UnknownParameter(string name) => $"Unknown query parameter '{name}'.";
    public static string UnsupportedParameter(string name) => $"The query parameter '{name}' is not supported by this server.";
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
        if (EqualTo is not null && (StartAt is not null || StartAfter is not null || EndAt is not null || EndBefore is not null))
            throw CloudException.BadRequest(EqualToWithRange);
        if (StartAt is not null && StartAfter is not null) throw CloudException.BadRequest(TwoStarts);
        if (EndAt is not null && EndBefore is not null) throw CloudException.BadRequest(TwoEnds);
        CheckBound(StartAt, "startAt");
        CheckBound(StartAfter, "startAfter");
        CheckBound(EndAt, "endAt");
        CheckBound(EndBefore, "endBefore");
        CheckBound(EqualTo, "equalTo");
        if (OrderBy is ByKey)
        {
            foreach (var b in new[] { StartAt, StartAfter, EndAt, EndBefore, EqualTo })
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
        // A number too large for a double (1e400) is no bound: the value order has no infinity.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && (!JsonValues.TryGetNumber(v, out double d) || !double.IsFinite(d)))
            throw CloudException.BadRequest(BoundInvalid(name));
    }

    private static bool IsString(JsonNode n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String;

    /// <summary>The protocol's parameters that are not part of a query: credentials, answer form, write size.</summary>
    public static IReadOnlySet<string> OtherRestParameters { get; } = new HashSet<string>(StringComparer.Ordinal) { "auth", "print", "format", "timeout", "writeSizeLimit" };

    /// <summary>Documented parameters this server does not serve (JSONP, downloads, OAuth tokens): refused rather than ignored.</summary>
    public static IReadOnlySet<string> UnsupportedRestParameters { get; } = new HashSet<string>(StringComparer.Ordinal) { "callback", "download", "access_token" };

    /// <summary>
    /// Reads the query parameters of a REST request (values already URL-decoded, still JSON-encoded).
    /// Answers null when none of them is present. The protocol's other parameters are passed over
    /// (<paramref name="passedOver"/>); any parameter that is neither is a 400, never silently ignored.
    /// </summary>
    public static QuerySpec? FromRest(IEnumerable<KeyValuePair<string, string>> queryParams, IReadOnlySet<string>? passedOver = null)
    {
        passedOver ??= OtherRestParameters;
        var spec = new QuerySpec();
        bool any = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, raw) in queryParams)
        {
            if (passedOver.Contains(name)) continue;
            if (UnsupportedRestParameters.Contains(name)) throw CloudException.BadRequest(UnsupportedParameter(name));
            if (!seen.Add(name)) throw CloudException.BadRequest($"The query parameter '{name}' is given twice.");
            any = true;
            spec = name switch
            {
                "orderBy" => spec with { OrderBy = ParseOrderBy(raw) },
                "startAt" => spec with { StartAt = ParseBound(raw, name) },
                "startAfter" => spec with { StartAfter = ParseBound(raw, name) },
                "endAt" => spec with { EndAt = ParseBound(raw, name) },
                "endBefore" => spec with { EndBefore = ParseBound(raw, name) },
                "equalTo" => spec with { EqualTo = ParseBound(raw, name) },
                "limitToFirst" => spec with { LimitToFirst = ParseLimit(raw, name) },
                "limitToLast" => spec with { LimitToLast = ParseLimit(raw, name) },
                "shallow" => spec with
                {
                    Shallow = raw switch
                    {
                        "true" => true,
                        "false" => false,
                        _ => throw CloudException.BadRequest(ShallowInvalid),
                    },
                },
                _ => throw CloudException.BadRequest(UnknownParameter(name)),
            };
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
        // JSON null is the lowest value: a bound like any other.
        var bound = node ?? NullBound;
        CheckBound(bound, name);
        return bound;
    }

    /// <summary>A positive integer; one above what an int holds takes every child, as no table is that large.</summary>
    private static int ParseLimit(string raw, string name)
    {
        if (!ulong.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n) || n == 0)
            throw CloudException.BadRequest(LimitInvalid(name));
        return n > int.MaxValue ? int.MaxValue : (int)n;
    }
}
