/*
 * Holds the database client's test cases in an abstract class, so the embedded store, the REST
 * server and the server on Postgres must all pass the same ones. A derived class supplies
 * OpenAsync; InitializeAsync calls it before each case and claims an identity, and DisposeAsync
 * closes what was opened. xUnit makes a new instance for every test, so each case starts with an
 * empty database and may write wherever it likes. Expected values are exact, order included, so
 * any difference between transports shows up as a failure.
 */
using Skyrune.Cloud.Client;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// One table of client calls. Every transport runs all of it and must give the same answers;
/// a derived class only says how to open the database.
/// </summary>
public abstract class ClientCases : IAsyncLifetime
{
    /// <summary>
    /// Lets everyone read and write everywhere, so a failing case points to the client or the store
    /// and not to a rule.
    /// </summary>
    public const string OpenRules = """{"rules":{".read":true,".write":true}}""";

    protected readonly TempDb Temp = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the cases can use it
    /// without a null check.
    /// </summary>
    protected CloudDatabase Db = null!;

    protected abstract Task<CloudDatabase> OpenAsync();

    public async Task InitializeAsync()
    {
        Db = await OpenAsync();
        // Claiming only returns a token; the calls carry it once UseCredential has been given it.
        // The credential case counts on the name "tester".
        Db.UseCredential(await Db.ClaimIdentityAsync("tester"));
    }

    /// <summary>
    /// The database is closed before its folder is cleaned up, since it may hold files open there.
    /// An override has to close its own resources and then call this.
    /// </summary>
    public virtual Task DisposeAsync()
    {
        Db.Dispose();
        Temp.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Keeps the snapshot's own order, so comparing the result checks the sorting as well as the
    /// content.
    /// </summary>
    private static string[] Keys(DataSnapshot s) => s.Children.Select(c => c.Key!).ToArray();

    /// <summary>
    /// Writes eight records under seven scores, as 100 is shared by Cy and Al. They are listed out
    /// of order, so a sorted read cannot come from the order of writing.
    /// </summary>
    private async Task SeedScoresAsync()
    {
        var update = new Dictionary<string, object?>();
        foreach (var (score, nick, player) in new[]
        {
            (25, "Ana", "p1"), (37, "Ana", "p2"), (9, "Bo", "p3"), (100, "Cy", "p4"), (100, "Al", "p5"),
            (12, "Di", "p6"), (3, "Ed", "p7"), (1000, "Fa", "p8"),
        })
            update[$"/skyrune/records3/score/{score}/{nick}/{player}/dataRecord"] = "05/03/2019 10:00:00";
        await Db.RootReference.UpdateChildrenAsync(update);
    }

    [CaseFact]
    public async Task The_credential_check_names_the_key_its_secret_proves_and_nothing_for_an_unknown_one()
    {
        Assert.Equal("tester", await Db.CheckCredentialAsync());
        // Claiming a second identity does not switch to it; the old credential stays in use until
        // the next line.
        var token = await Db.ClaimIdentityAsync("other");
        // Changes the end of the token so that it surely differs: a token ending in "Ax" now ends
        // in "BB", and one ending in "Qx" in "AA".
        Db.UseCredential(token[..^2] + (token[^2] == 'A' ? "BB" : "AA"));
        Assert.Null(await Db.CheckCredentialAsync());
        Db.UseCredential(null);
        Assert.Null(await Db.CheckCredentialAsync());
        // The untouched token still works after the failed check and after the credential was
        // cleared.
        Db.UseCredential(token);
        Assert.Equal("other", await Db.CheckCredentialAsync());
    }

    [CaseFact]
    public async Task Pages_go_on_after_a_key_or_stop_before_one()
    {
        await SeedScoresAsync();
        var scores = Db.GetReference("skyrune/records3/score");
        // StartAfter leaves out its own key. The order is 3, 9, 12, 25, 37, 100, 1000, so the
        // first two after 12 are 25 and 37.
        Assert.Equal(["25", "37"], Keys(await scores.OrderByKey().StartAfter("12").LimitToFirst(2).GetValueAsync()));
        // EndBefore leaves out 37, and the limit then counts back from there. The page still comes
        // in ascending order, 12 before 25.
        Assert.Equal(["12", "25"], Keys(await scores.OrderByKey().EndBefore("37").LimitToLast(2).GetValueAsync()));
        // Going on after the last key gives an empty page, not an error, which is how a caller
        // paging through learns that it is done.
        Assert.Empty(Keys(await scores.OrderByKey().StartAfter("1000").GetValueAsync()));
        Assert.Equal(["Al"], Keys(await scores.Child("100").OrderByKey().EndBefore("Cy").GetValueAsync()));
    }

    [CaseFact]
    public async Task Ordered_children_and_limits_from_both_ends()
    {
        await SeedScoresAsync();
        var scores = Db.GetReference("skyrune/records3/score");
        // Keys that are whole numbers sort by value. As text, "100" and "1000" would come before
        // "12" and the highest scores could not be read from the end.
        Assert.Equal(["3", "9", "12", "25", "37", "100", "1000"], Keys(await scores.GetValueAsync()));
        Assert.Equal(["37", "100", "1000"], Keys(await scores.OrderByKey().LimitToLast(3).GetValueAsync()));
        Assert.Equal(["3", "9"], Keys(await scores.OrderByKey().LimitToFirst(2).GetValueAsync()));
        // StartAt and EndAt include their bounds, and the bounds need not exist as keys: neither
        // 10 nor 40 is stored.
        Assert.Equal(["12", "25", "37"], Keys(await scores.OrderByKey().StartAt("10").EndAt("40").GetValueAsync()));
        // The limit applies after the range, so it takes the last two of 12, 25 and 37 and not of
        // the whole list.
        Assert.Equal(["25", "37"], Keys(await scores.OrderByKey().StartAt("10").EndAt("40").LimitToLast(2).GetValueAsync()));
        Assert.Equal(["12"], Keys(await scores.OrderByKey().StartAt("10").EndAt("40").LimitToFirst(1).GetValueAsync()));

        // A limit above the number of children simply returns them all: seven scores for the eight
        // records.
        var top = await scores.OrderByKey().LimitToLast(15).GetValueAsync();
        Assert.Equal(7, top.ChildrenCount);
        var hundred = top.Children.Single(c => c.Key == "100");
        Assert.Equal(["Al", "Cy"], Keys(hundred));
        Assert.Equal("05/03/2019 10:00:00", hundred.Child("Cy/p4/dataRecord").Value);
    }

    [CaseFact]
    public async Task Order_by_child_and_by_value()
    {
        await Db.GetReference("t").SetValueAsync(new Dictionary<string, object?>
        {
            ["a"] = new Dictionary<string, object?> { ["n"] = 3 },
            ["b"] = new Dictionary<string, object?> { ["n"] = 1 },
            ["c"] = new Dictionary<string, object?> { ["n"] = "x" },
            ["d"] = new Dictionary<string, object?> { ["m"] = 0 },
            ["e"] = new Dictionary<string, object?> { ["n"] = 2 },
        });
        var t = Db.GetReference("t");
        // A child without the key sorts first (d), then numbers by value (b 1, e 2, a 3), then
        // text (c).
        Assert.Equal(["d", "b", "e", "a", "c"], Keys(await t.OrderByChild("n").GetValueAsync()));
        // Numeric bounds at both ends leave out the missing value as well as the text.
        Assert.Equal(["e", "a"], Keys(await t.OrderByChild("n").StartAt(2).EndAt(3).GetValueAsync()));
        Assert.Equal(["a", "c"], Keys(await t.OrderByChild("n").LimitToLast(2).GetValueAsync()));
        Assert.Equal(["c"], Keys(await t.OrderByChild("n").EqualTo("x").GetValueAsync()));

        await Db.GetReference("v").SetValueAsync(new Dictionary<string, object?> { ["p"] = "s", ["q"] = 5, ["r"] = true, ["s"] = -1.5 });
        // Booleans come before numbers and numbers before text: true, -1.5, 5, "s".
        Assert.Equal(["r", "s", "q", "p"], Keys(await Db.GetReference("v").OrderByValue().GetValueAsync()));
        // With no upper bound the range runs on past the numbers, so the text stays in while true
        // and -1.5 drop out.
        Assert.Equal(["q", "p"], Keys(await Db.GetReference("v").OrderByValue().StartAt(0).GetValueAsync()));
    }

    [CaseFact]
    public async Task Removal_prunes_emptied_parents()
    {
        await SeedScoresAsync();
        // This was the only record under score 25, so Ana and then 25 itself are left empty and
        // must vanish from reads and listings.
        await Db.GetReference("skyrune/records3/score/25/Ana/p1").RemoveValueAsync();
        var gone = await Db.GetReference("skyrune/records3/score/25").GetValueAsync();
        Assert.False(gone.Exists);
        Assert.Null(gone.GetRawJsonValue());
        Assert.DoesNotContain("25", Keys(await Db.GetReference("skyrune/records3/score").OrderByKey().LimitToFirst(3).GetValueAsync()));

        // Writing null is another way to delete. Al still remains under 100, so that score stays.
        await Db.GetReference("skyrune/records3/score/100/Cy").SetValueAsync(null);
        Assert.Equal(["Al"], Keys(await Db.GetReference("skyrune/records3/score/100").GetValueAsync()));

        // Removing the last child reaches up to the top level: skyrune no longer exists either.
        await Db.GetReference("skyrune/records3").RemoveValueAsync();
        var skyrune = await Db.GetReference("skyrune").GetValueAsync();
        Assert.False(skyrune.Exists);
        Assert.Equal(0, skyrune.ChildrenCount);
    }

    [CaseFact]
    public async Task A_multi_path_update_is_atomic()
    {
        await Db.GetReference("keep").SetValueAsync("before");
        // Fine on the client, refused by the store: 31 more levels under a path that is already 3 deep.
        object? deep = 1;
        // Each pass wraps the value so far in one more dictionary, so the number 1 ends up under
        // 31 nested "k" keys.
        for (int i = 0; i < 31; i++) deep = new Dictionary<string, object?> { ["k"] = deep };
        var e = await Assert.ThrowsAsync<CloudException>(() => Db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["keep"] = "after",
            ["x/y/z"] = deep,
        }));
        Assert.Equal(400, e.Status);
        // The write to "keep" was valid by itself, so its old value proves that the whole update
        // was dropped and not just the bad path.
        Assert.Equal("before", (await Db.GetReference("keep").GetValueAsync()).Value);
        Assert.False((await Db.GetReference("x").GetValueAsync()).Exists);

        // Refused before anything is sent.
        var bad = await Assert.ThrowsAsync<CloudException>(() => Db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["keep"] = "after",
            ["a/b.c"] = 1,
        }));
        Assert.Equal(400, bad.Status);
        Assert.Equal("before", (await Db.GetReference("keep").GetValueAsync()).Value);

        // Extra slashes are ignored, so "/keep/" means keep and "x//y" means x/y. A null for a
        // path that never existed is accepted and leaves no trace in the JSON below.
        await Db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?> { ["/keep/"] = "after", ["x//y"] = 2, ["gone"] = null });
        Assert.Equal("""{"keep":"after","x":{"y":2}}""", (await Db.RootReference.GetValueAsync()).GetRawJsonValue());
    }

    [CaseFact]
    public async Task Pushed_children_come_back_in_creation_order()
    {
        var users = Db.GetReference("/skyrune/users/");
        var refs = Enumerable.Range(0, 30).Select(_ => users.Push()).ToList();
        // Thirty keys made in a tight loop already sort in the order they were made, so ordering
        // cannot depend on time passing between pushes.
        Assert.Equal(refs.Select(r => r.Key), refs.Select(r => r.Key).Order(StringComparer.Ordinal));
        Assert.False((await users.GetValueAsync()).Exists); // a push writes nothing
        // Write them out of order; they read back in key order, which is creation order.
        await Task.WhenAll(refs.AsEnumerable().Reverse().Select((r, i) => r.Child("n").SetValueAsync(i)));
        // The writes ran at once and were started in reverse, so this order can only come from the
        // keys.
        Assert.Equal(refs.Select(r => r.Key!), Keys(await users.OrderByKey().GetValueAsync()));
        Assert.Equal(refs.TakeLast(2).Select(r => r.Key!), Keys(await users.OrderByKey().LimitToLast(2).GetValueAsync()));
    }

    [CaseFact]
    public async Task Snapshots_give_plain_values_and_raw_json()
    {
        var node = Db.GetReference("skyrune/users/k1");
        await node.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["apelido"] = "Ana", ["record"] = 37, ["ratio"] = 0.5, ["ok"] = true, ["list"] = new[] { "a", "b" }, ["dataRecord"] = "",
        });
        var s = await node.GetValueAsync();
        Assert.Equal("k1", s.Key);
        Assert.True(s.Exists);
        Assert.Equal(6, s.ChildrenCount);
        // Whole numbers come back as long even though an int was written; code that unboxes the
        // value as int would fail.
        Assert.Equal(37L, s.Child("record").Value);
        Assert.Equal(0.5, s.Child("ratio").Value);
        Assert.Equal(true, s.Child("ok").Value);
        // An empty string is a stored value, unlike null, and so it also counts among the six
        // children.
        Assert.Equal("", s.Child("dataRecord").Value);
        // An array is stored as children named by index, which is why the JSON below shows the
        // list as an object with keys "0" and "1".
        Assert.Equal("b", s.Child("list/1").Value);
        // Stepping through a missing child gives a snapshot that does not exist, not null, so
        // calls can be chained without checks.
        Assert.False(s.Child("missing/deeper").Exists);
        // Children come back sorted by key, not in the order they were written.
        Assert.Equal(["apelido", "dataRecord", "list", "ok", "ratio", "record"], Keys(s));
        var dict = Assert.IsType<Dictionary<string, object?>>(s.Value);
        Assert.Equal(["apelido", "dataRecord", "list", "ok", "ratio", "record"], dict.Keys);
        Assert.Equal("""{"apelido":"Ana","dataRecord":"","list":{"0":"a","1":"b"},"ok":true,"ratio":0.5,"record":37}""", s.GetRawJsonValue());
        Assert.Null((await Db.RootReference.GetValueAsync()).Key);
        Assert.Null((await Db.GetReference("nothing").GetValueAsync()).Value);
    }

    [CaseFact]
    public async Task Bad_calls_fault_their_task_and_never_throw_on_the_caller()
    {
        // The call and the await are kept apart on purpose: an exception thrown by the call itself
        // would fail the test here, before the assertion could accept it.
        var t = Db.GetReference("a").StartAt("x").GetValueAsync(); // no orderBy
        var e = await Assert.ThrowsAsync<CloudException>(() => t);
        Assert.Equal(QuerySpec.OrderByRequired, e.ErrorText);
        var both = Db.GetReference("a").OrderByKey().LimitToFirst(1).LimitToLast(1).GetValueAsync();
        Assert.Equal(QuerySpec.BothLimits, (await Assert.ThrowsAsync<CloudException>(() => both)).ErrorText);
        var nan = Db.GetReference("a").SetValueAsync(double.NaN);
        Assert.Equal(400, (await Assert.ThrowsAsync<CloudException>(() => nan)).Status);
        var odd = Db.GetReference("a").SetValueAsync(new object());
        Assert.Equal(400, (await Assert.ThrowsAsync<CloudException>(() => odd)).Status);
        // GetReference returns no task that could carry an error, so a bad path throws at once, on
        // the caller.
        Assert.Equal(400, Assert.Throws<CloudException>(() => Db.GetReference("a#b")).Status);
    }

    [CaseFact]
    public async Task Calls_from_a_busy_main_thread_complete_on_worker_threads()
    {
        await Db.GetReference("w").SetValueAsync(1);
        // A "main thread" context that never runs what is posted to it: nothing may depend on it.
        var frozen = new FrozenContext();
        Task<DataSnapshot> read;
        Task write;
        SynchronizationContext.SetSynchronizationContext(frozen);
        try
        {
            // Both calls start while the frozen context is current but are not awaited there: an
            // await would post its continuation to a context that never runs it, and the test
            // would hang.
            read = Db.GetReference("w").GetValueAsync();
            write = Db.GetReference("w2").SetValueAsync(2);
        }
        finally
        {
            // Cleared even on failure, so the awaits below, and whatever runs next on this thread,
            // do not get stuck on the frozen context.
            SynchronizationContext.SetSynchronizationContext(null);
        }
        var (value, onPool) = await read.ContinueWith(t => (t.Result.Value, Thread.CurrentThread.IsThreadPoolThread));
        await write;
        Assert.Equal(1L, value);
        Assert.True(onPool);
        // A zero shows that the client never tried to resume on the caller's context, so a game
        // may even block its main thread on these tasks.
        Assert.Equal(0, frozen.Posted);
    }

    /// <summary>
    /// Counts what is handed to it and drops the work. The counter is raised atomically because
    /// several threads may post at once.
    /// </summary>
    private sealed class FrozenContext : SynchronizationContext
    {
        public int Posted;
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posted);
        public override void Send(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posted);
    }
}

/// <summary>
/// Runs the cases against the store inside the test process, with no server in between.
/// </summary>
public sealed class ClientEmbeddedTests : ClientCases
{
    protected override Task<CloudDatabase> OpenAsync() =>
        Task.FromResult(CloudDatabase.Embedded(Path.Combine(Temp.Folder, "sub", "db.sqlite"), OpenRules));
}

/// <summary>
/// Runs the cases over HTTP against a real server started inside the test process, one for each
/// test. A derived class can keep the server and change only where its data lives, through Data.
/// </summary>
public class ClientRestTests : ClientCases
{
    private Skyrune.Cloud.Server.RunningServer? _server;

    /// <summary>The server's database.</summary>
    protected virtual string Data() => Path.Combine(Temp.Folder, "server.db");

    /// <summary>
    /// Port 0 lets the system choose a free port, and BaseUrl tells which one it was, so servers
    /// can run side by side. The request limits are set far above what a case sends, such as thirty
    /// writes at once, so that throttling cannot fail a test.
    /// </summary>
    protected override async Task<CloudDatabase> OpenAsync()
    {
        _server = await Skyrune.Cloud.Server.CloudServerHost.StartAsync(new Skyrune.Cloud.Server.CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = Data(),
            RulesJson = OpenRules,
            RequestsPerSecond = 100_000,
            RequestBurst = 100_000,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        return CloudDatabase.Rest(_server.BaseUrl);
    }

    /// <summary>
    /// Order matters: the client goes first, then the server that has the data file open, and the
    /// base class cleans up the folder last. The base disposes Db a second time, so its Dispose
    /// must allow repeated calls.
    /// </summary>
    public override async Task DisposeAsync()
    {
        Db.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        await base.DisposeAsync();
    }
}

[NeedsPostgres]
public sealed class ClientRestPostgresTests : ClientRestTests
{
    /// <summary>
    /// Created with the instance, so the connection string is ready when OpenAsync asks Data for
    /// it.
    /// </summary>
    private readonly PgTestDb _pg = new();

    protected override string Data() => _pg.ConnectionString;

    public override async Task DisposeAsync()
    {
        // The server has to be stopped before its Postgres database is disposed of, as it may
        // still hold connections to it.
        await base.DisposeAsync();
        _pg.Dispose();
    }
}
