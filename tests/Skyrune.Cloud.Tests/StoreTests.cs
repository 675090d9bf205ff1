/*
 * Checks the tree store directly, without HTTP. StoreCases holds the cases an engine must answer
 * the same way, working through ITreeStore and the abstract OpenStore; StoreTests runs them on
 * SQLite and adds checks on the stored rows, the query plans and the ids and answers kept in
 * memory. StoreFileTests deals with damaged files and the growth of the write-ahead log, and
 * KnownIdsTests with the map from paths to ids on its own. TempDb gives each SQLite test its own
 * file. Most content checks compare Get or Query with the text from WriteAnswer, so the two ways
 * of reading are held to the same result.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Tests;

/// <summary>A fresh database file in its own temp folder, removed afterwards.</summary>
public sealed class TempDb : IDisposable
{
    /// <summary>
    /// Creates the folder but not the file: File is only a path, so the first store opened on it
    /// makes a new database, and a test may put damaged bytes there first.
    /// </summary>
    public TempDb()
    {
        Folder = Directory.CreateTempSubdirectory("skyrune-cloud-").FullName;
        File = Path.Combine(Folder, "tree.db");
    }

    public string Folder { get; }
    public string File { get; }

    /// <summary>
    /// Pooled connections keep the file open, and on Windows an open file cannot be deleted, so the
    /// pools are emptied first. A folder that still cannot be removed is left behind, so that
    /// cleaning up does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One table of store cases that every engine runs and must answer alike.</summary>
public abstract class StoreCases : IDisposable
{
    private readonly ITreeStore _store;

    protected ITreeStore Store => _store;

    /// <summary>
    /// Calls an abstract method from the constructor, which runs before the derived constructor's
    /// body but after the derived field initializers. Whatever OpenStore needs must therefore be
    /// set in an initializer, as StoreTests does with _db.
    /// </summary>
    protected StoreCases() => _store = OpenStore();

    /// <summary>Opens the derived class's database (again, after a dispose).</summary>
    protected abstract ITreeStore OpenStore();

    /// <summary>
    /// Also runs after a test that has already disposed the store itself, so an engine's Dispose
    /// must allow a second call.
    /// </summary>
    public virtual void Dispose() => _store.Dispose();

    private static DbPath P(string s) => DbPath.Parse(s);
    private static JsonNode? J(string json) => JsonNode.Parse(json);
    private static string? Raw(JsonNode? n) => n?.ToJsonString();
    /// <summary>
    /// Reads the path in both ways and compares them, so each use also checks WriteAnswer. For a
    /// missing node Get gives null, while the written answer is the text "null".
    /// </summary>
    private string? Read(string path)
    {
        var raw = Raw(_store.Get(P(path)));
        Assert.Equal(raw ?? "null", Written(path, QuerySpec.None));
        return raw;
    }

    /// <summary>The answer as the server writes it: straight from the rows where it can.</summary>
    private string Written(string path, QuerySpec query)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer buffers its output, so it has to be disposed, and with that flushed, before
        // the bytes are taken from the buffer.
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer)) _store.WriteAnswer(P(path), query, writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Shows what the stored form keeps and drops. The array [10,null,{"q":1}] comes back with the
    /// keys 0 and 2, as the null at index 1 leaves no node, and "deep" vanishes because all it
    /// holds is an empty object.
    /// </summary>
    [CaseFact]
    public async Task Values_round_trip_in_stored_form()
    {
        await _store.SetAsync(P("a"), J("""{"s":"x\u00e9","n":-1.25,"i":42,"t":true,"f":false,"arr":[10,null,{"q":1}],"gone":{},"nul":null,"deep":{"e":{}}}"""));
        // Children in key order; arrays become objects keyed by index; empty objects and nulls vanish.
        Assert.Equal("""{"arr":{"0":10,"2":{"q":1}},"f":false,"i":42,"n":-1.25,"s":"x\u00E9","t":true}""", Read("a"));
        Assert.Equal("42", Read("a/i"));
        // Empty path segments are skipped, so extra slashes at the start, in the middle or at the
        // end name the same node.
        Assert.Equal("10", Read("/a//arr/0/"));
        Assert.Null(Read("a/gone"));
        // A path that goes on below a leaf finds nothing; it is neither an error nor the leaf
        // itself.
        Assert.Null(Read("a/s/deeper"));
        Assert.Null(Read("nothing/here"));
        Assert.Equal("""{"a":{"arr":{"0":10,"2":{"q":1}},"f":false,"i":42,"n":-1.25,"s":"x\u00E9","t":true}}""", Read(""));
    }

    /// <summary>
    /// Integer keys come first by number, and equal numbers by length: 7, 07, 007. The other keys
    /// follow by character code, so Ponte1x comes before PonteBx and Ponte_x.
    /// </summary>
    [CaseFact]
    public async Task Children_come_in_key_order()
    {
        var keys = new[] { "b", "100", "12", "3", "-1", "007", "07", "7", "Ponte_x", "Ponte1x", "PonteBx", "a" };
        await _store.UpdateAsync(DbPath.Root, keys.ToDictionary(k => "t/" + k, k => (JsonNode?)JsonValue.Create(k)));
        var got = ((JsonObject)_store.Get(P("t"))!).Select(kv => kv.Key).ToArray();
        Assert.Equal(keys.OrderBy(k => k, KeyOrder.Comparer), got);
        // Written out in full besides the comparison with KeyOrder.Comparer, because a mistake
        // shared by the comparer and the store would pass the first check.
        Assert.Equal(["-1", "3", "7", "07", "007", "12", "100", "Ponte1x", "PonteBx", "Ponte_x", "a", "b"], got);
    }

    /// <summary>
    /// An object exists only through its children, so removing the last one removes the object, and
    /// then its parent if that is empty as well. Removing p1 takes scores/500 with it, while scores
    /// stays because of 700.
    /// </summary>
    [CaseFact]
    public async Task Writing_null_or_empty_removes_and_prunes_every_emptied_ancestor()
    {
        await _store.UpdateAsync(DbPath.Root, new Dictionary<string, JsonNode?>
        {
            ["scores/500/p1"] = "Ann",
            ["scores/700/p2"] = "Bob",
            ["scores/700/p3"] = "Cy",
            ["other"] = 1,
        });
        await _store.RemoveAsync(P("scores/500/p1"));
        Assert.Null(Read("scores/500"));
        Assert.Equal("""{"700":{"p2":"Bob","p3":"Cy"}}""", Read("scores"));

        await _store.SetAsync(P("scores/700/p2"), null);
        Assert.Equal("""{"p3":"Cy"}""", Read("scores/700"));
        await _store.SetAsync(P("scores/700/p3"), new JsonObject());
        Assert.Null(Read("scores/700"));
        Assert.Null(Read("scores")); // a read of an emptied parent answers null, never {}
        Assert.Equal("""{"other":1}""", Read(""));

        // Removing what is not there touches nothing, not even a leaf in the way.
        await _store.RemoveAsync(P("other/child/x"));
        Assert.Equal("1", Read("other"));
        await _store.RemoveAsync(DbPath.Root);
        Assert.Null(Read(""));
    }

    /// <summary>
    /// A node is either a leaf or an object, and the latest write decides which. Writing below a
    /// leaf turns it into an object, and writing a leaf over an object drops the whole subtree. The
    /// root follows the same rule: it can hold the plain value 7 until a child is written.
    /// </summary>
    [CaseFact]
    public async Task Leaves_and_objects_replace_each_other()
    {
        await _store.SetAsync(P("a/b"), 5);
        await _store.SetAsync(P("a/b/c/d"), "x"); // the leaf gives way
        Assert.Equal("""{"b":{"c":{"d":"x"}}}""", Read("a"));
        await _store.SetAsync(P("a"), "flat"); // the subtree goes with it
        Assert.Equal("\"flat\"", Read("a"));
        Assert.Null(Read("a/b/c"));
        await _store.SetAsync(DbPath.Root, 7);
        Assert.Equal("7", Read(""));
        Assert.Null(Read("a"));
        await _store.SetAsync(P("z"), true);
        Assert.Equal("""{"z":true}""", Read(""));
        await _store.SetAsync(P("z/y"), 2); // the parent itself was the leaf
        await _store.SetAsync(P("z/w"), J("""{"q":1}"""));
        await _store.SetAsync(P("z/w"), J("""{"r":2}""")); // replaces, does not merge
        Assert.Equal("""{"z":{"w":{"r":2},"y":2}}""", Read(""));
    }

    /// <summary>
    /// The third write goes below a/b, which the first made and the second removed. If the store
    /// still used the old id of a/b within the transaction, the new child would hang from a node
    /// that is gone and be missing from the tree.
    /// </summary>
    [CaseFact]
    public async Task One_transaction_that_replaces_a_subtree_then_writes_under_it_again_keeps_every_level()
    {
        await _store.WriteAsync(w =>
        {
            w.Set(P("a/b/c"), 1);
            w.Set(P("a"), J("""{"x":1}""")); // a/b goes
            w.Set(P("a/b/d"), 2); // and comes back as a new object
            w.Set(P("a/x/y"), 3); // a leaf gives way
            return true;
        });
        Assert.Equal("""{"a":{"b":{"d":2},"x":{"y":3}}}""", Read(""));
    }

    /// <summary>
    /// Each bad value is sent together with two good ones, and the tree must stay exactly as it
    /// was. The cases are a forbidden character in a path or an inner key, a number JSON cannot
    /// express, too many levels, and lone surrogates in values and keys.
    /// </summary>
    [CaseFact]
    public async Task A_multi_path_update_is_all_or_nothing()
    {
        await _store.SetAsync(P("keep"), 1);
        var bad = new (string Path, JsonNode? Value)[]
        {
            ("bad.key/x", 1),
            ("ok/x", JsonValue.Create(double.NaN)),
            ("ok/y", J("""{"in$ide":1}""")),
            ("ok/z", J(string.Concat(Enumerable.Repeat("{\"k\":", 32)) + "1" + new string('}', 32))),
            ("ok/s", JsonValue.Create("a" + (char)0xD800 + "b")), // no UTF-8 form: it would be stored altered
            ("ok/e", J("\"x\\ud800\"")),
            ("ok/k", J("{\"\\udc00\":1}")),
        };
        foreach (var (path, value) in bad)
        {
            // The good entries are listed first, so a store that wrote as it went would show
            // "keep" as 2 or a "new" node before it reached the bad one.
            var update = new Dictionary<string, JsonNode?> { ["keep"] = 2, ["new/a"] = "x", [path] = value };
            var e = await Assert.ThrowsAsync<CloudException>(() => _store.UpdateAsync(DbPath.Root, update));
            Assert.Equal(400, e.Status);
            Assert.Equal("""{"keep":1}""", Read(""));
        }
        // Thirty-one levels under one key is the deepest allowed.
        await _store.SetAsync(P("ok"), J(string.Concat(Enumerable.Repeat("{\"k\":", 31)) + "1" + new string('}', 31)));
        // The path is "ok" followed by 31 times "k", 32 keys in all. The refused value above lay
        // deeper, with 32 levels below ok/z, which makes 34.
        Assert.Equal("1", Read(string.Join('/', Enumerable.Repeat("k", 31)).Insert(0, "ok/")));
    }

    /// <summary>
    /// The first work blocks on the gate, so the other three pile up behind it and can be taken
    /// into one commit. The one that throws must lose its own write and no other, and its caller
    /// must get its own exception back.
    /// </summary>
    [CaseFact]
    public async Task Failed_work_rolls_back_only_itself_within_a_group_commit()
    {
        var gate = new TaskCompletionSource();
        var blocker = _store.WriteAsync(w => { gate.Task.Wait(); w.Set(P("first"), 1); return 1; });
        var good = _store.WriteAsync(w => { w.Set(P("good"), 2); return w.Get(P("good"))!.GetValue<double>(); });
        var bad = _store.WriteAsync<int>(w => { w.Set(P("bad"), 3); throw new InvalidOperationException("boom"); });
        // Reads "bad" from inside the queue and stores whether it is missing. The true in the
        // expected tree shows that the undo was done before the next work ran.
        var after = _store.WriteAsync(w => { w.Set(P("after"), w.Get(P("bad")) is null); return 0; });
        // Opened only when all four are queued; opened earlier, the works could run one by one and
        // never share a commit.
        gate.SetResult();
        Assert.Equal(2, await good);
        Assert.Equal("boom", (await Assert.ThrowsAsync<InvalidOperationException>(() => bad)).Message);
        await Task.WhenAll(blocker, after);
        Assert.Equal("""{"after":true,"first":1,"good":2}""", Read(""));
    }

    /// <summary>
    /// Covers two ways for work to fail: after a read that makes it see its own writes, and with
    /// writes that nothing has read yet. Both have to be undone completely.
    /// </summary>
    [CaseFact]
    public async Task Work_that_fails_after_writing_leaves_nothing_whether_or_not_it_read_meanwhile()
    {
        var gate = new TaskCompletionSource();
        var blocker = _store.WriteAsync(w => { gate.Task.Wait(); w.Set(P("first"), 1); return 1; });
        // Reading in the middle sends what the work wrote so far; failing afterwards must still undo it.
        var readThenFail = _store.WriteAsync<int>(w =>
        {
            w.Set(P("x/a/one"), 1);
            Assert.Equal(1, w.Get(P("x/a/one"))!.GetValue<double>());
            w.Set(P("x/b"), 2);
            throw new InvalidOperationException("boom");
        });
        var failWithoutReading = _store.WriteAsync<int>(w => { w.Set(P("y/a/one"), 1); throw new InvalidOperationException("boom"); });
        // The same ancestors again, which the failed work had made.
        var after = _store.WriteAsync(w => { w.Set(P("x/a/two"), 2); w.Set(P("y/a/two"), 2); return 0; });
        gate.SetResult();
        await Assert.ThrowsAsync<InvalidOperationException>(() => readThenFail);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failWithoutReading);
        await Task.WhenAll(blocker, after);
        Assert.Equal("""{"first":1,"x":{"a":{"two":2}},"y":{"a":{"two":2}}}""", Read(""));
    }

    /// <summary>
    /// Starts 200 writes at once, waits for all the acknowledgements and reopens the database. A
    /// store that acknowledged before the data was stored could lose some of them here.
    /// </summary>
    [CaseFact]
    public async Task Acknowledged_writes_are_there_after_reopening()
    {
        var writes = Enumerable.Range(0, 200).Select(i => _store.SetAsync(P($"w/{i}"), i)).ToArray();
        await Task.WhenAll(writes);
        _store.Dispose();
        using var again = OpenStore();
        Assert.Equal(200, ((JsonObject)again.Get(P("w"))!).Count);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => _store.SetAsync(P("x"), 1));
    }

    /// <summary>
    /// The writer adds child i and removes child i - 3, so after each round at most three children
    /// remain and the set under "c" changes all the time. Four readers meanwhile check that each
    /// child they see is complete, through a whole read, a query and a written answer.
    /// </summary>
    [CaseFact]
    public async Task Reads_run_in_parallel_with_writes_and_each_sees_one_snapshot()
    {
        var writer = Task.Run(async () =>
        {
            for (int i = 0; i < 300; i++)
            {
                await _store.SetAsync(P($"c/{i}"), J("""{"v":1,"w":2}"""));
                if (i >= 3) await _store.RemoveAsync(P($"c/{i - 3}"));
            }
        });
        var top = new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToLast = 2 };
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            // The readers run as long as the writer does; they end by themselves even if it fails,
            // and Task.WhenAll then reports its exception.
            while (!writer.IsCompleted)
            {
                // A child listed by the range read must come with its whole subtree, never half or {}.
                if (_store.Get(P("c")) is JsonObject all) Assert.All(all, kv => Assert.Equal("""{"v":1,"w":2}""", Raw(kv.Value)));
                if (_store.Query(P("c"), top) is JsonObject two) Assert.All(two, kv => Assert.Equal("""{"v":1,"w":2}""", Raw(kv.Value)));
                if (JsonNode.Parse(Written("c", top)) is JsonObject text) Assert.All(text, kv => Assert.Equal("""{"v":1,"w":2}""", Raw(kv.Value)));
            }
        })).ToArray();
        await Task.WhenAll(readers.Append(writer));
        Assert.Equal(["297", "298", "299"], ((JsonObject)_store.Get(P("c"))!).Select(kv => kv.Key));
    }

    /// <summary>
    /// Commits a change in the middle of a snapshot and reads on. The record must still be 1 and
    /// s/1 still complete, with no trace of s/2, although s was replaced under new ids in between.
    /// </summary>
    [CaseFact]
    public async Task A_snapshot_read_sees_every_value_as_it_stood_at_one_moment()
    {
        await _store.UpdateAsync(DbPath.Root, new Dictionary<string, JsonNode?> { ["u/k/record"] = 1, ["s/1/k/x"] = "a", ["s/1/k/y"] = "b" });
        var seen = _store.ReadSnapshot(data =>
        {
            // The values are turned into text at once, so the tuple can be compared by value after
            // the snapshot has ended.
            var record = Raw(data.Get(P("u/k/record")));
            var x = Raw(data.Get(P("s/1/k/x"))); // the ids on the way are found, and kept
            // Committed between two reads of the snapshot: the record and the subtree under new ids.
            _store.WriteAsync(w => { w.Set(P("u/k/record"), 2); w.Set(P("s"), J("""{"2":{"k":{"x":"c","y":"d"}}}""")); return 0; }).Wait();
            return (record, x, y: Raw(data.Get(P("s/1/k/y"))), again: Raw(data.Get(P("u/k/record"))), gone: Raw(data.Get(P("s/2"))));
        });
        Assert.Equal(("1", "\"a\"", "\"b\"", "1", null), seen);
        Assert.Equal("2", Read("u/k/record"));
        Assert.Null(Read("s/1"));
        // A snapshot opened after the commit sees the new state, and GetMany answers in the order
        // in which the paths were given.
        Assert.Equal(["2", "\"c\""], _store.ReadSnapshot(data => data.GetMany([P("u/k/record"), P("s/2/k/x")])).Select(Raw));
    }

    /// <summary>
    /// Expected texts fix the order as well as the content. Ordered by "v", the children without it
    /// come first, then booleans, numbers and strings, with ties in key order: b and c have no "v",
    /// a has true, 2 has 1, 1 has 5 and 10 has "str". Ordered by $value, false comes before true,
    /// and objects come after strings.
    /// </summary>
    public static TheoryData<string, string, string?> Queries() => new()
    {
        // query parameters (REST form), path, expected JSON in the query's order
        { "orderBy=\"$key\"", "s", """{"1":{"n":"x","v":5},"2":{"v":1},"10":{"v":"str"},"a":{"v":true},"b":3,"c":{"w":0}}""" },
        { "orderBy=\"$key\"&limitToFirst=2", "s", """{"1":{"n":"x","v":5},"2":{"v":1}}""" },
        { "orderBy=\"$key\"&limitToLast=2", "s", """{"b":3,"c":{"w":0}}""" },
        { "orderBy=\"$key\"&startAt=\"2\"&endAt=\"a\"", "s", """{"2":{"v":1},"10":{"v":"str"},"a":{"v":true}}""" },
        { "orderBy=\"$key\"&startAt=\"2\"&endAt=\"a\"&limitToLast=2", "s", """{"10":{"v":"str"},"a":{"v":true}}""" },
        { "orderBy=\"$key\"&startAt=\"2\"&endAt=\"a\"&limitToFirst=1", "s", """{"2":{"v":1}}""" },
        { "orderBy=\"$key\"&startAt=\"0\"&endAt=\"2\"", "s", """{"1":{"n":"x","v":5},"2":{"v":1}}""" },
        { "orderBy=\"$key\"&equalTo=\"10\"", "s", """{"10":{"v":"str"}}""" },
        { "orderBy=\"$key\"&startAt=\"zz\"", "s", null },
        { "orderBy=\"$key\"&limitToLast=100", "s/b", null }, // a leaf has no children to keep
        { "orderBy=\"v\"", "s", """{"b":3,"c":{"w":0},"a":{"v":true},"2":{"v":1},"1":{"n":"x","v":5},"10":{"v":"str"}}""" },
        { "orderBy=\"v\"&limitToLast=2", "s", """{"1":{"n":"x","v":5},"10":{"v":"str"}}""" },
        { "orderBy=\"v\"&startAt=1&endAt=5", "s", """{"2":{"v":1},"1":{"n":"x","v":5}}""" },
        { "orderBy=\"v\"&startAt=1&limitToFirst=1", "s", """{"2":{"v":1}}""" },
        { "orderBy=\"v\"&equalTo=true", "s", """{"a":{"v":true}}""" },
        { "orderBy=\"v\"&equalTo=99", "s", null },
        { "orderBy=\"$value\"", "m", """{"f":false,"t":true,"x":-3,"y":2,"s1":"A","s2":"a","o":{"k":1}}""" },
        { "orderBy=\"$value\"&startAt=true&endAt=\"A\"", "m", """{"t":true,"x":-3,"y":2,"s1":"A"}""" },
        { "shallow=true", "s", """{"1":true,"2":true,"10":true,"a":true,"b":true,"c":true}""" },
        { "shallow=true", "s/b", "3" },
        { "shallow=true", "none", null },
    };

    /// <summary>
    /// A limit counts only what the bounds have let through. With the keys 2 to a and
    /// limitToLast=2, the result is 10 and a, although b and c come later in the whole list.
    /// </summary>
    [CaseTheory]
    [MemberData(nameof(Queries))]
    public async Task Queries_order_filter_then_limit(string query, string path, string? expected)
    {
        // Written in a jumbled order, so that a right answer cannot come from the order of
        // insertion.
        await _store.SetAsync(P("s"), J("""{"b":3,"a":{"v":true},"10":{"v":"str"},"2":{"v":1},"1":{"v":5,"n":"x"},"c":{"w":0}}"""));
        await _store.SetAsync(P("m"), J("""{"s2":"a","s1":"A","y":2,"x":-3,"t":true,"f":false,"o":{"k":1}}"""));
        // Splits at the first equals sign only, so one inside a value would survive. The values
        // are JSON, which is why the strings in the rows carry their own quotes.
        var parsed = QuerySpec.FromRest(query.Split('&').Select(p => p.Split('=', 2)).Select(a => KeyValuePair.Create(a[0], a[1])))!;
        Assert.Equal(expected, Raw(_store.Query(P(path), parsed)));
        Assert.Equal(expected ?? "null", Written(path, parsed));
    }

    /// <summary>
    /// Rows for null as a bound and for bounds that leave out their own value. Keys compare in key
    /// order and not as text: after "1" and before "10" leaves just "2", though as text "10" would
    /// come before "2".
    /// </summary>
    public static TheoryData<string, string, string?> BoundQueries() => new()
    {
        // null is the lowest value, a bound like any other
        { "orderBy=\"v\"&endAt=null", "s", """{"b":3,"c":{"w":0}}""" }, // the children without "v"
        { "orderBy=\"v\"&equalTo=null", "s", """{"b":3,"c":{"w":0}}""" },
        { "orderBy=\"v\"&startAt=null&limitToFirst=3", "s", """{"b":3,"c":{"w":0},"a":{"v":true}}""" },
        { "orderBy=\"v\"&startAfter=null", "s", """{"a":{"v":true},"2":{"v":1},"1":{"n":"x","v":5},"10":{"v":"str"}}""" },
        // exclusive bounds, by value and by key, with limits from either end
        { "orderBy=\"v\"&startAfter=1&endBefore=\"str\"", "s", """{"1":{"n":"x","v":5}}""" },
        { "orderBy=\"v\"&startAfter=true&limitToFirst=1", "s", """{"2":{"v":1}}""" },
        { "orderBy=\"$key\"&startAfter=\"2\"&limitToFirst=2", "s", """{"10":{"v":"str"},"a":{"v":true}}""" },
        { "orderBy=\"$key\"&startAfter=\"2\"&endBefore=\"b\"&limitToLast=1", "s", """{"a":{"v":true}}""" },
        { "orderBy=\"$key\"&endBefore=\"10\"&limitToLast=5", "s", """{"1":{"n":"x","v":5},"2":{"v":1}}""" },
        { "orderBy=\"$key\"&endBefore=\"1\"", "s", null },
        { "orderBy=\"$key\"&startAfter=\"zz\"&limitToFirst=1", "s", null },
        { "orderBy=\"$key\"&startAfter=\"1\"&endBefore=\"10\"&limitToFirst=2147483648", "s", """{"2":{"v":1}}""" }, // a limit above an int takes every child
        // a leaf has no children: a ranged or limited query finds nothing, shallow still answers the leaf
        { "orderBy=\"$value\"&startAt=0", "s/b", null },
        { "orderBy=\"$key\"&limitToFirst=1", "s/b", null },
        { "orderBy=\"$key\"", "s/b", "3" },
    };

    /// <summary>
    /// Compares pages with slices of the whole read, which serves as the reference. Twelve keys are
    /// used at two levels, among them numbers with leading zeros and keys that begin with another
    /// key, such as a and ab.
    /// </summary>
    [CaseFact]
    public async Task A_page_of_deep_subtrees_with_mixed_keys_comes_as_the_whole_read_has_it()
    {
        // Keys of every kind at every depth: a sibling's key may be the start of another's, so a
        // page's rows must not be ordered by the keys' bytes strung together.
        string[] keys = ["-1", "7", "07", "70", "700", "a", "ab", "a\u00e9", "\u00e9", "\ud83c\udf88", "\ud83c\udf88x", "z"];
        var tree = new JsonObject();
        foreach (var k in keys)
        {
            var node = new JsonObject();
            // The inner keys go in backwards, so the order of a page cannot come from the order of
            // insertion.
            foreach (var k2 in keys.Reverse()) node[k2] = new JsonObject { ["v"] = k + "/" + k2, [k2] = new JsonObject { ["deep"] = new JsonObject { [k] = true } } };
            tree[k] = node;
        }
        tree["b"] = 2.5;
        await _store.SetAsync(P("t"), tree);
        var whole = (JsonObject)_store.Get(P("t"))!;
        var order = whole.Select(kv => kv.Key).ToArray();
        // Checks the reference itself first, since the slices below are only right if the whole
        // read is in key order.
        Assert.Equal(order.Order(KeyOrder.Comparer), order);

        QuerySpec Page(int? first = null, int? last = null, string? startAt = null, string? startAfter = null, string? endAt = null, string? endBefore = null) =>
            new() { OrderBy = QuerySpec.ByKey, LimitToFirst = first, LimitToLast = last, StartAt = startAt, StartAfter = startAfter, EndAt = endAt, EndBefore = endBefore };
        // The expected slices are worked out from positions in the whole list. After "7" with a
        // limit of 2, for example, come "07" and "70", because equal numbers sort by length and
        // before larger ones.
        var pages = new (QuerySpec Query, string[] Keys)[]
        {
            (Page(), order),
            (Page(first: 4), order[..4]),
            (Page(last: 5), order[^5..]),
            (Page(startAt: "70", endAt: "\u00e9"), order[order.IndexOf("70")..(order.IndexOf("\u00e9") + 1)]),
            (Page(startAfter: "a", endBefore: "\ud83c\udf88x", last: 3), order[(order.IndexOf("\ud83c\udf88x") - 3)..order.IndexOf("\ud83c\udf88x")]),
            (Page(startAfter: "7", first: 2), order[(order.IndexOf("7") + 1)..(order.IndexOf("7") + 3)]),
            (new QuerySpec { OrderBy = QuerySpec.ByKey, EqualTo = "\ud83c\udf88" }, ["\ud83c\udf88"]),
        };
        foreach (var (query, expectedKeys) in pages)
        {
            var expected = new JsonObject();
            // Cloned because a JsonNode can have just one parent; adding the node itself to a
            // second object would throw.
            foreach (var k in expectedKeys) expected[k] = whole[k]!.DeepClone();
            Assert.Equal(expected.ToJsonString(), Raw(_store.Query(P("t"), query)));
            Assert.Equal(expected.ToJsonString(), Written("t", query));
        }

        // Pages of more than a thousand children, which an engine may read another way.
        var wide = new JsonObject();
        // Each seventh key is a word and the rest are numbers, and each third value is a leaf and
        // the rest are nested, so a page of over a thousand children mixes all the kinds. The
        // bounds used below, 100 and k700, must be keys that exist, or IndexOf would give -1 and a
        // wrong slice.
        for (int i = 0; i < 1100; i++) wide[i % 7 == 0 ? "k" + i : i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = i % 3 == 0 ? i : new JsonObject { ["v"] = new JsonObject { ["n"] = i } };
        await _store.SetAsync(P("w"), wide);
        var all = (JsonObject)_store.Get(P("w"))!;
        var keysInOrder = all.Select(kv => kv.Key).ToArray();
        foreach (var (query, expectedKeys) in new (QuerySpec, string[])[]
        {
            (Page(first: 1050), keysInOrder[..1050]),
            (Page(last: 1050), keysInOrder[^1050..]),
            (Page(last: 5000), keysInOrder),
            (Page(), keysInOrder),
            (Page(startAfter: "100", endBefore: "k700"), keysInOrder[(keysInOrder.IndexOf("100") + 1)..keysInOrder.IndexOf("k700")]),
        })
        {
            var expected = new JsonObject();
            foreach (var k in expectedKeys) expected[k] = all[k]!.DeepClone();
            Assert.Equal(expected.ToJsonString(), Raw(_store.Query(P("w"), query)));
            Assert.Equal(expected.ToJsonString(), Written("w", query));
        }
    }

    /// <summary>
    /// The leaves hold the numbers 1 to 8, in the range of the ids that the few objects here get. A
    /// reader that took such a leaf for a reference to an object would put a foreign subtree in its
    /// place.
    /// </summary>
    [CaseFact]
    public async Task A_page_reads_leaves_as_leaves_even_where_one_equals_an_object_id()
    {
        // Objects get small integer ids; leaves of the same numbers, and booleans, lie beside and
        // below them, on the root's page too.
        await _store.SetAsync(P("o"), J("""{"a":{"x":1},"b":{"y":{"z":2}}}"""));
        await _store.SetAsync(P("n"), J("""{"1":1,"2":2,"3":3.0,"4":{"5":5,"t":true,"f":false,"6":{"7":{"8":8}}},"9":"3"}"""));
        var page = new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToFirst = 10 };
        var last = new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToLast = 4 };
        foreach (var (path, query) in new[] { ("n", page), ("n", last), ("n/4", page), ("", page), ("", last) })
        {
            var whole = (JsonObject)_store.Get(P(path))!;
            var keys = whole.Select(kv => kv.Key).ToArray();
            var expected = new JsonObject();
            // The limit is capped at the number of children, since n/4 has only four and the root
            // two, and a slice beyond the end would throw.
            foreach (var k in query.LimitToLast is { } l ? keys[^Math.Min(l, keys.Length)..] : keys[..Math.Min(query.LimitToFirst!.Value, keys.Length)])
                expected[k] = whole[k]!.DeepClone();
            Assert.Equal(expected.ToJsonString(), Raw(_store.Query(P(path), query)));
            Assert.Equal(expected.ToJsonString(), Written(path, query));
        }
    }

    [CaseTheory]
    [MemberData(nameof(BoundQueries))]
    public Task Null_and_exclusive_bounds_follow_the_value_order(string query, string path, string? expected) =>
        Queries_order_filter_then_limit(query, path, expected);

    /// <summary>
    /// Each row must be refused and not ignored or half applied: numbers that are not finite, a
    /// bound of the wrong type for keys, two bounds for the same end, a limit too large to parse,
    /// repeated parameters and unknown names, which are case-sensitive.
    /// </summary>
    [CaseTheory]
    [InlineData("orderBy=\"v\"&endAt=1e400")] // not a finite number
    [InlineData("orderBy=\"v\"&startAfter=-1e999")]
    [InlineData("orderBy=\"$key\"&startAfter=null")] // keys are strings
    [InlineData("orderBy=\"v\"&startAt=1&startAfter=2")]
    [InlineData("orderBy=\"v\"&endAt=1&endBefore=2")]
    [InlineData("orderBy=\"v\"&equalTo=1&endBefore=2")]
    [InlineData("orderBy=\"v\"&limitToFirst=99999999999999999999999")]
    [InlineData("orderBy=\"v\"&startAt=1&startAt=2")] // given twice
    [InlineData("orderBy=\"v\"&startat=1")] // an unknown parameter would give the wrong page with success
    [InlineData("orderBy=\"v\"&startAtKey=\"k\"")]
    [InlineData("callback=f")]
    [InlineData("access_token=x")]
    public void Bad_or_unknown_query_parameters_are_400(string query)
    {
        var pairs = query.Split('&').Select(p => p.Split('=', 2)).Select(a => KeyValuePair.Create(a[0], a[1]));
        Assert.Equal(400, Assert.Throws<CloudException>(() => QuerySpec.FromRest(pairs)).Status);
    }

    /// <summary>
    /// These queries are built in code and never pass through FromRest, so the store has to check
    /// them itself: a limit needs an order, and a bound on keys must be a string.
    /// </summary>
    [CaseFact]
    public void Bad_queries_are_refused()
    {
        var e = Assert.Throws<CloudException>(() => _store.Query(DbPath.Root, new QuerySpec { LimitToFirst = 1 }));
        Assert.Equal(QuerySpec.OrderByRequired, e.ErrorText);
        Assert.Throws<CloudException>(() => _store.Query(DbPath.Root, new QuerySpec { OrderBy = "$key", StartAt = 3 }));
    }
}

public sealed class StoreTests : StoreCases
{
    private readonly TempDb _db = new();

    protected override ITreeStore OpenStore() => TreeStore.Open(_db.File);

    /// <summary>
    /// The store is closed before its folder is deleted; the other way round the deletion could
    /// fail on the open file.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _db.Dispose();
    }

    /// <summary>Every step leaves exactly one row per node and none hanging from a parent that is gone.</summary>
    [Fact]
    public async Task Removals_and_leaf_writes_leave_neither_orphans_nor_missing_siblings()
    {
        var store = Store;
        await store.SetAsync(DbPath.Root, JsonNode.Parse("""{"a":{"b":{"c":{"d":1,"e":{"f":2}},"g":3},"h":{"i":4}},"a2":{"x":1},"p":{"q":{"r":{"s":1}},"z":1}}"""));
        // The steps build on each other: each tree is the result of all the steps so far, so a new
        // step changes the expectations of those after it.
        var steps = new (string Path, string? Value, string Tree)[]
        {
            ("a/b", null, """{"a":{"h":{"i":4}},"a2":{"x":1},"p":{"q":{"r":{"s":1}},"z":1}}"""), // a subtree of objects and leaves
            ("a/h", "7", """{"a":{"h":7},"a2":{"x":1},"p":{"q":{"r":{"s":1}},"z":1}}"""), // an object gives way to a leaf
            ("a/h", "\"8\"", """{"a":{"h":"8"},"a2":{"x":1},"p":{"q":{"r":{"s":1}},"z":1}}"""), // a leaf replaced
            ("a/k", "true", """{"a":{"h":"8","k":true},"a2":{"x":1},"p":{"q":{"r":{"s":1}},"z":1}}"""), // a new leaf beside it
            ("p/q/r/s", null, """{"a":{"h":"8","k":true},"a2":{"x":1},"p":{"z":1}}"""), // emptied parents go, up to one with a child left
            ("a/h", null, """{"a":{"k":true},"a2":{"x":1},"p":{"z":1}}"""),
            ("a/k", null, """{"a2":{"x":1},"p":{"z":1}}"""),
            // Each step is a batch of its own: ids found in one must not outlive a removal in a later one.
            ("p/z", null, """{"a2":{"x":1}}"""),
            ("p/q/t", "1", """{"a2":{"x":1},"p":{"q":{"t":1}}}"""), // made again where emptied parents went
            ("a2", """{"w":2,"x":{"y":1}}""", """{"a2":{"w":2,"x":{"y":1}},"p":{"q":{"t":1}}}"""), // replaced whole
            ("a2/x/v", "3", """{"a2":{"w":2,"x":{"v":3,"y":1}},"p":{"q":{"t":1}}}"""), // below the node that replaced it
            ("c", """{"1":1,"2":2,"3":3,"4":{"x":1},"5":5}""", """{"a2":{"w":2,"x":{"v":3,"y":1}},"c":{"1":1,"2":2,"3":3,"4":{"x":1},"5":5},"p":{"q":{"t":1}}}"""),
            ("c", null, """{"a2":{"w":2,"x":{"v":3,"y":1}},"p":{"q":{"t":1}}}"""), // many children
            ("d", """{"e":{"f":{"g":1}},"h":1}""", """{"a2":{"w":2,"x":{"v":3,"y":1}},"d":{"e":{"f":{"g":1}},"h":1},"p":{"q":{"t":1}}}"""),
            ("d", null, """{"a2":{"w":2,"x":{"v":3,"y":1}},"p":{"q":{"t":1}}}"""), // few children, one of them an object
            ("d/e/f/g", "2", """{"a2":{"w":2,"x":{"v":3,"y":1}},"d":{"e":{"f":{"g":2}}},"p":{"q":{"t":1}}}"""),
        };
        foreach (var (path, value, tree) in steps)
        {
            await store.SetAsync(DbPath.Parse(path), value is null ? null : JsonNode.Parse(value));
            Assert.Equal(tree, store.Get(DbPath.Root)!.ToJsonString());
            // A connection of its own sees only what has been committed, so the rows are checked
            // as another process would find them.
            using var conn = new SqliteConnection($"Data Source={_db.File}");
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The first count is of all rows. The second finds rows whose parent is neither 1, the
            // root, nor the id held as an integer in the v of some row, which is how an object's
            // row names its id. A subtree that was only cut off at the top would show up there.
            cmd.CommandText = """
                SELECT (SELECT count(*) FROM tree),
                       (SELECT count(*) FROM tree t WHERE t.parent <> 1 AND NOT EXISTS (SELECT 1 FROM tree o WHERE typeof(o.v) = 'integer' AND o.v = t.parent))
                """;
            using var r = cmd.ExecuteReader();
            r.Read();
            // After the first step, for example, the tree has 10 nodes: a, h and i, then a2 and x,
            // then p, q, r, s and z. The table must hold exactly 10 rows and no orphan.
            Assert.Equal((Nodes(JsonNode.Parse(tree)!), 0L), (r.GetInt64(0), r.GetInt64(1)));
        }
    }

    /// <summary>
    /// The first write leaves the store with the ids of a and a/b. The other connection then
    /// removes both and makes them again with new ids, so a write that relied on the old ones would
    /// attach d to a parent that no longer exists.
    /// </summary>
    [Fact]
    public async Task Ids_found_in_earlier_batches_give_way_when_another_connection_rewrote_the_tree()
    {
        var store = Store;
        await store.SetAsync(DbPath.Parse("a/b/c"), 1);
        using (var other = TreeStore.Open(_db.File))
        {
            await other.RemoveAsync(DbPath.Parse("a"));
            await other.SetAsync(DbPath.Parse("a/b/x"), 2); // the same paths under new ids
        }
        await store.SetAsync(DbPath.Parse("a/b/d"), 3);
        Assert.Equal("""{"a":{"b":{"d":3,"x":2}}}""", store.Get(DbPath.Root)!.ToJsonString());
    }

    /// <summary>
    /// Fills the map of known ids to its limit within one transaction, so that it is emptied while
    /// x and x/y are being made. Removing x must then still drop whatever is known about x/y, or
    /// the last write would go below the old node.
    /// </summary>
    [Fact]
    public async Task A_node_made_again_in_the_batch_where_the_known_ids_started_over_keeps_its_writes()
    {
        var store = Store;
        await store.WriteAsync(w =>
        {
            // Just enough distinct parents that the ids known start over while x and x/y are made.
            for (int i = 0; i < Skyrune.Cloud.Storage.KnownIds.DefaultLimit; i++) w.Set(DbPath.Parse($"p{i}/v"), 1);
            w.Set(DbPath.Parse("x/y/z"), 1);
            w.Remove(DbPath.Parse("x"));
            w.Set(DbPath.Parse("x/y/w"), 2);
            return 0;
        });
        Assert.Equal("""{"y":{"w":2}}""", store.Get(DbPath.Parse("x"))!.ToJsonString());
    }

    /// <summary>
    /// Counts the nodes below this one, the root itself left out. A leaf gives 0 because its parent
    /// has already counted it: {"a":{"b":1}} gives 2.
    /// </summary>
    private static long Nodes(JsonNode node) => node is JsonObject o ? o.Sum(kv => 1 + Nodes(kv.Value!)) : 0;

    /// <summary>
    /// A page answer may be kept and written again, but only for the same state of the database and
    /// the same escaping. The steps alternate writers and commits so that a stale or wrongly
    /// escaped copy would show.
    /// </summary>
    [Fact]
    public async Task A_kept_page_answer_is_only_written_again_while_nothing_is_committed()
    {
        var store = Store;
        var path = DbPath.Parse("s");
        var top = new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToLast = 2 };
        var relaxed = new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        string Written(System.Text.Json.JsonWriterOptions options = default)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, options)) store.WriteAnswer(path, top, writer);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        await store.SetAsync(path, JsonNode.Parse("""{"1":{"a":"x"},"2":{"b":"<é>"},"3":{"c":"y"}}"""));
        Assert.Equal("""{"2":{"b":"\u003C\u00E9\u003E"},"3":{"c":"y"}}""", Written());
        // Kept with its own escaping: another writer's text is not handed to this one.
        Assert.Equal("""{"2":{"b":"<é>"},"3":{"c":"y"}}""", Written(relaxed));
        Assert.Equal("""{"2":{"b":"\u003C\u00E9\u003E"},"3":{"c":"y"}}""", Written());
        await store.SetAsync(DbPath.Parse("s/4/d"), "z");
        // The page holds the last two children, so the new key 4 also pushes 2 out; an old copy
        // would still show 2 and 3.
        Assert.Equal("""{"3":{"c":"y"},"4":{"d":"z"}}""", Written(relaxed));
        // A commit by another connection on the file counts the same.
        using (var other = TreeStore.Open(_db.File)) await other.SetAsync(DbPath.Parse("s/3/c"), "w");
        Assert.Equal("""{"3":{"c":"w"},"4":{"d":"z"}}""", Written(relaxed));
        await store.RemoveAsync(path);
        Assert.Equal("null", Written(relaxed));

        // An answer too long to keep is written whole all the same.
        var big = new JsonObject();
        for (int i = 0; i < 5; i++) big["k" + i] = new JsonObject { ["v"] = new string((char)('a' + i), 10_000) };
        await store.SetAsync(path, big);
        // Two values of 10,000 letters each make the answer longer than 20,000 characters. It is
        // written twice, since a fault in keeping it would show on the second time. The values are
        // plain letters, so the default and the relaxed encoder agree on the text.
        for (int i = 0; i < 2; i++) Assert.Equal(new JsonObject { ["k3"] = big["k3"]!.DeepClone(), ["k4"] = big["k4"]!.DeepClone() }.ToJsonString(), Written(relaxed));
    }

    /// <summary>
    /// Asks SQLite for its plan and checks the words in it, from the front and from the end, for
    /// the root, a middle depth and the greatest depth.
    /// </summary>
    [Fact]
    public void A_page_is_one_statement_that_reads_each_level_by_the_primary_key_without_sorting()
    {
        // The page's rows come in key order because every level is read along the index: a plan
        // that sorted, or scanned, would change that (and the read would refuse its answer).
        using var conn = new SqliteConnection($"Data Source={_db.File}");
        conn.Open();
        foreach (int depth in new[] { 0, 3, DbPath.MaxDepth })
            foreach (bool fromEnd in new[] { false, true })
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "EXPLAIN QUERY PLAN " + NodeTable.PageSql(depth, fromEnd);
                // The statement is only explained and not run, so the values do not matter, but
                // the provider demands that each parameter be bound: three fixed ones and one for
                // each level of the path.
                for (int i = 1; i <= 3 + depth; i++) cmd.Parameters.AddWithValue("?" + i, DBNull.Value);
                var plan = new List<string>();
                using (var r = cmd.ExecuteReader()) while (r.Read()) plan.Add(r.GetString(3));
                // SQLite reports a sort as a step that uses a temporary B-tree, so these words
                // must not appear in the plan.
                Assert.All(plan, step => Assert.DoesNotContain("B-TREE", step));
                // Every table read is an index search; the one scan is of the page's own rows.
                var reads = plan.Where(step => step.StartsWith("SEARCH") || step.StartsWith("SCAN")).ToList();
                Assert.All(reads, step => Assert.True(step == "SCAN l0" || step.Contains(" USING PRIMARY KEY (parent=?"), step));
                // One left join for each level that a page reads. If a level were dropped or
                // added, the count would no longer match PageLevels.
                Assert.Equal(NodeTable.PageLevels, reads.Count(step => step.EndsWith("LEFT-JOIN")));
            }
    }

    /// <summary>
    /// The plan must be a single step that uses both key bounds in the index. Losing one of them
    /// would still give right answers, but would read more children than the range asks for.
    /// </summary>
    [Fact]
    public void Key_ordered_limits_are_an_index_range_read()
    {
        using var conn = new SqliteConnection($"Data Source={_db.File}");
        conn.Open();
        foreach (bool fromEnd in new[] { false, true })
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "EXPLAIN QUERY PLAN " + NodeTable.ChildrenSql(fromEnd);
            foreach (var n in new[] { "?1", "?2", "?3", "?4" }) cmd.Parameters.AddWithValue(n, DBNull.Value);
            var plan = new List<string>();
            using (var r = cmd.ExecuteReader()) while (r.Read()) plan.Add(r.GetString(3));
            var only = Assert.Single(plan);
            Assert.StartsWith("SEARCH tree USING PRIMARY KEY (parent=? AND sk>? AND sk<?)", only);
        }
    }
}

/// <summary>
/// Has no store open from the start, unlike StoreCases, because these tests must prepare the file
/// before a store sees it.
/// </summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly TempDb _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// Names of the damages that the switch below carries out; a new name needs its own case there,
    /// or the test would find no file to read.
    /// </summary>
    public static TheoryData<string> Damage() => new() { "text", "short", "pages", "cut" };

    /// <summary>
    /// Opening must fail for each kind of damage, with an error that says the file was left alone,
    /// and the bytes must prove it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_or_foreign_file_is_reported_and_left_untouched(string damage)
    {
        switch (damage)
        {
            case "text":
                File.WriteAllText(_db.File, "<html>not a database</html>" + new string('x', 5000));
                break;
            case "short":
                // Six bytes are less than SQLite's header, so the file cannot be a database, yet
                // it is not empty either.
                File.WriteAllBytes(_db.File, "SQLite"u8.ToArray());
                break;
            case "pages" or "cut":
                using (var store = TreeStore.Open(_db.File))
                {
                    var updates = Enumerable.Range(0, 3000).ToDictionary(i => $"k/{i}", i => (JsonNode?)JsonValue.Create(new string('v', 50) + i));
                    await store.UpdateAsync(DbPath.Root, updates);
                }
                // The bytes are read only after the store and the pooled connections are closed,
                // when the data has been moved from the log into the file itself.
                SqliteConnection.ClearAllPools();
                // Scribble over the middle of the file, past the header page, or cut it there (a copy that stopped halfway).
                var bytes = File.ReadAllBytes(_db.File);
                // Makes sure there is enough to damage: with more than 40,000 bytes the middle
                // lies past the first pages, and the 8,192 bytes overwritten from there still fit.
                Assert.True(bytes.Length > 40_000);
                // The seed is fixed, so the random bytes are the same in each run and a failure
                // can be repeated.
                if (damage == "cut") bytes = bytes[..(bytes.Length / 2)];
                else new Random(7).NextBytes(bytes.AsSpan(bytes.Length / 2, 8192));
                File.WriteAllBytes(_db.File, bytes);
                break;
        }
        var before = File.ReadAllBytes(_db.File);
        var e = Assert.Throws<CloudException>(() => TreeStore.Open(_db.File));
        Assert.Equal(500, e.Status);
        Assert.Contains("left untouched", e.ErrorText);
        Assert.DoesNotContain("..", e.ErrorText); // SQLite's own text ends with its full stop
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, File.ReadAllBytes(_db.File));
    }

    /// <summary>
    /// SQLite takes a file of length zero for a database with nothing in it, so nothing is lost by
    /// setting it up, unlike the six-byte file above.
    /// </summary>
    [Fact]
    public async Task An_empty_file_becomes_a_new_database()
    {
        File.WriteAllBytes(_db.File, []);
        using var store = TreeStore.Open(_db.File);
        await store.SetAsync(DbPath.Parse("a"), 1);
        Assert.Equal(1, store.Get(DbPath.Parse("a"))!.GetValue<double>());
    }

    /// <summary>
    /// Sixteen writers keep the store busy until about 50,000 values of 2,000 characters are
    /// written, some 96 MB in all. The log must start over along the way, although there is no
    /// pause in which that would happen by itself.
    /// </summary>
    [Fact]
    public async Task Under_a_steady_stream_of_commits_the_log_starts_over_instead_of_growing()
    {
        const int RestartPages = 1200;
        long total = 0, walMax = 0;
        using (var store = TreeStore.Open(_db.File, RestartPages))
        {
            // Writers that never let the store go idle: an idle writer would let the log start over anyway.
            var value = new string('v', 2000);
            // A limit for slow machines: the writers stop after two minutes, and the check on the
            // total then fails with a message that says so.
            var stop = DateTime.UtcNow.AddSeconds(120);
            var writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                for (int i = 0; Interlocked.Read(ref total) < 96 << 20 && DateTime.UtcNow < stop; i++)
                {
                    // Each writer goes round the same 100 keys, so the database stays small while
                    // the log receives every write.
                    await store.SetAsync(DbPath.Parse($"w{w}/k{i % 100}"), value + i);
                    Interlocked.Add(ref total, value.Length);
                    // The size is sampled once in 64 writes, which is enough to see growth and
                    // costs little; the file may not exist, so that is checked first.
                    if (i % 64 == 0 && new FileInfo(_db.File + "-wal") is { Exists: true } f) InterlockedMax(ref walMax, f.Length);
                }
            })).ToArray();
            await Task.WhenAll(writers);
            Assert.True(store.Checkpoints.Restarts > 0, $"the log never started over; {store.Checkpoints.Runs} checkpoints, wal {walMax >> 20} MB");
            Assert.StartsWith(value, store.Get(DbPath.Parse("w3/k99"))!.GetValue<string>());
        }
        Assert.True(total >= 96 << 20, "the writers ran out of time");
        // Bounded by a few times the restart length, not by what was written.
        Assert.True(walMax < 12L * RestartPages * 4096, $"the log grew to {walMax >> 20} MB for {total >> 20} MB written");
        using var again = TreeStore.Open(_db.File);
        // A new store must find all 100 keys of a writer, so starting the log over has lost none
        // of them.
        Assert.Equal(100, ((JsonObject)again.Get(DbPath.Parse("w15"))!).Count);
    }

    private static void InterlockedMax(ref long target, long value)
    {
        // Raises the target to the value unless it is already as high, without a lock. If another
        // writer got in between, the exchange fails and the loop looks again: with 5 seen and 9 to
        // store, a rival 7 makes the exchange fail, then 9 is tried against 7.
        for (long seen = Interlocked.Read(ref target); value > seen; seen = Interlocked.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }
}

/// <summary>The ids of paths found: what is forgotten with a removed node, and what is never kept.</summary>
public sealed class KnownIdsTests
{
    [Fact]
    public void Forgetting_a_node_forgets_what_was_found_below_it_and_nothing_beside_it()
    {
        var ids = new Skyrune.Cloud.Storage.KnownIds();
        // Chosen for their closeness: "/a/bc/" shares its beginning with "/a/b/", and in "/a0/"
        // the 0 is the character right after the slash. A removal by prefix or by range that goes
        // one step too far would take these with it.
        string[] all = ["/a/", "/a/b/", "/a/b/c/", "/a/bc/", "/ab/", "/a0/", "/b/"];
        // The ids start at 2, as 1 is the id of the root in the table.
        for (int i = 0; i < all.Length; i++) ids.Remember(all[i], i + 2);
        ids.Forget("/a/b/");
        Assert.Equal(["/a/", "/a/bc/", "/ab/", "/a0/", "/b/"], all.Where(p => ids.Contains(p)));
        ids.Forget("/a/");
        Assert.Equal(["/ab/", "/a0/", "/b/"], all.Where(p => ids.Contains(p)));
        ids.Remember("/a/", 20);
        Assert.False(ids.Contains("/a/b/c/")); // a node made again under the same path keeps nothing of the old one
        ids.Remember("/ab/", 21); // another node under a path known: what was found below the old one goes
        Assert.True(ids.TryGet("/ab/", out var id) && id == 21);
    }

    /// <summary>
    /// With a limit of 2, the third path empties the map and is not kept itself, as its parent is
    /// gone from it. The same then holds for the path below. Kept entries thus always have a known
    /// parent, which lets Forget reach everything below a removed node.
    /// </summary>
    [Fact]
    public void After_starting_over_at_the_limit_nothing_is_kept_below_a_parent_it_no_longer_knows()
    {
        var ids = new Skyrune.Cloud.Storage.KnownIds(limit: 2);
        ids.Remember("/a/", 2);
        ids.Remember("/a/b/", 3);
        ids.Remember("/a/b/c/", 4); // at the limit: everything goes
        ids.Remember("/a/b/c/d/", 5); // its parent is not known any more
        ids.Forget("/a/"); // a removal of the top finds nothing known...
        Assert.False(ids.TryGet("/a/b/c/d/", out _)); // ...and nothing stale is left below it
    }
}
