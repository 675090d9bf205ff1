/*
 * Turns the text of a rule into a tree of nodes and evaluates that tree against a RuleScope to
 * decide whether access is granted. Parse runs a lexer with one token of lookahead and a
 * recursive-descent parser, which throws FormatException on bad text; the resulting tree holds no
 * evaluation state of its own. Grants and MayGrant then call Eval from the root down, passing the
 * same scope to the nodes they reach. Values travel as plain objects: null, bool, double, string,
 * lists, snapshots and small marker types. A misuse found during evaluation is thrown as RuleFault
 * and unwinds the whole tree, so part of a rule cannot recover from it.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Skyrune.Cloud.Access;

/// <summary>
/// A parsed rule expression. Parsing is bounded (text length, tree depth, regex size) so that a
/// rules text cannot make evaluation recurse without limit; evaluation faults (a method on null,
/// mixed types) make the rule false rather than throwing.
/// </summary>
internal sealed class RuleExpression
{
    /// <summary>
    /// Counted in UTF-16 units and checked before the first token is read, so it also caps the work
    /// of the lexer.
    /// </summary>
    public const int MaxTextLength = 8192;
    /// <summary>
    /// Parsing and evaluation both recurse, and .NET cannot catch a stack overflow, so depth is
    /// refused at parse time. The parser applies this limit twice: to its own recursion and to the
    /// height of the finished tree.
    /// </summary>
    public const int MaxTreeDepth = 96;
    /// <summary>
    /// Applies to the pattern as written, before AsRulesLanguage expands it; a pattern full of \W
    /// ends up longer than this.
    /// </summary>
    public const int MaxRegexLength = 1024;
    // A wall-clock limit: it also counts the matcher's one-time compile on a pattern's first use, and
    // pauses of a busy machine. At 100 ms a loaded server refused a three-letter match; matching itself is
    // linear, so a second is still far above any legitimate match and bounds a hostile one.
    internal static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);

    private readonly Expr _root;

    /// <summary>
    /// Private, so instances come from Parse, which has enforced the limits, or from Constant,
    /// whose tree is a single literal.
    /// </summary>
    private RuleExpression(Expr root, string text)
    {
        _root = root;
        Text = text;
    }

    public string Text { get; }

    /// <summary>True when the expression evaluates to the boolean true; any fault counts as false.</summary>
    public bool Grants(RuleScope scope)
    {
        try
        {
            // Only the boolean true grants. A rule that evaluates to 1, to a non-empty string or
            // to a snapshot is refused, since there is no notion of truthy values. UnknownNewData
            // is not caught here, so a scope whose new data is still unknown belongs to MayGrant.
            return _root.Eval(scope) is true;
        }
        catch (RuleFault)
        {
            return false;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the expression could grant once the new data is known: false only when it is refused
    /// without looking at the new data (a caller without the right identity, say).
    /// </summary>
    public bool MayGrant(RuleScope scope)
    {
        try
        {
            // Evaluation order decides the answer. For a caller without auth, "auth != null &&
            // newData.exists()" stops at the left side and gives false, while "newData.exists() &&
            // auth != null" reaches newData first and gives true.
            return _root.Eval(scope) is true;
        }
        catch (UnknownNewData)
        {
            return true;
        }
        catch (RuleFault)
        {
            return false;
        }
        catch (RegexMatchTimeoutException)
        {
            // Unlike in Grants, a timeout here has not shown that the rule refuses, so the answer
            // stays "could grant".
            return true;
        }
    }

    /// <summary>
    /// Looks at the root node and folds nothing: "false" and "(false)" qualify, because parentheses
    /// leave no node behind, but "!true" does not.
    /// </summary>
    public bool IsConstantFalse => _root is Literal { Value: false };

    public bool IsConstantTrue => _root is Literal { Value: true };

    /// <summary>
    /// Kept apart from RuleFault so that MayGrant can tell "depends on the new data" from "is
    /// broken". No node catches it, so the first touch of newData ends the evaluation.
    /// </summary>
    private sealed class UnknownNewData() : Exception("the new data is not known yet");

    /// <summary>
    /// Skips the parser, yet the Text it stores would parse back to the same literal.
    /// </summary>
    public static RuleExpression Constant(bool value) => new(new Literal(value), value ? "true" : "false");

    /// <summary>Parses the text; throws FormatException with the position and the fault.</summary>
    public static RuleExpression Parse(string text, IReadOnlySet<string> wildcards, bool allowNewData)
    {
        // Must come before the Parser is built, because its constructor already reads the first
        // token.
        if (text.Length > MaxTextLength) throw new FormatException($"the expression is longer than {MaxTextLength} characters");
        var parser = new Parser(text, wildcards, allowNewData);
        var root = parser.ParseAll();
        return new RuleExpression(root, text);
    }

    // ---- values ----

    /// <summary>auth when a caller is authenticated.</summary>
    internal sealed record AuthValue(string Uid);

    /// <summary>query in a .read rule: the ordering and limits the reader asked for.</summary>
    internal sealed record QueryValue(QuerySpec Spec);

    /// <summary>The value of val() on a node with children: comparable only to null.</summary>
    internal sealed class ObjectValue
    {
        /// <summary>
        /// One shared instance is enough: the value carries no data, and ValuesEqual answers false
        /// even when it is compared with itself.
        /// </summary>
        public static readonly ObjectValue Instance = new();
    }

    /// <summary>
    /// Not the same as a false operand: it abandons the whole rule. "data.val().length &gt; 0 ||
    /// true" is refused when the value is null, because the fault on the left is thrown before the
    /// right side is looked at.
    /// </summary>
    internal sealed class RuleFault() : Exception("rule evaluation fault");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fault()"
    /// inside ?? and switch expressions.
    /// </summary>
    private static RuleFault Fault() => new();

    // Rules compute many booleans; each would be boxed anew as an object.
    private static readonly object BoxedTrue = true, BoxedFalse = false;

    internal static object Box(bool b) => b ? BoxedTrue : BoxedFalse;

    // ---- syntax tree ----

    private abstract class Expr
    {
        /// <summary>
        /// Height of the subtree, 1 for a leaf. Nodes do not work it out themselves: the parser
        /// sets it through D when it builds a node with children. A new kind of node that leaves it
        /// at 1 would slip past the depth limit.
        /// </summary>
        public int Depth { get; init; } = 1;
        public abstract object? Eval(RuleScope s);
    }

    private sealed class Literal(object? value) : Expr
    {
        public object? Value => value;
        public override object? Eval(RuleScope s) => value;
    }

    private enum VarKind { Auth, Data, NewData, Root, Now, Query }

    /// <summary>
    /// New data that is present wins over the unknown flag. When it is absent, the flag picks the
    /// exception: UnknownNewData if it may still arrive, otherwise an ordinary fault. A missing
    /// caller is null and not a fault, which is what lets a rule test "auth != null".
    /// </summary>
    private sealed class Variable(VarKind kind) : Expr
    {
        public override object? Eval(RuleScope s) => kind switch
        {
            VarKind.Auth => s.AuthUid is { } uid ? new AuthValue(uid) : null,
            VarKind.Data => s.Data,
            VarKind.NewData => s.NewData ?? (s.NewDataUnknown ? throw new UnknownNewData() : throw Fault()),
            VarKind.Root => s.Root,
            VarKind.Now => s.NowMs,
            VarKind.Query => new QueryValue(s.Query ?? QuerySpec.None),
            _ => throw Fault(),
        };
    }

    private sealed class Wildcard(string name) : Expr
    {
        /// <summary>
        /// The name keeps its leading "$", as the lexer read it, so the scope is asked for "$uid"
        /// and not "uid". The parser has checked the name against the rule's wildcards, but a scope
        /// without a value for it still faults.
        /// </summary>
        public override object? Eval(RuleScope s) => s.Variable(name) ?? throw Fault();
    }

    /// <summary>
    /// Evaluates every item into a new list on each call, so one faulting item faults the array.
    /// The one consumer of such a list is hasChildren; comparing it with anything but null faults.
    /// </summary>
    private sealed class ArrayLiteral(Expr[] items) : Expr
    {
        public override object? Eval(RuleScope s)
        {
            var list = new List<object?>(items.Length);
            foreach (var e in items) list.Add(e.Eval(s));
            return list;
        }
    }

    /// <summary>
    /// The Regex was built once by the lexer and is shared by all evaluations of the rule, which
    /// works because Regex instances are immutable and may be used from several threads.
    /// </summary>
    private sealed class RegexLiteral(Regex regex) : Expr
    {
        public override object? Eval(RuleScope s) => regex;
    }

    /// <summary>
    /// The parser accepts any name in its Properties table on any target, so the pairing is checked
    /// here: "auth.length" parses but faults. With no caller the target is null, so "auth.uid"
    /// faults too. A new property needs both an entry in that table and a case here or in
    /// QueryMember.
    /// </summary>
    private sealed class Member(Expr target, string name) : Expr
    {
        public override object? Eval(RuleScope s)
        {
            var t = target.Eval(s);
            return (t, name) switch
            {
                (string str, "length") => (double)str.Length,
                (AuthValue a, "uid") => a.Uid,
                (AuthValue, "provider") => "custom",
                (QueryValue q, _) => QueryMember(q.Spec, name),
                _ => throw Fault(),
            };
        }
    }

    /// <summary>
    /// Limits are widened to double because the operators accept no other numeric type.
    /// "query.limitToFirst &lt;= 100" compares 50 with 100 and holds; with no limit set the value
    /// is null, the comparison faults and the rule refuses the unlimited read. orderByChild is null
    /// unless the ordering is neither by key nor by value.
    /// </summary>
    private static object? QueryMember(QuerySpec q, string name) => name switch
    {
        "orderByKey" => q.OrderBy == QuerySpec.ByKey,
        "orderByValue" => q.OrderBy == QuerySpec.ByValue,
        "orderByChild" => q.OrderBy is null or QuerySpec.ByKey or QuerySpec.ByValue ? null : q.OrderBy,
        "orderByPriority" => false,
        "limitToFirst" => q.LimitToFirst is { } f ? (double)f : null,
        "limitToLast" => q.LimitToLast is { } l ? (double)l : null,
        "startAt" => Bound(q.StartAt),
        "endAt" => Bound(q.EndAt),
        "equalTo" => Bound(q.EqualTo),
        _ => throw Fault(),
    };

    /// <summary>
    /// Maps a JSON bound to the types the operators know. An absent bound, a JSON null and a number
    /// that TryGetNumber rejects all become null, while an object or array faults.
    /// </summary>
    private static object? Bound(System.Text.Json.Nodes.JsonNode? node) => node switch
    {
        null => null,
        System.Text.Json.Nodes.JsonValue v => v.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => JsonValues.GetString(v),
            System.Text.Json.JsonValueKind.Number => JsonValues.TryGetNumber(v, out var d) ? d : null,
            System.Text.Json.JsonValueKind.True => true,
            System.Text.Json.JsonValueKind.False => false,
            _ => null,
        },
        _ => throw Fault(),
    };

    /// <summary>
    /// The target is evaluated before the arguments, and its runtime type selects the set of
    /// methods. "data.val().exists()" therefore parses but faults on a string, as "exists" is no
    /// string method.
    /// </summary>
    private sealed class Call(Expr target, string name, Expr[] args) : Expr
    {
        public override object? Eval(RuleScope s)
        {
            var t = target.Eval(s);
            return t switch
            {
                string str => StringMethod(str, s),
                RuleSnapshot snap => SnapshotMethod(snap, s),
                _ => throw Fault(),
            };
        }

        private object? StringMethod(string str, RuleScope s)
        {
            switch (name)
            {
                // String tests are ordinal, so they are case-sensitive and do not depend on the
                // culture of the server.
                case "beginsWith": return Box(str.StartsWith(StringArg(0, s), StringComparison.Ordinal));
                case "endsWith": return Box(str.EndsWith(StringArg(0, s), StringComparison.Ordinal));
                case "contains": return Box(str.Contains(StringArg(0, s), StringComparison.Ordinal));
                case "toLowerCase": NoArgs(); return str.ToLowerInvariant();
                case "toUpperCase": NoArgs(); return str.ToUpperInvariant();
                case "replace":
                {
                    // Every occurrence, as plain text (no patterns).
                    if (args.Length != 2 || args[0].Eval(s) is not string find || args[1].Eval(s) is not string with) throw Fault();
                    // string.Replace throws ArgumentException for an empty search text, which
                    // neither Grants nor MayGrant would turn into a refusal.
                    if (find.Length == 0) return str;
                    var replaced = str.Replace(find, with, StringComparison.Ordinal);
                    // The same ceiling as in Concat, 16,777,216 characters, since a short search
                    // text with a long replacement multiplies the length.
                    if (replaced.Length > 16 * 1024 * 1024) throw Fault();
                    return replaced;
                }
                case "matches":
                    if (args.Length != 1 || args[0].Eval(s) is not Regex re) throw Fault();
                    // Finds a match anywhere in the string; a rule that means the whole text has
                    // to anchor its pattern with ^ and $.
                    return Box(re.IsMatch(str));
                default: throw Fault();
            }
        }

        private object? SnapshotMethod(RuleSnapshot snap, RuleScope s)
        {
            switch (name)
            {
                case "val": NoArgs(); return snap.Val();
                case "exists": NoArgs(); return Box(snap.Exists());
                // Tests the type of the value, so a missing value (null) and ObjectValue give
                // false for all three type checks without faulting.
                case "isString": NoArgs(); return Box(snap.Val() is string);
                case "isNumber": NoArgs(); return Box(snap.Val() is double);
                case "isBoolean": NoArgs(); return Box(snap.Val() is bool);
                // A null from Parent or Child becomes a fault at once, so later calls in a chain
                // such as "data.parent().parent()" always have a snapshot to work on.
                case "parent": NoArgs(); return snap.Parent() ?? throw Fault();
                case "child": return snap.Child(StringArg(0, s)) ?? throw Fault();
                case "hasChild":
                {
                    var c = snap.Child(StringArg(0, s)) ?? throw Fault();
                    return Box(c.Exists());
                }
                case "hasChildren":
                {
                    // Without an argument this asks whether there is any child at all. An empty
                    // list, by contrast, gives true, because the loop below finds nothing missing.
                    if (args.Length == 0) return Box(snap.HasAnyChild());
                    if (args.Length != 1 || args[0].Eval(s) is not List<object?> names) throw Fault();
                    foreach (var n in names)
                    {
                        if (n is not string key) throw Fault();
                        var c = snap.Child(key) ?? throw Fault();
                        // Stops at the first missing child, so later names are not checked:
                        // hasChildren(['a', 1]) is false when "a" is missing but faults when it
                        // exists.
                        if (!c.Exists()) return BoxedFalse;
                    }
                    return BoxedTrue;
                }
                default: throw Fault();
            }
        }

        private void NoArgs()
        {
            if (args.Length != 0) throw Fault();
        }

        /// <summary>
        /// Demands that argument i is also the last one, so the call doubles as a check of the
        /// argument count. Null or a number as the argument faults instead of being converted.
        /// </summary>
        private string StringArg(int i, RuleScope s)
        {
            if (args.Length != i + 1 || args[i].Eval(s) is not string str) throw Fault();
            return str;
        }
    }

    private sealed class Not(Expr operand) : Expr
    {
        public override object? Eval(RuleScope s) => operand.Eval(s) is bool b ? Box(!b) : throw Fault();
    }

    private sealed class Negate(Expr operand) : Expr
    {
        public override object? Eval(RuleScope s) => operand.Eval(s) is double d ? -d : throw Fault();
    }

    private sealed class Logical(bool isAnd, Expr left, Expr right) : Expr
    {
        public override object? Eval(RuleScope s)
        {
            // The left side must be a boolean. If it settles the result, the right side is not
            // evaluated, and "auth == null || auth.uid == 'x'" relies on this: with no caller,
            // auth.uid would fault.
            if (left.Eval(s) is not bool l) throw Fault();
            if (isAnd ? !l : l) return Box(l);
            return right.Eval(s) is bool r ? Box(r) : throw Fault();
        }
    }

    private sealed class Conditional(Expr test, Expr yes, Expr no) : Expr
    {
        /// <summary>
        /// Evaluates just the chosen branch, so a fault or an unknown newData in the other one has
        /// no effect. A test that is not a boolean faults.
        /// </summary>
        public override object? Eval(RuleScope s) => test.Eval(s) switch
        {
            true => yes.Eval(s),
            false => no.Eval(s),
            _ => throw Fault(),
        };
    }

    private sealed class Binary(string op, Expr left, Expr right) : Expr
    {
        public override object? Eval(RuleScope s)
        {
            // Both sides are evaluated whatever the operator, so a fault on either one faults the
            // comparison.
            var l = left.Eval(s);
            var r = right.Eval(s);
            switch (op)
            {
                // The two-character and three-character forms mean the same: no types are
                // converted, so "1 == '1'" is false.
                case "==": case "===": return Box(ValuesEqual(l, r));
                case "!=": case "!==": return Box(!ValuesEqual(l, r));
                case "<": return Box(CompareOrdered(l, r) < 0);
                case "<=": return Box(CompareOrdered(l, r) <= 0);
                case ">": return Box(CompareOrdered(l, r) > 0);
                case ">=": return Box(CompareOrdered(l, r) >= 0);
                case "+":
                    return (l, r) switch
                    {
                        (double a, double b) => a + b,
                        (string a, string b) => Concat(a, b),
                        (string a, double b) => Concat(a, NumberText(b)),
                        (double a, string b) => Concat(NumberText(a), b),
                        _ => throw Fault(),
                    };
            }
            // Only the four remaining arithmetic operators get here. They follow floating-point
            // rules and do not throw: 1 / 0 is Infinity, 0 / 0 is NaN, and -5 % 3 is -2 because
            // the sign follows the left side.
            if (l is not double x || r is not double y) throw Fault();
            return op switch
            {
                "-" => x - y,
                "*" => x * y,
                "/" => x / y,
                "%" => x % y,
                _ => throw Fault(),
            };
        }

        private static string Concat(string a, string b)
        {
            // Keeps a rule from building strings without bound out of stored data.
            if ((long)a.Length + b.Length > 16 * 1024 * 1024) throw Fault();
            return string.Concat(a, b);
        }

        /// <summary>
        /// The order of the arms matters. Null is handled before snapshots, so "data == null" is
        /// plainly false, while "data == root" reaches the next arm and faults. The last arm makes
        /// two object values unequal, even if they come from the same node, so "!=" between them is
        /// true.
        /// </summary>
        private static bool ValuesEqual(object? l, object? r) => (l, r) switch
        {
            (null, null) => true,
            (double a, double b) => a == b,
            (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
            (bool a, bool b) => a == b,
            (null, _) or (_, null) => false,
            (RuleSnapshot, _) or (_, RuleSnapshot) or (List<object?>, _) or (_, List<object?>) or (Regex, _) or (_, Regex) => throw Fault(),
            _ => false, // different types, or objects
        };

        /// <summary>
        /// CompareTo sorts NaN below every number, so without the check "0 / 0 &lt; 1" would be
        /// true. Strings compare by UTF-16 code unit, which puts "10" before "9". Mixed types and
        /// null fault.
        /// </summary>
        private static int CompareOrdered(object? l, object? r) => (l, r) switch
        {
            (double a, double b) => double.IsNaN(a) || double.IsNaN(b) ? throw Fault() : a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ => throw Fault(),
        };
    }

    /// <summary>
    /// A number as the rules language writes it when it joins a string: the shortest digits that
    /// read back as the same number, plain from 1e-6 up to below 1e21 and "1e+21" or "1.5e-7"
    /// beyond ("1E+21" and "1.5E-07" in .NET's own form); -0 is "0".
    /// </summary>
    internal static string NumberText(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsInfinity(d)) return d > 0 ? "Infinity" : "-Infinity";
        // Covers -0 as well, and guarantees a non-zero digit below, without which the loop that
        // skips leading zeros would run off the end.
        if (d == 0) return "0";
        // .NET's shortest round-trip form, taken apart into its digits and the place of the point.
        var r = Math.Abs(d).ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOf('E');
        var mantissa = e < 0 ? r : r[..e];
        int dot = mantissa.IndexOf('.');
        var digits = dot < 0 ? mantissa : string.Concat(mantissa.AsSpan(0, dot), mantissa.AsSpan(dot + 1));
        // Place of the decimal point, counted from the start of digits. "1.5E-07" gives digits
        // "15" and point 1 - 7 = -6; "1E+21" gives "1" and 1 + 21 = 22.
        int point = (dot < 0 ? mantissa.Length : dot) + (e < 0 ? 0 : int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        int lead = 0;
        while (digits[lead] == '0') lead++;
        digits = digits[lead..].TrimEnd('0');
        // Dropping leading zeros moves the point by as many places. For "0.05" the digits "005"
        // with point 1 become "5" with point -1, which prints as "0." + "0" + "5".
        point -= lead;
        int k = digits.Length;
        string text;
        // Restores the trailing zeros trimmed above: 1200 has digits "12" and point 4, so two
        // zeros are added.
        if (k <= point && point <= 21) text = digits + new string('0', point - k);
        else if (0 < point && point <= 21) text = digits[..point] + "." + digits[point..];
        else if (-6 < point && point <= 0) text = "0." + new string('0', -point) + digits;
        else
        {
            // Exponent of the first digit, one less than the point: -6 becomes -7 and yields
            // "1.5e-7", and 22 becomes 21 and yields "1e+21".
            int exp = point - 1;
            text = digits[..1] + (k > 1 ? "." + digits[1..] : "") + (exp < 0 ? "e-" : "e+") + Math.Abs(exp).ToString(CultureInfo.InvariantCulture);
        }
        return d < 0 ? "-" + text : text;
    }

    // ---- lexer and parser ----

    private enum Tok { End, Number, String, Ident, Regex, Op }

    /// <summary>
    /// Pos is counted from zero. Value is filled for numbers (double), strings (the unescaped text)
    /// and regular expressions (Regex), and Text holds the source form used in error messages.
    /// </summary>
    private readonly record struct Token(Tok Kind, string Text, int Pos, object? Value = null);

    private sealed class Parser
    {
        private readonly string _src;
        private readonly IReadOnlySet<string> _wildcards;
        private readonly bool _allowNewData;
        private int _pos;
        /// <summary>
        /// The lookahead: read but not yet consumed. While Lex runs it still holds the token before
        /// the one being read, which DivisionAllowed depends on.
        /// </summary>
        private Token _tok;
        private Token _prev;
        /// <summary>
        /// Levels of recursion currently open. It is not unwound when an error is thrown, as a
        /// failed parse ends this parser.
        /// </summary>
        private int _nesting;

        public Parser(string src, IReadOnlySet<string> wildcards, bool allowNewData)
        {
            _src = src;
            _wildcards = wildcards;
            _allowNewData = allowNewData;
            Next();
        }

        public Expr ParseAll()
        {
            var e = ParseConditional();
            // Catches leftovers after a complete expression, such as "true false" or a stray ")".
            if (_tok.Kind != Tok.End) throw Error($"unexpected '{_tok.Text}'");
            return e;
        }

        private FormatException Error(string what, int? pos = null) =>
            new($"{what} at position {(pos ?? _tok.Pos) + 1}");

        /// <summary>
        /// Needed besides Enter because loops grow the tree without recursing: "a &amp;&amp; b
        /// &amp;&amp; c" leans to the left and gains one level per operator, so a chain of 97
        /// single-name operands is refused.
        /// </summary>
        private T Bounded<T>(T e) where T : Expr
        {
            if (e.Depth > MaxTreeDepth) throw Error($"the expression nests deeper than {MaxTreeDepth} levels");
            return e;
        }

        private static int D(params Expr[] parts)
        {
            int m = 0;
            foreach (var p in parts) m = Math.Max(m, p.Depth);
            return m + 1;
        }

        private bool IsOp(string op) => _tok.Kind == Tok.Op && _tok.Text == op;

        private void Expect(string op)
        {
            if (!IsOp(op)) throw Error(_tok.Kind == Tok.End ? $"expected '{op}' but the expression ended" : $"expected '{op}' but found '{_tok.Text}'");
            Next();
        }

        private void Enter()
        {
            // Counts recursion that may leave no node in the tree, as parentheses do. The
            // outermost expression takes one level, so 95 nested pairs of parentheses pass and 96
            // fail.
            if (++_nesting > MaxTreeDepth) throw Error($"the expression nests deeper than {MaxTreeDepth} levels");
        }

        private Expr ParseConditional()
        {
            Enter();
            var test = ParseOr();
            if (IsOp("?"))
            {
                Next();
                // Recursing for both branches makes the operator group to the right: "a ? b : c ?
                // d : e" reads as "a ? b : (c ? d : e)".
                var yes = ParseConditional();
                Expect(":");
                var no = ParseConditional();
                test = Bounded(new Conditional(test, yes, no) { Depth = D(test, yes, no) });
            }
            _nesting--;
            return test;
        }

        private Expr ParseOr()
        {
            // Each level parses its operands with the next tighter one, which gives the
            // precedence: "a || b && c" becomes "a || (b && c)".
            var left = ParseAnd();
            while (IsOp("||"))
            {
                Next();
                var right = ParseAnd();
                left = Bounded(new Logical(false, left, right) { Depth = D(left, right) });
            }
            return left;
        }

        private Expr ParseAnd()
        {
            var left = ParseEquality();
            while (IsOp("&&"))
            {
                Next();
                var right = ParseEquality();
                left = Bounded(new Logical(true, left, right) { Depth = D(left, right) });
            }
            return left;
        }

        /// <summary>
        /// Folds operators of equal precedence to the left, so "10 - 4 - 3" is 3. Likewise "1 &lt;
        /// 2 &lt; 3" parses as "(1 &lt; 2) &lt; 3" and faults in evaluation, because a boolean
        /// cannot be ordered.
        /// </summary>
        private Expr ParseBinaryLevel(Func<Expr> next, params string[] ops)
        {
            var left = next();
            while (_tok.Kind == Tok.Op && Array.IndexOf(ops, _tok.Text) >= 0)
            {
                var op = _tok.Text;
                Next();
                var right = next();
                left = Bounded(new Binary(op, left, right) { Depth = D(left, right) });
            }
            return left;
        }

        private Expr ParseEquality() => ParseBinaryLevel(ParseRelational, "==", "===", "!=", "!==");
        private Expr ParseRelational() => ParseBinaryLevel(ParseAdditive, "<", "<=", ">", ">=");
        private Expr ParseAdditive() => ParseBinaryLevel(ParseMultiplicative, "+", "-");
        private Expr ParseMultiplicative() => ParseBinaryLevel(ParseUnary, "*", "/", "%");

        private Expr ParseUnary()
        {
            if (IsOp("!") || IsOp("-"))
            {
                bool not = _tok.Text == "!";
                Next();
                // A run such as "!!!!x" recurses here without passing through ParseConditional, so
                // it has to be counted separately.
                Enter();
                var operand = ParseUnary();
                _nesting--;
                return Bounded<Expr>(not ? new Not(operand) { Depth = D(operand) } : new Negate(operand) { Depth = D(operand) });
            }
            // The postfix part is parsed first, so "!data.exists()" negates the result of the
            // call.
            return ParsePostfix();
        }

        private Expr ParsePostfix()
        {
            var e = ParsePrimary();
            while (IsOp("."))
            {
                Next();
                if (_tok.Kind != Tok.Ident) throw Error("expected a name after '.'");
                var name = _tok.Text;
                Next();
                if (IsOp("("))
                {
                    Next();
                    var args = new List<Expr>();
                    if (!IsOp(")"))
                    {
                        while (true)
                        {
                            args.Add(ParseConditional());
                            // After a comma another argument is required, so a trailing comma ends
                            // in an "unexpected ')'" error.
                            if (IsOp(",")) { Next(); continue; }
                            break;
                        }
                    }
                    Expect(")");
                    CheckMethod(name, args);
                    e = Bounded(new Call(e, name, [.. args]) { Depth = D([e, .. args]) });
                }
                else
                {
                    // By now the lookahead has moved past the name, so its position comes from
                    // _prev.
                    if (Array.IndexOf(Properties, name) < 0) throw Error($"unknown property '{name}'", _prev.Pos);
                    e = Bounded(new Member(e, name) { Depth = D(e) });
                }
            }
            return e;
        }

        private static readonly string[] Properties =
        [
            "length", "uid", "provider", "orderByKey", "orderByValue", "orderByChild", "orderByPriority",
            "limitToFirst", "limitToLast", "startAt", "endAt", "equalTo",
        ];

        /// <summary>
        /// Argument counts by method name, whatever the target. This table only admits a name; Call
        /// does the work. An entry without a matching case there would parse and then fault, so the
        /// rule would silently refuse.
        /// </summary>
        private static readonly Dictionary<string, (int Min, int Max)> Methods = new(StringComparer.Ordinal)
        {
            ["val"] = (0, 0), ["exists"] = (0, 0), ["isString"] = (0, 0), ["isNumber"] = (0, 0), ["isBoolean"] = (0, 0),
            ["parent"] = (0, 0), ["child"] = (1, 1), ["hasChild"] = (1, 1), ["hasChildren"] = (0, 1),
            ["beginsWith"] = (1, 1), ["endsWith"] = (1, 1), ["contains"] = (1, 1), ["matches"] = (1, 1),
            ["toLowerCase"] = (0, 0), ["toUpperCase"] = (0, 0), ["replace"] = (2, 2),
        };

        private void CheckMethod(string name, List<Expr> args)
        {
            if (!Methods.TryGetValue(name, out var arity)) throw Error($"unknown method '{name}'", _prev.Pos);
            if (args.Count < arity.Min || args.Count > arity.Max) throw Error($"wrong number of arguments for '{name}'", _prev.Pos);
            // Reading the first argument is fine here because the count has just been checked.
            // Requiring a literal means that patterns are compiled and rejected at parse time and
            // cannot come from stored data.
            if (name == "matches" && args[0] is not RegexLiteral) throw Error("matches() takes a regular expression literal /.../", _prev.Pos);
        }

        private Expr ParsePrimary()
        {
            var t = _tok;
            switch (t.Kind)
            {
                case Tok.Number:
                    Next();
                    return new Literal((double)t.Value!);
                case Tok.String:
                    Next();
                    return new Literal((string)t.Value!);
                case Tok.Regex:
                    Next();
                    return new RegexLiteral((Regex)t.Value!);
                case Tok.Ident:
                    Next();
                    return Identifier(t);
                case Tok.Op when t.Text == "(":
                {
                    Next();
                    var e = ParseConditional();
                    Expect(")");
                    // Returns the inner node itself, so grouping costs no tree depth.
                    return e;
                }
                case Tok.Op when t.Text == "[":
                {
                    Next();
                    var items = new List<Expr>();
                    if (!IsOp("]"))
                    {
                        while (true)
                        {
                            items.Add(ParseConditional());
                            if (IsOp(",")) { Next(); continue; }
                            break;
                        }
                    }
                    Expect("]");
                    return Bounded(new ArrayLiteral([.. items]) { Depth = D([.. items]) });
                }
                case Tok.End:
                    throw Error("the expression ended too early");
                default:
                    throw Error($"unexpected '{t.Text}'");
            }
        }

        /// <summary>
        /// Reserved names are matched exactly, with case. _allowNewData also decides about "query":
        /// a rule may use one or the other, never both.
        /// </summary>
        private Expr Identifier(Token t)
        {
            switch (t.Text)
            {
                case "true": return new Literal(true);
                case "false": return new Literal(false);
                case "null": return new Literal(null);
                case "auth": return new Variable(VarKind.Auth);
                case "data": return new Variable(VarKind.Data);
                case "root": return new Variable(VarKind.Root);
                case "now": return new Variable(VarKind.Now);
                case "newData":
                    if (!_allowNewData) throw Error("newData is only defined in .write and .validate rules", t.Pos);
                    return new Variable(VarKind.NewData);
                case "query":
                    if (_allowNewData) throw Error("query is only defined in .read rules", t.Pos);
                    return new Variable(VarKind.Query);
            }
            if (t.Text.StartsWith('$'))
            {
                if (!_wildcards.Contains(t.Text)) throw Error($"unknown variable '{t.Text}' (no such wildcard on this rule's path)", t.Pos);
                return new Wildcard(t.Text);
            }
            throw Error($"unknown name '{t.Text}'", t.Pos);
        }

        // ---- lexer ----

        private static readonly string[] Operators = ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "+", "-", "*", "/", "%", "(", ")", "[", "]", ",", ".", "?", ":"];

        private void Next()
        {
            _prev = _tok;
            _tok = Lex();
        }

        /// <summary>
        /// Tells a division from the start of a regular expression by the token before the slash.
        /// After an operand or a closing bracket, as in "now / 2", it divides; at the start of the
        /// text or after "(", as in "matches(/a/)", it opens a pattern.
        /// </summary>
        private bool DivisionAllowed => _tok.Kind is Tok.Number or Tok.String or Tok.Ident or Tok.Regex
            || (_tok.Kind == Tok.Op && _tok.Text is ")" or "]");

        private Token Lex()
        {
            while (_pos < _src.Length && char.IsWhiteSpace(_src[_pos])) _pos++;
            if (_pos >= _src.Length) return new Token(Tok.End, "", _pos);
            int start = _pos;
            char c = _src[_pos];
            if (char.IsAsciiDigit(c)) return LexNumber(start);
            if (c is '\'' or '"') return LexString(start, c);
            if (char.IsAsciiLetter(c) || c is '_' or '$')
            {
                _pos++;
                while (_pos < _src.Length && (char.IsAsciiLetterOrDigit(_src[_pos]) || _src[_pos] is '_' or '$')) _pos++;
                return new Token(Tok.Ident, _src[start.._pos], start);
            }
            if (c == '/' && !DivisionAllowed) return LexRegex(start);
            foreach (var op in Operators)
            {
                // Compares in place without cutting a substring; near the end of the text a longer
                // operator simply fails to match.
                if (string.CompareOrdinal(_src, _pos, op, 0, op.Length) == 0)
                {
                    _pos += op.Length;
                    return new Token(Tok.Op, op, start);
                }
            }
            throw Error($"unexpected character '{c}'", start);
        }

        private Token LexNumber(int start)
        {
            while (_pos < _src.Length && char.IsAsciiDigit(_src[_pos])) _pos++;
            // The point belongs to the number only if a digit follows; otherwise it is left for
            // the "." operator. Signs and exponents are not read here: "-1" is Negate applied to
            // 1, and "1e5" becomes a number followed by a name, which is a parse error.
            if (_pos + 1 < _src.Length && _src[_pos] == '.' && char.IsAsciiDigit(_src[_pos + 1]))
            {
                _pos++;
                while (_pos < _src.Length && char.IsAsciiDigit(_src[_pos])) _pos++;
            }
            var text = _src[start.._pos];
            return new Token(Tok.Number, text, start, double.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture));
        }

        private Token LexString(int start, char quote)
        {
            var sb = new StringBuilder();
            _pos++;
            while (true)
            {
                if (_pos >= _src.Length) throw Error("unterminated string", start);
                char c = _src[_pos++];
                if (c == quote) break;
                if (c != '\\') { sb.Append(c); continue; }
                if (_pos >= _src.Length) throw Error("unterminated string", start);
                char e = _src[_pos++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'u':
                        if (_pos + 4 > _src.Length || !ushort.TryParse(_src.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                            throw Error("bad \\u escape", _pos - 2);
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    // Any other escaped character stands for itself, which covers quotes and the
                    // backslash.
                    default: sb.Append(e); break;
                }
            }
            return new Token(Tok.String, _src[start.._pos], start, sb.ToString());
        }

        private Token LexRegex(int start)
        {
            _pos++;
            var sb = new StringBuilder();
            bool inClass = false;
            while (true)
            {
                if (_pos >= _src.Length) throw Error("unterminated regular expression", start);
                char c = _src[_pos++];
                if (c == '\\')
                {
                    if (_pos >= _src.Length) throw Error("unterminated regular expression", start);
                    // Keeps the backslash and copies the pair unseen, so "\/" does not end the
                    // literal and "\]" does not close a class.
                    sb.Append(c).Append(_src[_pos++]);
                    continue;
                }
                if (c == '[') inClass = true;
                else if (c == ']') inClass = false;
                else if (c == '/' && !inClass) break;
                sb.Append(c);
            }
            var options = RegexOptions.CultureInvariant | RegexOptions.NonBacktracking;
            while (_pos < _src.Length && char.IsAsciiLetter(_src[_pos]))
            {
                char f = _src[_pos++];
                if (f == 'i') options |= RegexOptions.IgnoreCase;
                else throw Error($"unsupported regular expression flag '{f}'", _pos - 1);
            }
            var pattern = sb.ToString();
            if (pattern.Length > MaxRegexLength) throw Error($"the regular expression is longer than {MaxRegexLength} characters", start);
            Regex re;
            try
            {
                // Non-backtracking matching is linear in the input; the timeout is a second guard.
                re = new Regex(AsRulesLanguage(pattern), options, RegexTimeout);
            }
            catch (ArgumentException e)
            {
                throw Error("bad regular expression (" + e.Message + ")", start);
            }
            catch (NotSupportedException e)
            {
                // The non-backtracking engine refuses constructs such as lookarounds and
                // backreferences with this exception, so rules that use them fail to parse.
                throw Error("unsupported regular expression (" + e.Message + ")", start);
            }
            return new Token(Tok.Regex, _src[start.._pos], start, re);
        }

        /// <summary>
        /// The rules language's pattern meanings where .NET's differ. "$" matches only at the very end
        /// of the text (in .NET also before a final newline, so "12\n" would pass /^[0-9]+$/): outside a
        /// character class an unescaped "$" becomes "\z". And \d and \w are ASCII ([0-9],
        /// [A-Za-z0-9_]), not every script's digits and letters, or /^\d+$/ would pass "١٢".
        /// </summary>
        private static string AsRulesLanguage(string pattern)
        {
            // Only "$" and backslash escapes are rewritten, so a pattern with neither is returned
            // as it is.
            if (!pattern.Contains('$') && !pattern.Contains('\\')) return pattern;
            var sb = new StringBuilder(pattern.Length + 16);
            bool inClass = false;
            for (int i = 0; i < pattern.Length; i++)
            {
                char c = pattern[i];
                if (c == '\\' && i + 1 < pattern.Length)
                {
                    // Consumes the escaped character together with its backslash, so "\$" stays a
                    // literal dollar and "\[" does not open a class.
                    char e = pattern[++i];
                    var ascii = e switch
                    {
                        'd' => "0-9",
                        'D' => "\\u0000-\\u002F\\u003A-\\uFFFF",
                        'w' => "A-Za-z0-9_",
                        'W' => "\\u0000-\\u002F\\u003A-\\u0040\\u005B-\\u005E\\u0060\\u007B-\\uFFFF",
                        _ => null,
                    };
                    if (ascii is null) sb.Append(c).Append(e);
                    else if (inClass) sb.Append(ascii);
                    else sb.Append('[').Append(ascii).Append(']');
                    continue;
                }
                if (c == '[') inClass = true;
                else if (c == ']') inClass = false;
                if (c == '$' && !inClass) sb.Append("\\z");
                else sb.Append(c);
            }
            return sb.ToString();
        }
    }
}
