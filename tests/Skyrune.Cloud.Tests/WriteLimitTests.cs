/*
 * Drives SecuredDatabase.WriteAs over a real store with a small node limit and two rules. The size
 * tests write below "open" with just as many nodes as the limit allows and with one more, then
 * read the store to see that a write was kept whole or not at all. The race test writes below
 * "once", where the verdict depends on stored data, and counts the winners.
 */
using System.Text.Json.Nodes;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Tests;

/// <summary>How much one write may ask of the single writer, and rule verdicts under concurrent writers.</summary>
public sealed class WriteLimitTests : IDisposable
{
    private const string Rules = """
        {"rules": {
          "open": {".write": true, "$k": {".validate": "newData.isNumber() || newData.hasChildren()"}},
          "once": {"$k": {".write": "!data.exists()"}}
        }}
        """;

    private readonly TempDb _tmp = new();
    private readonly SecuredDatabase _db;

    public WriteLimitTests()
    {
        var rules = RuleSet.Parse(Rules);
        var store = TreeStore.Open(_tmp.File);
        // A limit of 100 lets the tests reach the boundary with small writes.
        _db = new SecuredDatabase(store, rules, IdentityRegistry.Open(_tmp.File)) { MaxWriteNodes = 100 };
    }

    public void Dispose()
    {
        // The database goes first because it works on the file that the second call cleans up.
        _db.Dispose();
        _tmp.Dispose();
    }

    private static List<(DbPath, JsonNode?)> Entries(int n) =>
        Enumerable.Range(0, n).Select(i => (DbPath.Parse($"open/{i}"), (JsonNode?)JsonValue.Create(i))).ToList();

    [Theory]
    [InlineData(100, true)] // 100 paths, one leaf each: at the limit
    [InlineData(101, false)]
    public async Task A_multi_path_write_is_bounded_by_the_nodes_it_sets(int entries, bool allowed)
    {
        var write = _db.WriteAs(Entries(entries), null);
        if (allowed)
        {
            await write;
            Assert.Equal(entries, ((JsonObject)_db.Store.Get(DbPath.Parse("open"))!).Count);
            return;
        }
        var e = await Assert.ThrowsAsync<CloudException>(() => write);
        Assert.Equal(413, e.Status);
        Assert.Equal(SecuredDatabase.WriteTooLarge(100), e.ErrorText);
        // A refused write leaves nothing behind, not even the first 100 entries.
        Assert.Null(_db.Store.Get(DbPath.Parse("open")));
    }

    [Fact]
    public async Task Nodes_inside_a_value_count_too()
    {
        var big = new JsonObject();
        for (int i = 0; i < 100; i++) big["c" + i] = i; // the path and 100 leaves
        var e = await Assert.ThrowsAsync<CloudException>(() => _db.WriteAs([(DbPath.Parse("open/big"), big)], null));
        Assert.Equal(413, e.Status);
        // 99 leaves plus the path itself make 100, which is just allowed; with c0 it was 101.
        big.Remove("c0");
        await _db.WriteAs([(DbPath.Parse("open/big"), big)], null);
        Assert.Equal(99, ((JsonObject)_db.Store.Get(DbPath.Parse("open/big"))!).Count);
    }

    [Fact]
    public async Task A_rule_on_stored_data_holds_when_many_writers_race_for_one_node()
    {
        // Each write is judged by a rule that reads the node; whatever the interleaving, only the first may create it.
        for (int round = 0; round < 20; round++)
        {
            var path = DbPath.Parse($"once/r{round}");
            // Task.Run starts the 16 writes on pool threads, so they can overlap instead of
            // queuing behind one caller.
            var writes = Enumerable.Range(0, 16).Select(i => Task.Run(() => _db.WriteAs([(path, i)], null))).ToList();
            int won = 0;
            foreach (var w in writes)
            {
                // The losers must fail with 401, the refusal by the rule; any other error escapes
                // the filter and fails the test.
                try
                {
                    await w;
                    won++;
                }
                catch (CloudException e) when (e.Status == 401) { }
            }
            Assert.Equal(1, won);
        }
    }
}
