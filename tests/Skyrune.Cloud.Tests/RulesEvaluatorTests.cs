/*
 * Exercises the rules language from parsing to verdict: write and read grants, validation,
 * queries, error positions, limits on expression size, regular expressions and number formatting.
 * Most cases wrap a small rule text with Rules, which parses it into a RuleSet, then ask for a
 * verdict against one fixed tree and a fixed clock. Write verdicts mostly go through Writes, which
 * turns a 401 refusal into false, while reads call CanRead directly. Cases about malformed rules
 * stop at parsing and look at the RuleParseException instead.
 */
using System.Text.Json.Nodes;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Tests;

/// <summary>The rules evaluator on small rule texts over a fixed tree.</summary>
public sealed class RulesEvaluatorTests
{
    /// <summary>
    /// A fixed clock keeps rules that use now repeatable: the case writing 1600000000000 relies on
    /// that number being below this one.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);

    /// <summary>A read-only tree for the rules' data and root.</summary>
    private sealed class Tree(string json) : IDataSource
    {
        private readonly JsonNode? _root = JsonNode.Parse(json);

        /// <summary>
        /// Walks one segment at a time from the root. A missing key, or a step into something that
        /// is not an object, turns the node into null, and it stays null for the remaining
        /// segments: users/ann/age gives 30, users/ann/age/x gives null. A path with no segments
        /// gives the whole tree.
        /// </summary>
        public JsonNode? Get(DbPath path)
        {
            var n = _root;
            foreach (var s in path.Segments) n = n is JsonObject o && o.TryGetPropertyValue(s, out var c) ? c : null;
            // A JsonNode can have only one parent, so a detached copy lets the caller place the
            // result in another tree. It also keeps changes made there out of the static tree the
            // tests share.
            return n?.DeepClone();
        }
    }

    /// <summary>
    /// The cases depend on the gaps here as much as on the values: bob has no age and no admin,
    /// there is no cid, and limits/max is 5. Adding or changing an entry can flip verdicts in the
    /// tables below.
    /// </summary>
    private static readonly Tree Data = new("""
        {"users": {"ann": {"name": "Ann", "age": 30, "admin": true}, "bob": {"name": "Bob"}},
         "open": {"x": 1}, "limits": {"max": 5}}
        """);

    /// <summary>
    /// Adds only the outer object with its rules key, so the rule paths reported in errors start at
    /// the inner text, as in a/.read.
    /// </summary>
    private static RuleSet Rules(string inner) => RuleSet.Parse("{\"rules\": " + inner + "}");

    /// <summary>
    /// A C# null for json means a delete. The write is only judged, not applied, so Data is the
    /// same for the next case.
    /// </summary>
    private static bool Writes(RuleSet rules, string path, string? json, string? uid = null)
    {
        try
        {
            // CheckWrite returns normally when the write is granted and throws when it is not. The
            // filter below catches status 401 alone, so another status or a parse error fails the
            // test and is not mistaken for a refusal.
            rules.CheckWrite([(DbPath.Parse(path), json is null ? null : JsonNode.Parse(json))], uid, Data, Now);
            return true;
        }
        catch (CloudException e) when (e.Status == 401)
        {
            return false;
        }
    }

    /// <summary>
    /// Several rows come in pairs that differ in one input, so that the verdict can be traced to
    /// it. For the rule reading limits/max, newData is the node at open/y and its parent is the
    /// merged open, where x is still 1 from the stored tree; then 4 &lt; 5 grants and 5 &lt; 5
    /// refuses. Likewise a new name for ann keeps her stored age and validates, while bob still
    /// lacks one.
    /// </summary>
    public static TheoryData<string, string, string?, string?, bool> WriteCases => new()
    {
        // rules, path, value, auth uid, allowed
        { """{"users": {"$u": {".write": "auth != null && auth.uid == $u"}}}""", "users/ann/name", "\"A\"", "ann", true },
        { """{"users": {"$u": {".write": "auth != null && auth.uid == $u"}}}""", "users/ann/name", "\"A\"", "bob", false },
        { """{"users": {"$u": {".write": "auth.uid == $u"}}}""", "users/ann/name", "\"A\"", null, false }, // auth.uid on null is a fault, so false
        // cascade: a grant higher up cannot be taken back lower down
        { """{".write": true, "users": {".write": false}}""", "users/ann", "1", null, true },
        // a write above the rule that would grant it is refused
        { """{"users": {"$u": {".write": true}}}""", "users", "{\"ann\": 1}", null, false },
        // validate does not cascade: each level's own rule must hold
        { """{".write": true, "n": {".validate": true, "c": {".validate": "newData.isNumber()"}}}""", "n/c", "\"s\"", null, false },
        { """{".write": true, "n": {".validate": true, "c": {".validate": "newData.isNumber()"}}}""", "n", "{\"c\": \"s\"}", null, false },
        { """{".write": true, "n": {".validate": true, "c": {".validate": "newData.isNumber()"}}}""", "n", "{\"c\": 1, \"d\": \"s\"}", null, true },
        // validate at the ancestors of the written node sees the merged new data
        { """{".write": true, "users": {"$u": {".validate": "newData.hasChildren(['name', 'age'])"}}}""", "users/ann/name", "\"Z\"", null, true },
        { """{".write": true, "users": {"$u": {".validate": "newData.hasChildren(['name', 'age'])"}}}""", "users/bob/name", "\"Z\"", null, false },
        // validate inside the written value
        { """{".write": true, "a": {"$k": {".validate": "newData.isString() && newData.val().length < 3"}}}""", "a", "{\"x\": \"ok\", \"y\": \"long\"}", null, false },
        { """{".write": true, "a": {"$k": {".validate": "newData.isString() && newData.val().length < 3"}}}""", "a", "{\"x\": \"ok\"}", null, true },
        // a delete skips validate
        { """{".write": true, "users": {"$u": {".validate": false}}}""", "users/ann", null, null, true },
        { """{".write": true, "users": {"$u": {".validate": false}}}""", "users/ann", "{\"name\": \"x\"}", null, false },
        // data, root, newData and parent/child navigation
        { """{"users": {"$u": {".write": "data.child('admin').val() == true"}}}""", "users/ann/age", "31", null, true },
        { """{"users": {"$u": {".write": "data.child('admin').val() == true"}}}""", "users/bob/age", "31", null, false },
        { """{"open": {".write": "root.child('users/' + 'ann').exists()"}}""", "open/y", "2", null, true },
        { """{"open": {"$k": {".write": "newData.parent().child('x').val() == 1 && newData.val() < root.child('limits/max').val()"}}}""", "open/y", "4", null, true },
        { """{"open": {"$k": {".write": "newData.parent().child('x').val() == 1 && newData.val() < root.child('limits/max').val()"}}}""", "open/y", "5", null, false },
        { """{"users": {"$u": {".write": "!data.exists()"}}}""", "users/cid", "1", null, true },
        { """{"users": {"$u": {".write": "!data.exists()"}}}""", "users/ann", "1", null, false },
        { """{"users": {"$u": {".write": "data.hasChild('age') || data.hasChildren()"}}}""", "users/bob/x", "1", null, true },
        // string methods, regex, type checks, comparisons, now
        { """{"s": {".write": "newData.val().beginsWith('ab') && newData.val().endsWith('yz') && newData.val().contains('m')"}}""", "s", "\"abmyz\"", null, true },
        { """{"s": {".write": "newData.val().matches(/^[a-z]+$/i)"}}""", "s", "\"AbC\"", null, true },
        { """{"s": {".write": "newData.val().matches(/^[a-z]+$/)"}}""", "s", "\"Ab1\"", null, false },
        { """{"s": {".write": "newData.isBoolean() && newData.val() === true"}}""", "s", "true", null, true },
        { """{"s": {".write": "newData.val() == '1'"}}""", "s", "1", null, false }, // no type coercion
        { """{"s": {".write": "newData.val() !== null && newData.val() >= 2 && newData.val() <= 2 && !(newData.val() > 2)"}}""", "s", "2", null, true },
        { """{"s": {".write": "newData.val() < now && now - 1 < now"}}""", "s", "1600000000000", null, true },
        { """{"s": {".write": "newData.val() < 'b'"}}""", "s", "\"a\"", null, true },
        { """{"s": {".write": "newData.val() < 'b'"}}""", "s", "1", null, false }, // mixed types are a fault
        { """{"s": {".write": "newData.val() == 1 ? true : false"}}""", "s", "1", null, true },
        { """{"s": {".write": "newData.val()"}}""", "s", "\"true\"", null, false }, // only the boolean true grants
        { """{"s": {".write": "newData.val().length > 0"}}""", "s", "7", null, false }, // length of a number is a fault
        // a named child is preferred to the wildcard beside it
        { """{".write": true, "u": {"fixed": {".validate": "newData.isNumber()"}, "$other": {".validate": false}}}""", "u/fixed", "1", null, true },
        { """{".write": true, "u": {"fixed": {".validate": "newData.isNumber()"}, "$other": {".validate": false}}}""", "u/free", "1", null, false },
        // nothing granted means refused
        { """{}""", "a", "1", "ann", false },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Write_rules_grant_or_refuse(string rules, string path, string? value, string? uid, bool allowed) =>
        Assert.Equal(allowed, Writes(Rules(rules), path, value, uid));

    /// <summary>
    /// Rules on the way from the root to the requested path are consulted, and data is the node at
    /// the rule's own level: reading users/bob/name evaluates the $u rule with data at users/bob.
    /// Reading users is refused even though the rule below would grant each child, because a grant
    /// beneath the requested path does not count.
    /// </summary>
    [Theory]
    [InlineData("""{".read": true}""", "users/ann", null, true)]
    [InlineData("""{"users": {".read": "auth != null"}}""", "users/ann", "x", true)]
    [InlineData("""{"users": {".read": "auth != null"}}""", "users/ann", null, false)]
    [InlineData("""{"users": {"$u": {".read": true}}}""", "users", null, false)] // rules are not filters
    [InlineData("""{"users": {"$u": {".read": "data.child('name').val() == 'Bob'"}}}""", "users/bob/name", null, true)]
    [InlineData("""{"users": {"$u": {".read": "data.child('name').val() == 'Bob'"}}}""", "users/ann", null, false)]
    public void Read_rules_cascade_from_the_root(string rules, string path, string? uid, bool allowed) =>
        Assert.Equal(allowed, Rules(rules).CanRead(DbPath.Parse(path), uid, Data, Now));

    /// <summary>
    /// An absent limit reads as null, which may be compared with == but not with &lt;=. That is why
    /// the same missing limitToLast refuses in the third row and grants in the last one. With
    /// orderBy null, orderByKey is false and orderByChild is null.
    /// </summary>
    [Theory]
    [InlineData("query.orderByKey && query.limitToLast <= 10", "$key", null, 10, true)]
    [InlineData("query.orderByKey && query.limitToLast <= 10", "$key", null, 11, false)]
    [InlineData("query.orderByKey && query.limitToLast <= 10", "$key", null, null, false)] // no limit: a fault, so false
    [InlineData("query.orderByKey && query.limitToLast <= 10", "$value", null, 5, false)]
    [InlineData("query.orderByChild == 'n' && query.limitToFirst == 3", "n", 3, null, true)]
    [InlineData("query.orderByValue || query.orderByChild == null", null, null, null, true)]
    [InlineData("query.limitToFirst == null && query.limitToLast == null && !query.orderByKey", null, null, null, true)]
    public void Read_rules_see_the_query(string rule, string? orderBy, int? first, int? last, bool allowed)
    {
        // The rule is pasted into JSON unescaped, so rows must use single quotes for strings and
        // avoid backslashes and double quotes.
        var rules = Rules("{\"users\": {\".read\": \"" + rule + "\"}}");
        var query = new QuerySpec { OrderBy = orderBy, LimitToFirst = first, LimitToLast = last };
        Assert.Equal(allowed, rules.CanRead(DbPath.Parse("users"), query, null, Data, Now));
    }

    [Fact]
    public void Multi_path_writes_are_all_checked_and_see_each_other_in_new_data()
    {
        // The validate rule on a reaches its sibling through newData.parent(), so it can hold only
        // if both entries are merged before validation starts. The stored tree has neither a nor
        // b, so both numbers must come from the write itself.
        var rules = Rules("""{"a": {".write": true, ".validate": "newData.child('n').val() == newData.parent().child('b/n').val()"}, "b": {".write": true}}""");
        var together = new List<(DbPath, JsonNode?)> { (DbPath.Parse("a/n"), 3), (DbPath.Parse("b/n"), 3) };
        // There is no assertion here because a refusal would throw and fail the test.
        rules.CheckWrite(together, null, Data, Now);
        // Here a/n is 3 and b/n is 4 in the merged data, so the validate rule on a is false and
        // the list is refused.
        var mismatch = new List<(DbPath, JsonNode?)> { (DbPath.Parse("a/n"), 3), (DbPath.Parse("b/n"), 4) };
        Assert.Equal(401, Assert.Throws<CloudException>(() => rules.CheckWrite(mismatch, null, Data, Now)).Status);
        var oneRefused = new List<(DbPath, JsonNode?)> { (DbPath.Parse("a/n"), 3), (DbPath.Parse("c"), 3) };
        Assert.Equal(401, Assert.Throws<CloudException>(() => rules.CheckWrite(oneRefused, null, Data, Now)).Status);

        // Later entries win: a removal after a child's write leaves nothing to validate; a write after a removal is validated.
        var needsChildren = Rules("""{"p": {".write": true, ".validate": "newData.hasChildren(['a', 'b'])"}}""");
        // Applied in order, p becomes {"a":1} and is then removed. The final p is absent, so
        // hasChildren is not asked, although the first entry alone would fail it.
        var emptied = new List<(DbPath, JsonNode?)> { (DbPath.Parse("p/a"), 1), (DbPath.Parse("p"), null) };
        needsChildren.CheckWrite(emptied, null, Data, Now);
        // The same two paths the other way round leave p as {"a":1}. It exists but lacks b, so
        // validation refuses it; the next list adds p/b and passes.
        var refilled = new List<(DbPath, JsonNode?)> { (DbPath.Parse("p"), null), (DbPath.Parse("p/a"), 1) };
        Assert.Equal(401, Assert.Throws<CloudException>(() => needsChildren.CheckWrite(refilled, null, Data, Now)).Status);
        var complete = new List<(DbPath, JsonNode?)> { (DbPath.Parse("p"), null), (DbPath.Parse("p/a"), 1), (DbPath.Parse("p/b"), 2) };
        needsChildren.CheckWrite(complete, null, Data, Now);
    }

    /// <summary>
    /// The faults must be found while parsing, before a path or data is known. The second column is
    /// the path to the faulty rule, wildcards included, and the third is a fragment of the message,
    /// so the wording around it may change freely. In the backreference row the doubled backslash
    /// is JSON escaping, and the expression itself holds one.
    /// </summary>
    [Theory]
    [InlineData("""{"a": {".write": "newData.val() =="}}""", "a/.write", "ended too early")]
    [InlineData("""{"a": {"$k": {".read": "$j == 1"}}}""", "a/$k/.read", "unknown variable '$j'")]
    [InlineData("""{"a": {".read": "newData.exists()"}}""", "a/.read", "newData is only defined")]
    [InlineData("""{"a": {".write": "query.limitToFirst < 5"}}""", "a/.write", "query is only defined")]
    [InlineData("""{"a": {".read": "query.limit"}}""", "a/.read", "unknown property 'limit'")]
    [InlineData("""{"a": {".write": "data.frobnicate()"}}""", "a/.write", "unknown method 'frobnicate'")]
    [InlineData("""{"a": {".write": "data.val().matches('x')"}}""", "a/.write", "regular expression literal")]
    [InlineData("""{"a": {".write": "data.val().matches(/(a)\\1/)"}}""", "a/.write", "regular expression")]
    [InlineData("""{"a": {".write": "'open"}}""", "a/.write", "unterminated string")]
    [InlineData("""{"a": {".write": 5}}""", "a/.write", "true, false or an expression")]
    [InlineData("""{"a": {".frob": true}}""", "a/.frob", "unknown rule type")]
    [InlineData("""{"a": {"$x": {}, "$y": {}}}""", "a/$y", "second wildcard")]
    [InlineData("""{"a#b": {}}""", "a#b", "Invalid key")]
    [InlineData("""{"a": 1}""", "a", "must be an object")]
    [InlineData("""{"a": {".read": true, ".read": false}}""", "a/.read", "appears twice")]
    public void Parse_errors_name_the_rule_path_and_the_fault(string rules, string at, string fault)
    {
        var e = Assert.Throws<RuleParseException>(() => Rules(rules));
        Assert.Equal(at, e.RulePath);
        Assert.Contains(fault, e.Message);
        // The path is checked in the message as well as in the property, since someone who sees
        // only the logged text also has to find the rule.
        Assert.Contains(at, e.Message);
    }

    /// <summary>
    /// Both positions count from 1. In the first text the parser trips on the quote that opens
    /// .write, after two spaces on the third line, hence column 3. In the second, the valid object
    /// takes 26 characters and a space follows, so the stray word starts at column 28.
    /// </summary>
    [Theory]
    [InlineData("{\"rules\": {\n  \".read\": true\n  \".write\": false\n}}", "at line 3, column 3: ")] // a missing comma
    [InlineData("{\"rules\": {\".read\": true}} extra", "at line 1, column 28: ")]
    public void A_rules_file_that_is_not_json_says_where_as_an_editor_counts(string text, string where)
    {
        var e = Assert.Throws<RuleParseException>(() => RuleSet.Parse(text));
        Assert.Contains("the rules text is not valid JSON " + where, e.Message);
        // System.Text.Json puts its own zero-based LineNumber into its messages. Letting that text
        // through would give the reader a second position that disagrees with the first.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    /// <summary>
    /// The four texts fail at successive stages: not JSON, a root that is not an object, a rules
    /// value that is not an object, and no rules key.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"rules": 1}""")]
    [InlineData("""{"rulez": {}}""")]
    public void A_rules_text_of_the_wrong_shape_is_refused(string text) =>
        Assert.Throws<RuleParseException>(() => RuleSet.Parse(text));

    [Fact]
    public void Comments_and_index_hints_are_accepted()
    {
        var rules = RuleSet.Parse("""
            {
              // comment
              "rules": { "a": { ".indexOn": ["n"], /* block */ ".read": true } }
            }
            """);
        // The read must be granted, which shows that the rule following the index hint and the
        // block comment was still taken in.
        Assert.True(rules.CanRead(DbPath.Parse("a"), null, Data, Now));
    }

    /// <summary>
    /// The limits must answer with a RuleParseException. A recursive parser without a depth limit
    /// could overflow the stack, which in .NET ends the process and cannot be caught.
    /// </summary>
    [Fact]
    public void Hostile_expressions_are_bounded()
    {
        // Deep nesting: parentheses, unary operators and long operator chains all stop at a clear error.
        foreach (var text in new[]
        {
            new string('(', 5000) + "true" + new string(')', 5000),
            string.Concat(Enumerable.Repeat("!", 5000)) + "true",
            string.Join(" && ", Enumerable.Repeat("true", 1000)),
        })
        {
            var rules = "{\"rules\": {\"a\": {\".read\": \"" + text + "\"}}}";
            var e = Assert.Throws<RuleParseException>(() => RuleSet.Parse(rules));
            // The path shows that the expression was refused, and not the JSON around it, which is
            // shallow in these three texts.
            Assert.Equal("a/.read", e.RulePath);
        }
        // The padding alone is one character over the limit. Without it the expression is just
        // true, so length is the only reason to refuse it.
        var huge = "{\"rules\": {\"a\": {\".read\": \"" + new string(' ', RuleExpression.MaxTextLength + 1) + "true\"}}}";
        Assert.Throws<RuleParseException>(() => RuleSet.Parse(huge));
        // Nests 40 objects around an empty one. With the outer object that is 42 levels, still
        // under the default depth of 64 in System.Text.Json, so the refusal does not depend on
        // that default.
        var deepRules = string.Concat(Enumerable.Repeat("{\"k\": ", 40)) + "{}" + new string('}', 40);
        Assert.Throws<RuleParseException>(() => RuleSet.Parse("{\"rules\": " + deepRules + "}"));
    }

    /// <summary>
    /// A backslash in these patterns is unescaped twice, by C# and then by JSON: four in the source
    /// are two in the rules text and one in the expression. Many rows mark where plain .NET
    /// matching differs, since there "$" also matches before a final newline and \d and \w accept
    /// other scripts.
    /// </summary>
    [Theory]
    [InlineData("/^[0-9]+$/", "12", true)]
    [InlineData("/^[0-9]+$/", "12\n", false)] // "$" is the end of the text, not the place before a final newline
    [InlineData("/^[0-9]+$/", "1\n2", false)]
    [InlineData("/^a[$]$/", "a$", true)] // inside a class "$" is itself
    [InlineData("/^a\\\\$$/", "a$", true)] // so is an escaped one (the backslash doubled for the JSON text)
    [InlineData("/x$|^y/", "x\n", false)]
    // \d and \w are ASCII, as in the rules language: not other scripts' digits and letters.
    [InlineData("/^\\\\d+$/", "12", true)]
    [InlineData("/^\\\\d+$/", "١٢", false)]
    [InlineData("/^[\\\\d-]+$/", "1-٢", false)]
    [InlineData("/^\\\\D$/", "٢", true)]
    [InlineData("/^[^\\\\D]$/", "7", true)]
    [InlineData("/^\\\\w+$/", "ab_9", true)]
    [InlineData("/^\\\\w+$/", "abç", false)]
    [InlineData("/^\\\\w+$/i", "ABc", true)]
    [InlineData("/^\\\\W$/", "ç", true)]
    [InlineData("/^[\\\\W]$/", "_", false)]
    [InlineData("/^\\\\\\\\d$/", "\\d", true)] // an escaped backslash, then the letter d
    public void Patterns_mean_what_they_mean_in_the_rules_language(string regex, string text, bool matches)
    {
        var rules = Rules("{\"s\": {\".write\": \"newData.val().matches(" + regex + ")\"}}");
        // Serializing the text escapes newlines, backslashes and quotes, and Writes parses it
        // back, so the pattern sees exactly the string in the row.
        Assert.Equal(matches, Writes(rules, "s", System.Text.Json.JsonSerializer.Serialize(text)));
    }

    /// <summary>
    /// The rows sit on both sides of the points where JavaScript number formatting changes form:
    /// plain digits below 1e21 and down to 0.000001, an exponent outside that range. The exponent
    /// carries an explicit plus sign when positive, and negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData("7", "7")]
    [InlineData("-0", "0")]
    [InlineData("0.1", "0.1")]
    [InlineData("0.30000000000000004", "0.30000000000000004")]
    [InlineData("-1.5", "-1.5")]
    [InlineData("1e15", "1000000000000000")]
    [InlineData("123456789012345680000", "123456789012345680000")]
    [InlineData("1e21", "1e+21")]
    [InlineData("0.000001", "0.000001")]
    [InlineData("1.5e-7", "1.5e-7")]
    [InlineData("-2.5e-7", "-2.5e-7")]
    [InlineData("1.7976931348623157e308", "1.7976931348623157e+308")]
    [InlineData("5e-324", "5e-324")]
    public void A_number_joined_to_a_string_is_written_as_the_rules_language_writes_it(string number, string text)
    {
        // Joins the number from the left and from the right, since either operand may be the
        // string. The && makes both results match the expected text.
        var rules = Rules("{\"s\": {\".write\": \"'' + newData.val() == '" + text + "' && newData.val() + '' == '" + text + "'\"}}");
        Assert.True(Writes(rules, "s", number));
    }

    [Fact]
    public void A_backtracking_regex_on_hostile_data_answers_without_blowing_up()
    {
        // The nested plus lets a run of letters be split in exponentially many ways. A
        // backtracking engine would try them once the final exclamation mark rules out a match, so
        // such an engine would hang here.
        var rules = Rules("""{"s": {".write": "newData.val().matches(/^(a+)+$/)"}}""");
        var hostile = "\"" + new string('a', 50_000) + "!\"";
        Assert.False(Writes(rules, "s", hostile));
        // A text of nearly the same length that does match must be granted, so the refusal above
        // cannot come from a limit on input length.
        Assert.True(Writes(rules, "s", "\"" + new string('a', 50_000) + "\""));
    }
}
