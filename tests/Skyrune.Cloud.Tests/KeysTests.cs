/*
 * Checks the rules for database keys, paths and push ids. One table of keys in sorted order drives
 * the ordering tests: positions in it give the expected sign, and the comparison, the byte sort
 * key and a list sort are all held to that. Refusals of bad keys share a helper that wants the
 * same verdict from the validity check, the parser and child paths. Push ids mostly come from
 * generators given their own clock and random source, so that carries and clock jumps repeat
 * exactly; the last test uses the shared generator from parallel workers.
 */
namespace Skyrune.Cloud.Tests;

public class KeysTests
{
    // Every example of the key-order rules, in the order they must sort.
    private static readonly string[] Ordered =
    [
        "-2147483648", "-12", "-7", "-07", "-1", "0", "-0", "3", "7", "07", "007", "12", "100", "2147483647",
        " 5", "+5", "10_@&@_K", "2147483648", "5.0", "B_@&@_K", "Ponte1_@&@_K", "PonteB_@&@_K", "Ponte_@&@_K",
        "Pontea_@&@_K", "b_@&@_K", "\u00e9", "\uD83D\uDE00", "\uFF21",
    ];

    /// <summary>
    /// Gives both (a, b) and (b, a) for the 28 keys, 756 pairs in all, so a comparison that is
    /// right in only one direction fails.
    /// </summary>
    public static TheoryData<string, string> OrderedPairs()
    {
        var data = new TheoryData<string, string>();
        for (int i = 0; i < Ordered.Length; i++)
            for (int j = 0; j < Ordered.Length; j++)
                if (i != j) data.Add(Ordered[i], Ordered[j]);
        return data;
    }

    [Theory]
    [MemberData(nameof(OrderedPairs))]
    public void KeyOrder_and_sort_key_agree_with_the_table(string a, string b)
    {
        // The position in the table is the expected rank: "7" at index 8 and "07" at index 9 give
        // -1. Entries must stay distinct, because IndexOf finds only the first match.
        int expected = Array.IndexOf(Ordered, a).CompareTo(Array.IndexOf(Ordered, b));
        Assert.Equal(expected, Math.Sign(KeyOrder.Compare(a, b)));
        var ska = KeyOrder.SortKey(a);
        var skb = KeyOrder.SortKey(b);
        Assert.Equal(expected, Math.Sign(ska.AsSpan().SequenceCompareTo(skb)));
        Assert.Equal(a, KeyOrder.KeyFromSortKey(ska)); // the store keeps only the sort key
    }

    [Fact]
    public void Same_integer_value_and_length_still_has_a_total_order()
    {
        // Both keys have the value 0 and two characters, so neither value nor length separates
        // them. A result of 0 here would make two different keys count as one.
        Assert.True(KeyOrder.Compare("-0", "00") < 0);
        Assert.True(KeyOrder.Compare("00", "-0") > 0);
        Assert.Equal(0, KeyOrder.Compare("00", "00"));
        Assert.NotEqual(KeyOrder.SortKey("-0"), KeyOrder.SortKey("00"));
    }

    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("-0", true, 0)]
    [InlineData("0000000042", true, 42)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("99999999999999999999", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("+5", false, 0)]
    [InlineData(" 5", false, 0)]
    [InlineData("5 ", false, 0)]
    [InlineData("5.0", false, 0)]
    [InlineData("--5", false, 0)]
    [InlineData("\u0665", false, 0)] // Arabic-Indic five is not an ASCII digit
    public void Integer_keys(string key, bool isInteger, int value)
    {
        Assert.Equal(isInteger, KeyOrder.TryParseIntegerKey(key, out int v));
        // The value is checked for refused keys too: when parsing fails, as for the overflowing
        // "2147483648", the out value must be 0 and not a partial result.
        Assert.Equal(value, v);
    }

    [Fact]
    public void Comparer_sorts_like_compare()
    {
        // Starting from the exact reverse means the comparer has to do all the work. List.Sort is
        // not stable, but that cannot show here because no two entries compare equal.
        var shuffled = Ordered.Reverse().ToList();
        shuffled.Sort(KeyOrder.Comparer);
        Assert.Equal(Ordered, shuffled);
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a$")]
    [InlineData("#")]
    [InlineData("[x")]
    [InlineData("x]")]
    [InlineData("tab\there")]
    [InlineData("nul\u0000")]
    [InlineData("del\u007F")]
    public void Bad_keys_are_refused_with_400(string key) => AssertRefused(key);

    [Fact]
    public void Empty_keys_and_lone_surrogates_are_refused()
    {
        // Built here: lone surrogates do not survive test-case serialization.
        Assert.False(DbPath.IsValidKey(""));
        // A high half at the end, a low half at the start, and both halves in the wrong order,
        // which a mere count of halves would accept.
        foreach (var key in new[] { "lone" + (char)0xD800, (char)0xDC00 + "lone", "swapped" + (char)0xDE00 + (char)0xD83D })
            AssertRefused(key);
    }

    /// <summary>
    /// The empty key cannot go through here: Parse drops empty segments and Child("") returns the
    /// same path, so neither would throw.
    /// </summary>
    private static void AssertRefused(string key)
    {
        Assert.False(DbPath.IsValidKey(key));
        var e = Assert.Throws<CloudException>(() => DbPath.Parse("ok/" + key));
        Assert.Equal(400, e.Status);
        Assert.Throws<CloudException>(() => DbPath.Root.Child(key));
    }

    [Fact]
    public void Key_length_is_counted_in_utf8_bytes()
    {
        // The limit is 768 bytes: 384 two-byte characters just fit, while 385 make 770 and are
        // refused although they are far fewer than 768 characters.
        Assert.True(DbPath.IsValidKey(new string('a', 768)));
        Assert.False(DbPath.IsValidKey(new string('a', 769)));
        Assert.True(DbPath.IsValidKey(new string('\u00e9', 384))); // 2 bytes each
        Assert.False(DbPath.IsValidKey(new string('\u00e9', 385)));
        Assert.True(DbPath.IsValidKey("\uD83D\uDE00 ok")); // a proper pair is fine
    }

    [Theory]
    [InlineData("a.b/c", "abc")]
    [InlineData("Ana", "Ana")]
    [InlineData("  Zé  ", "  Zé  ")]
    [InlineData("", "_")]
    [InlineData("./#$[]", "_")]
    [InlineData("A\u0001B\u007F\n", "AB")]
    [InlineData("\t", "_")]
    [InlineData("🎈up", "🎈up")]
    public void The_safe_key_form_drops_what_a_key_may_not_hold(string name, string expected)
    {
        Assert.Equal(expected, DbPath.SafeKey(name));
        // The form must pass the key check itself, which is why a name with nothing left becomes
        // "_": an empty string is not a valid key.
        Assert.True(DbPath.IsValidKey(DbPath.SafeKey(name)));
    }

    [Fact]
    public void The_safe_key_form_drops_broken_pairs_fits_the_key_size_limit_and_keeps_pairs_whole()
    {
        Assert.Equal("xy", DbPath.SafeKey("x" + (char)0xD800 + "y" + (char)0xDC00));
        // Each "a🎈" takes 5 bytes, so 153 of them fill 765, the next "a" makes 766, and byte 768
        // falls inside a balloon. The cut has to come before that pair. The other names are 1000
        // and 2000 bytes long.
        foreach (var name in new[] { string.Concat(Enumerable.Repeat("a🎈", 300)), new string('\u00e9', 500), new string('a', 2000) })
        {
            var form = DbPath.SafeKey(name);
            Assert.True(DbPath.IsValidKey(form), form);
            Assert.StartsWith(form, name);
        }
    }

    [Fact]
    public void Paths_split_drop_empty_segments_and_limit_depth()
    {
        var p = DbPath.Parse("/a//b/");
        Assert.Equal(["a", "b"], p.Segments);
        Assert.Equal("a/b", p.ToString());
        Assert.Equal("b", p.Key);
        Assert.Equal(DbPath.Parse("a"), p.Parent);
        Assert.True(DbPath.Parse("///").IsRoot);
        Assert.Equal("", DbPath.Root.ToString());
        Assert.Null(DbPath.Root.Key);
        Assert.True(DbPath.Root.Parent.IsRoot);
        Assert.Equal(DbPath.Parse("a/b/c/d"), p.Child("c//d"));
        Assert.Equal(p, p.Child(""));

        Assert.True(DbPath.Root.IsAncestorOrSelfOf(p));
        Assert.True(p.IsAncestorOrSelfOf(p));
        Assert.True(DbPath.Parse("a").IsAncestorOrSelfOf(p));
        // Ancestry goes by whole segments; a plain text prefix test would wrongly accept "ab" for
        // "abc".
        Assert.False(DbPath.Parse("ab").IsAncestorOrSelfOf(DbPath.Parse("abc")));
        Assert.False(p.IsAncestorOrSelfOf(p.Parent));

        // k0 to k31 make 32 segments, the deepest path allowed. One more is refused whether it
        // comes by parsing or through Child.
        var deep = string.Join('/', Enumerable.Range(0, 32).Select(i => "k" + i));
        Assert.Equal(32, DbPath.Parse(deep).Segments.Count);
        Assert.Equal(400, Assert.Throws<CloudException>(() => DbPath.Parse(deep + "/x")).Status);
        Assert.Throws<CloudException>(() => DbPath.Parse(deep).Child("x"));
        // An uninitialised DbPath has to behave as the root, so its equality must cope with fields
        // that were never set.
        Assert.Equal(default, DbPath.Root);
        Assert.Equal(DbPath.Parse("a/b").GetHashCode(), p.GetHashCode());
    }

    [Fact]
    public void Push_ids_are_20_chars_that_sort_by_time_and_increase_within_a_millisecond()
    {
        long now = 1_766_000_000_000;
        // The second delegate supplies the 12 random digits as indexes into the alphabet, where 63
        // is 'z'. The first 8 characters hold the time.
        var gen = new PushIdGenerator(() => now, b => b.Fill(63)); // random part starts at all 'z'...
        var first = gen.Next();
        Assert.Equal(20, first.Length);
        Assert.All(first, c => Assert.Contains(c, PushIdGenerator.Alphabet));
        Assert.Equal("zzzzzzzzzzzz", first[8..]);

        // ...so the next id in the same millisecond has to wait for the clock rather than wrap.
        int calls = 0;
        // This clock moves on by being read: three calls give now, later ones now + 1. A generator
        // that waits without reading it again would never finish.
        var waiting = new PushIdGenerator(() => calls++ < 3 ? now : now + 1, b => b.Fill(63));
        var a = waiting.Next();
        var b2 = waiting.Next();
        Assert.True(string.CompareOrdinal(a, b2) < 0);
        Assert.NotEqual(a[..8], b2[..8]);

        // Index 0 is '-', 1 is '0' and 63 is 'z'. Adding one to eleven zeros and a 63 turns the
        // last digit back to 0 and the one before it to 1.
        var carry = new PushIdGenerator(() => now, b => { b.Clear(); b[11] = 63; });
        var c1 = carry.Next();
        var c2 = carry.Next();
        Assert.Equal(c1[..8], c2[..8]);
        Assert.Equal("-----------z", c1[8..]);
        Assert.Equal("----------0-", c2[8..]); // the carry moves into the next digit
        Assert.True(string.CompareOrdinal(c1, c2) < 0);

        // A clock that steps back never breaks the order.
        long t = now;
        var back = new PushIdGenerator(() => t, b => b.Clear());
        var ids = new List<string>();
        // The clock loses a second after each id and the random digits are all zero, so ids that
        // simply followed the clock would come out in falling order.
        for (int i = 0; i < 5; i++) { ids.Add(back.Next()); t -= 1000; }
        Assert.Equal(ids.OrderBy(x => x, StringComparer.Ordinal), ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Integer keys sort ahead of other keys and by value, so an id that parsed as one would
        // leave the time order.
        Assert.All(ids, id => Assert.False(KeyOrder.TryParseIntegerKey(id, out _)));
    }

    [Fact]
    public void Shared_push_ids_strictly_increase_across_threads()
    {
        var bags = new string[8][];
        // Each worker fills only its own slot, so the array needs no lock. Order is checked within
        // a slot, uniqueness over all 16,000 ids.
        Parallel.For(0, 8, i => bags[i] = Enumerable.Range(0, 2000).Select(_ => PushId.Next()).ToArray());
        foreach (var bag in bags)
            for (int i = 1; i < bag.Length; i++) Assert.True(string.CompareOrdinal(bag[i - 1], bag[i]) < 0);
        var all = bags.SelectMany(b => b).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}
