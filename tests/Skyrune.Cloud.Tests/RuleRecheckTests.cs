using System.Text.Json.Nodes;
using Skyrune.Cloud.Access;
using Skyrune.Cloud.Postgres;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// A write is judged on the caller's thread and applied later by the single writer: whatever lands
/// in between and changes what the rules read must make the writer judge it again.
/// </summary>
public abstract class RuleRecheckCases : IDisposable
{
    private const string Rules = """
        {"rules": {
          "gate": {".read": true},
          "door": {".write": "root.child('gate/open').val() == true"},
          "hall": {".write": "root.child('gate').hasChildren()"},
          "open": {".write": true},
          "once": {"$k": {".write": "!data.exists()"}}
        }}
        """;

    private readonly TempDb _claims = new();
    private readonly Func<ITreeStore> _open;
    private readonly HookedStore _store;
    private readonly SecuredDatabase _db;

    /// <param name="open">Opens a store on the database under test; a second one is another writer on the same data.</param>
    protected RuleRecheckCases(Func<ITreeStore> open)
    {
        _open = open;
        _store = new HookedStore(open());
        File.WriteAllBytes(_claims.File, []); // an empty file is a new database
        _db = new SecuredDatabase(_store, RuleSet.Parse(Rules), IdentityRegistry.Open(_claims.File));
    }

    public virtual void Dispose()
    {
        _db.Dispose();
        _claims.Dispose();
    }

    private static DbPath P(string s) => DbPath.Parse(s);

    private static JsonNode? J(string json) => JsonNode.Parse(json);

    /// <summary>How the other write lands between the rules' read and the writer applying the write.</summary>
    public enum Landing
    {
        /// <summary>Committed by this store in a transaction of its own.</summary>
        Committed,
        /// <summary>Earlier in the same group commit as the write.</summary>
        SameBatch,
        /// <summary>Committed by a second store on the same database (another connection or node).</summary>
        OtherWriter,
    }

    public static TheoryData<string, string, string?, bool, Landing> Interleavings()
    {
        var data = new TheoryData<string, string, string?, bool, Landing>();
        foreach (var landing in Enum.GetValues<Landing>())
        {
            data.Add("door", "gate/open", "false", false, landing); // at the path the rule read
            data.Add("door", "gate", """{"open":false}""", false, landing); // at an ancestor of it
            data.Add("door", "", """{"gate":{"open":"no"}}""", false, landing); // the root itself
            data.Add("hall", "gate/open", null, false, landing); // below the path the rule read
            data.Add("door", "gate/other", "1", true, landing); // beside it: the verdict stands
            data.Add("door", "gatehouse/open", "false", true, landing);
        }
        return data;
    }

    [CaseTheory]
    [MemberData(nameof(Interleavings))]
    public async Task A_write_that_changes_what_the_rules_read_is_judged_again(string target, string other, string? otherValue, bool granted, Landing landing)
    {
        await _store.SetAsync(P("gate"), J("""{"open":true}"""));
        var otherPath = P(other);
        var otherJson = otherValue is null ? null : J(otherValue);
        var release = new TaskCompletionSource();
        Task? blocker = null;
        ITreeStore? second = null;
        _store.AfterRead = () =>
        {
            _store.AfterRead = null;
            switch (landing)
            {
                case Landing.Committed:
                    _store.SetAsync(otherPath, otherJson).GetAwaiter().GetResult();
                    break;
                case Landing.SameBatch:
                    var running = new TaskCompletionSource();
                    blocker = _store.WriteAsync(w =>
                    {
                        running.TrySetResult(); // the work may run twice
                        release.Task.Wait();
                        w.Set(otherPath, otherJson);
                        return true;
                    });
                    running.Task.Wait();
                    break;
                case Landing.OtherWriter:
                    second = _open();
                    second.SetAsync(otherPath, otherJson).GetAwaiter().GetResult();
                    break;
            }
        };
        var commitsBefore = ((NodeStore)_store.Inner).WriterStats.Commits;
        var write = _db.WriteAs([(P(target), "in")], null);
        Assert.Null(_store.AfterRead); // the rules did read, and the other write went in meanwhile
        release.SetResult();
        if (blocker is not null) await blocker;
        second?.Dispose();
        if (granted)
        {
            await write;
            Assert.Equal("in", _store.Get(P(target))?.GetValue<string>());
        }
        else
        {
            Assert.Equal(401, (await Assert.ThrowsAsync<CloudException>(() => write)).Status);
            Assert.Null(_store.Get(P(target)));
        }
        if (landing == Landing.SameBatch) Assert.Equal(commitsBefore + 1, ((NodeStore)_store.Inner).WriterStats.Commits);
    }

    [CaseFact]
    public async Task One_refused_or_failing_write_in_a_batch_leaves_the_others_and_nothing_of_itself()
    {
        await _store.SetAsync(P("once/taken"), 1);
        var release = new TaskCompletionSource();
        var running = new TaskCompletionSource();
        var blocker = _store.WriteAsync(w =>
        {
            running.TrySetResult(); // runs again when the batch does
            release.Task.Wait();
            w.Set(P("once/raced"), "first"); // lands before the write below that was granted on the caller's thread
            return true;
        });
        await running.Task;
        var commitsBefore = ((NodeStore)_store.Inner).WriterStats.Commits;
        var good1 = _db.WriteAs([(P("open/a"), 1)], null);
        var refusedEarly = _db.WriteAs([(P("once/taken"), 2), (P("open/x"), 9)], null);
        var refusedLate = _db.WriteAs([(P("once/raced"), "second"), (P("open/y"), 9)], null);
        var failing = _store.WriteAsync<bool>(w =>
        {
            w.Set(P("open/z"), 9);
            throw new InvalidOperationException("half done");
        });
        var good2 = _db.WriteAs([(P("open/b"), J("""{"c":2}"""))], null);
        release.SetResult();
        await Task.WhenAll(blocker, good1, good2);
        Assert.Equal(401, (await Assert.ThrowsAsync<CloudException>(() => refusedEarly)).Status);
        Assert.Equal(401, (await Assert.ThrowsAsync<CloudException>(() => refusedLate)).Status);
        Assert.Equal("half done", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal("""{"a":1,"b":{"c":2}}""", _store.Get(P("open"))!.ToJsonString());
        Assert.Equal("""{"raced":"first","taken":1}""", _store.Get(P("once"))!.ToJsonString());
        Assert.Equal(commitsBefore + 1, ((NodeStore)_store.Inner).WriterStats.Commits);
    }

    /// <summary>The store under test, with a hook that runs once right after a read the rules make.</summary>
    private sealed class HookedStore(ITreeStore inner) : ForwardingStore(inner)
    {
        public volatile Action? AfterRead;

        // The snapshot reads go through Get too, so the hook sees every read the rules make.
        public override T ReadSnapshot<T>(Func<IDataSource, T> read) => read(this);
        public override T ReadNow<T>(Func<IDataSource, T> read) => read(this);

        public override JsonNode? Get(DbPath path)
        {
            var value = Inner.Get(path);
            AfterRead?.Invoke();
            return value;
        }
    }
}

public sealed class RuleRecheckTests : RuleRecheckCases
{
    private readonly TempDb _tmp;

    public RuleRecheckTests() : this(new TempDb()) { }

    private RuleRecheckTests(TempDb tmp) : base(() => TreeStore.Open(tmp.File)) => _tmp = tmp;

    public override void Dispose()
    {
        base.Dispose();
        _tmp.Dispose();
    }
}

/// <summary>What the writer's stamps answer: never "unchanged" for a write that could have changed the read.</summary>
public sealed class WriteStampsTests
{
    [Theory]
    [InlineData("a/b", "a/b", true)]
    [InlineData("a/b/c", "a/b", true)] // below the read
    [InlineData("a", "a/b", true)] // an ancestor replaced
    [InlineData("", "a/b", true)] // the root replaced
    [InlineData("a/b", "a/b/c/d", true)]
    [InlineData("a/b/c", "", true)]
    [InlineData("a/b/c", "a", true)]
    [InlineData("a/c", "a/b", false)] // a sibling
    [InlineData("a/b/c", "a/b/d", false)]
    [InlineData("a/b", "a/bc", false)]
    [InlineData("ab/c", "a/bc", false)]
    public void A_read_changed_since_a_mark_when_a_later_write_touched_it(string write, string read, bool changed)
    {
        var stamps = new WriteStamps();
        stamps.Stamp(DbPath.Parse(write), 5);
        Assert.Equal(changed, stamps.ChangedSince(4, DbPath.Parse(read)));
        Assert.False(stamps.ChangedSince(5, DbPath.Parse(read))); // the mark already holds that write
    }

    [Fact]
    public void Distrusted_marks_are_all_changed()
    {
        var stamps = new WriteStamps();
        stamps.Distrust(7);
        Assert.True(stamps.ChangedSince(7, DbPath.Parse("x")));
        Assert.False(stamps.ChangedSince(8, DbPath.Parse("x")));
        stamps.Distrust(3); // never lowered
        Assert.True(stamps.ChangedSince(7, DbPath.Parse("x")));
    }
}

[NeedsPostgres]
public sealed class RuleRecheckPostgresTests : RuleRecheckCases
{
    private readonly PgTestDb _pg;

    public RuleRecheckPostgresTests() : this(new PgTestDb()) { }

    private RuleRecheckPostgresTests(PgTestDb pg) : base(() => PostgresTreeStore.Open(pg.ConnectionString)) => _pg = pg;

    public override void Dispose()
    {
        base.Dispose();
        _pg.Dispose();
    }
}
