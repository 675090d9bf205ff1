/*
 * Pins down the sort order of mixed JSON values and the turning of REST query parameters into a
 * QuerySpec. The ordering cases come from one list written in its expected order, so a position in
 * the list is itself the expected answer. The parameter cases go through one helper that splits
 * name=value strings, and bad ones must end in a CloudException.
 */
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Tests;

public class QueryTests
{
    // Mixed types in value order; objects compare equal, so their keys decide.
    private static readonly (string Key, string Json)[] ValueOrdered =
    [
        ("b", "null"), ("z", "null"), ("a", "false"), ("c", "true"), ("d", "-1e300"), ("e", "-2"), ("f", "0"),
        ("g", "1.5"), ("h", "10"), ("i", "\"\""), ("j", "\"10\""), ("k", "\"9\""), ("l", "\"B\""), ("m", "\"a\""),
        ("n", "\"\\u00e9\""), ("1", "{\"x\":1}"), ("2", "[1]"), ("o", "{\"a\":true}"),
    ];

    /// <summary>
    /// Passes indices, not values, because the test derives the expected sign from the two
    /// positions. The 18 entries give 324 pairs, in both directions and with each entry against
    /// itself.
    /// </summary>
    public static TheoryData<int, int> ValuePairs()
    {
        var data = new TheoryData<int, int>();
        for (int i = 0; i < ValueOrdered.Length; i++)
            for (int j = 0; j < ValueOrdered.Length; j++) data.Add(i, j);
        return data;
    }

    [Theory]
    [MemberData(nameof(ValuePairs))]
    public void Value_order_with_mixed_types(int i, int j)
    {
        var (ka, ja) = ValueOrdered[i];
        var (kb, jb) = ValueOrdered[j];
        // Parsing the text null yields a C# null, so the comparer must accept one. With d at 4 and
        // g at 7 the expected sign is -1, since -1e300 sorts before 1.5.
        Assert.Equal(i.CompareTo(j), Math.Sign(ValueOrder.Compare(JsonNode.Parse(ja), ka, JsonNode.Parse(jb), kb)));
    }

    [Fact]
    public void Value_order_reads_numbers_however_they_were_made()
    {
        // The two nodes are backed by different .NET types, so equality has to come from the
        // numeric value.
        Assert.Equal(0, ValueOrder.CompareValues(JsonValue.Create(3), JsonNode.Parse("3.0")));
        Assert.True(ValueOrder.CompareValues(JsonValue.Create(2L), JsonValue.Create(2.5m)) < 0);
        Assert.True(ValueOrder.CompareValues(JsonValue.Create(3f), JsonNode.Parse("\"3\"")) < 0);
    }

    /// <summary>
    /// The limit of 2 keeps later equals signs in the value; a pair without one would fail at a[1].
    /// </summary>
    private static QuerySpec? Rest(params string[] pairs) =>
        QuerySpec.FromRest(pairs.Select(p => p.Split('=', 2)).Select(a => KeyValuePair.Create(a[0], a[1])));

    [Fact]
    public void FromRest_reads_json_encoded_parameters()
    {
        // Neither name asks for a query, so the result is null and not an empty spec.
        Assert.Null(Rest("auth=x", "print=silent"));
        var q = Rest("orderBy=\"$key\"", "startAt=\"a\"", "endAt=\"m\"", "limitToLast=15", "auth=tok")!;
        Assert.Equal(QuerySpec.ByKey, q.OrderBy);
        Assert.Equal("a", q.StartAt!.GetValue<string>());
        Assert.Equal("m", q.EndAt!.GetValue<string>());
        Assert.Equal(15, q.LimitToLast);
        Assert.Null(q.LimitToFirst);

        var c = Rest("orderBy=\"score/best\"", "equalTo=12.5", "limitToFirst=3")!;
        Assert.Equal("score/best", c.OrderBy);
        Assert.Equal(12.5, c.EqualTo!.GetValue<double>());
        Assert.True(Rest("shallow=true")!.Shallow);
        // A bound of false must stay distinct from an absent one, which would be null and make
        // GetValue throw.
        Assert.True(Rest("orderBy=\"$value\"", "startAt=false")!.StartAt!.GetValue<bool>() is false);
    }

    /// <summary>
    /// The first argument is the expected text and the rest become parameters. Values are JSON, so
    /// orderBy=$key without quotes is refused while the quoted form is valid.
    /// </summary>
    [Theory]
    [InlineData(QuerySpec.OrderByRequired, "limitToFirst=1")]
    [InlineData(QuerySpec.OrderByRequired, "startAt=\"a\"")]
    [InlineData(QuerySpec.OrderByInvalid, "orderBy=$key")]
    [InlineData(QuerySpec.OrderByInvalid, "orderBy=\"$priority\"")]
    [InlineData(QuerySpec.OrderByInvalid, "orderBy=\"a.b\"")]
    [InlineData(QuerySpec.OrderByInvalid, "orderBy=\"/\"")]
    [InlineData(QuerySpec.OrderByInvalid, "orderBy=12")]
    [InlineData(QuerySpec.BothLimits, "orderBy=\"$key\"", "limitToFirst=1", "limitToLast=1")]
    [InlineData("limitToFirst must be a positive integer", "orderBy=\"$key\"", "limitToFirst=0")]
    [InlineData("limitToLast must be a positive integer", "orderBy=\"$key\"", "limitToLast=-3")]
    [InlineData("limitToLast must be a positive integer", "orderBy=\"$key\"", "limitToLast=1.5")]
    [InlineData(QuerySpec.KeyBoundsMustBeStrings, "orderBy=\"$key\"", "startAt=5")]
    [InlineData(QuerySpec.KeyBoundsMustBeStrings, "orderBy=\"$key\"", "equalTo=true")]
    [InlineData(QuerySpec.EqualToWithRange, "orderBy=\"$value\"", "equalTo=1", "endAt=2")]
    [InlineData("startAt must be a valid JSON encoded string, number, boolean or null", "orderBy=\"$value\"", "startAt=abc")]
    [InlineData("endAt must be a valid JSON encoded string, number, boolean or null", "orderBy=\"$value\"", "endAt={\"a\":1}")]
    [InlineData(QuerySpec.OrderByInvalid, "orderBy=\"\\ud800\"")]
    [InlineData("startAt must be a valid JSON encoded string, number, boolean or null", "orderBy=\"$value\"", "startAt=\"\\udfff\"")]
    [InlineData(QuerySpec.ShallowMixed, "shallow=true", "orderBy=\"$key\"")]
    [InlineData(QuerySpec.ShallowInvalid, "shallow=yes")]
    public void FromRest_refuses_bad_queries_with_400_and_the_protocol_text(string text, params string[] pairs)
    {
        var e = Assert.Throws<CloudException>(() => Rest(pairs));
        Assert.Equal(400, e.Status);
        Assert.Equal(text, e.ErrorText);
    }
}
