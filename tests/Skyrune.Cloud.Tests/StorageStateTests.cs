/*
 * Checks what happens when the storage is unfit from the start or fails under way: a foreign or
 * read-only file, writes that stop working, a file deleted while open, and backups taken from a
 * live server. The tests work on the one file in _tmp, and Exec reaches into it over a separate
 * connection to plant a schema or a failing trigger. Some tests open the store directly, others
 * start a server in this process, and others launch it as a process of its own to see its exit
 * code or its log. The last one drives StorageProbe alone, with a clock that moves only on demand.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

/// <summary>A database file the server must not take, and a storage that stops taking writes while it serves.</summary>
public sealed class StorageStateTests : IDisposable
{
    /// <summary>
    /// Xunit makes a new instance of the class for each test, so each starts with its own empty
    /// folder and no file in it.
    /// </summary>
    private readonly TempDb _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Runs SQL behind the server's back. Pooling is off so that disposing the connection really
    /// closes the file; a pooled handle would stay open and could keep locks or side files alive.
    /// The text may hold several statements, as the schema with a table and a view does.
    /// </summary>
    private static void Exec(string file, string sql)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The names SQLite itself uses beside a database: the write-ahead log, its shared-memory index
    /// and the rollback journal. If one is left over, the file was opened for more than a look.
    /// </summary>
    private static string[] Sidecars(string file) => [file + "-wal", file + "-shm", file + "-journal"];

    /// <summary>
    /// Three ways to be foreign: an unknown table, a known table name with other columns, and a
    /// table joined by a view. The check has to come before any setup such as changing the journal
    /// mode or adding tables, because the bytes are compared afterwards.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE accounts(id INTEGER PRIMARY KEY, name TEXT)")] // someone else's database
    [InlineData("CREATE TABLE identity_claim(who TEXT)")] // one of our names with other columns
    [InlineData("CREATE TABLE node(parent TEXT NOT NULL, sk BLOB NOT NULL, kind INTEGER NOT NULL, v, PRIMARY KEY(parent, sk)) WITHOUT ROWID; CREATE VIEW everything AS SELECT * FROM node")]
    public void A_file_with_anything_not_ours_is_refused_before_anything_in_it_changes(string schema)
    {
        Exec(_tmp.File, schema);
        var before = File.ReadAllBytes(_tmp.File);
        var e = Assert.Throws<CloudException>(() => TreeStore.Open(_tmp.File).Dispose());
        Assert.Equal(500, e.Status);
        Assert.Contains("not one of ours", e.ErrorText);
        // Pooled connections may still hold the file. Closing them first makes sure the comparison
        // sees the file in its final state, with no side file left merely because a handle was
        // open.
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, File.ReadAllBytes(_tmp.File)); // still in its own journal mode, no table added
        Assert.All(Sidecars(_tmp.File), f => Assert.False(File.Exists(f), f));
    }

    /// <summary>
    /// The claim is made in the first session and used in the second, so the token is recognized
    /// only if the claim was stored in the file and not just kept in memory.
    /// </summary>
    [Fact]
    public async Task Our_own_file_opens_again_with_its_data_and_its_claims()
    {
        const string rules = """{"rules": {".read": true, ".write": true}}""";
        string token;
        using (var db = Access.SecuredDatabase.Open(_tmp.File, rules))
        {
            token = await db.ClaimAsync("-NxYzOwnFileKey00001");
            await db.SetAsync(DbPath.Parse("a/b"), 7, token);
        }
        using (var db = Access.SecuredDatabase.Open(_tmp.File, rules))
        {
            Assert.Equal("-NxYzOwnFileKey00001", db.Authenticate(token));
            Assert.Equal(7, db.Read(DbPath.Parse("a/b"), null, token)!.GetValue<double>());
        }
    }

    /// <summary>
    /// Starts a real server process on a file with mode 0444. It must exit with status 3 and say
    /// why, and the file must keep its bytes.
    /// </summary>
    [Fact]
    public async Task A_file_that_can_be_read_but_not_written_stops_the_server_with_status_3_and_is_left_as_it_was()
    {
        // The test rests on Unix file modes and on setpriv, so on other systems it returns at once
        // and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using (var store = TreeStore.Open(_tmp.File)) await store.SetAsync(DbPath.Parse("a"), 1);
        SqliteConnection.ClearAllPools();
        // The folder stays writable: only the file itself is read-only, for a user who is not root.
        File.SetUnixFileMode(_tmp.Folder, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(_tmp.File, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var rules = Path.Combine(_tmp.Folder, "rules.json");
        File.WriteAllText(rules, """{"rules": {}}""");
        var before = File.ReadAllBytes(_tmp.File);

        var dll = Path.Combine(AppContext.BaseDirectory, "Skyrune.Cloud.Server.dll");
        // As root the program to start is setpriv, and dotnet becomes one of its arguments. The
        // order of the list therefore matters: the setpriv options, then "dotnet", then the
        // server's dll, and its own arguments last.
        var info = new ProcessStartInfo(Environment.UserName == "root" ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Root may write any file: run the server as nobody, which may not.
        if (Environment.UserName == "root")
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", _tmp.File, "--rules", rules }) info.ArgumentList.Add(a);
        // The user switched to may have no home folder it can write to, so both variables point to
        // the temp folder, which was opened to everyone above.
        info.Environment["HOME"] = _tmp.Folder;
        info.Environment["DOTNET_CLI_HOME"] = _tmp.Folder;
        // Settings inherited from the machine running the tests could mix with the arguments given
        // here. ToList takes the names first, because the collection may not change while it is
        // enumerated.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("SKYRUNE_SERVER_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(key);
        using var process = Process.Start(info)!;
        // Both streams are read from the start. If one were left alone, a full pipe would block
        // the child and it would never reach its exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // A server that accepted the file would run on without end; after 60 seconds the wait is
        // cancelled and the test fails.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(cts.Token);
        Assert.True(process.ExitCode == 3, $"exit {process.ExitCode}: {await errors}{await output}");
        Assert.Contains("can be read but not written", await errors);
        Assert.Equal(before, File.ReadAllBytes(_tmp.File));
    }

    /// <summary>
    /// Calls the command's Main in this process while the server has the file open, and reads
    /// success from its result 0 and a refused target from 2. The entries go in through the store,
    /// since the empty rules would let no client write them.
    /// </summary>
    [Fact]
    public async Task The_backup_command_copies_what_a_running_server_holds_into_one_file()
    {
        await using var server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = _tmp.File,
            RulesJson = """{"rules": {}}""",
            LogLevel = LogLevel.Critical,
        });
        var entries = Enumerable.Range(0, 500).ToDictionary(i => $"e{i}", i => (System.Text.Json.Nodes.JsonNode?)i);
        await server.Database.Store.UpdateAsync(DbPath.Parse("data"), entries);
        var copy = Path.Combine(_tmp.Folder, "copy.db");

        Assert.Equal(0, await Program.Main(["--backup", copy, "--data", _tmp.File]));
        await server.Database.Store.SetAsync(DbPath.Parse("later"), 1); // the server writes on meanwhile
        Assert.Equal(2, await Program.Main(["--backup", copy, "--data", _tmp.File])); // never over an earlier copy
        Assert.Equal(2, await Program.Main(["--backup", Path.Combine(_tmp.Folder, "no-such-folder", "copy.db"), "--data", _tmp.File]));
        Assert.Equal(2, await Program.Main(["--backup", _tmp.Folder, "--data", _tmp.File])); // a folder, not a new file

        // The copy alone, without any log beside it, holds every acknowledged write.
        Assert.All(Sidecars(copy), f => Assert.False(File.Exists(f), f));
        // Moved to a folder of its own, so that opening it cannot draw on anything that lies
        // beside the first copy.
        var moved = Path.Combine(_tmp.Folder, "alone", "tree.db");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        File.Copy(copy, moved);
        using var restored = TreeStore.Open(moved);
        Assert.Equal(500, ((System.Text.Json.Nodes.JsonObject)restored.Get(DbPath.Parse("data"))!).Count);
        // The entry "later" was written between the successful backup and the refused one. Its
        // absence shows that the second call did not replace the copy.
        Assert.Null(restored.Get(DbPath.Parse("later")));
    }

    /// <summary>A server in this process on the test's file, with rules that let anyone read and write.</summary>
    private Task<RunningServer> StartOpenServerAsync() => CloudServerHost.StartAsync(new CloudServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataFile = _tmp.File,
        RulesJson = """{"rules": {".read": true, ".write": true}}""",
        LogLevel = LogLevel.Critical,
    });

    /// <summary>
    /// Follows one server from healthy to failing and back, without a restart. The trigger is added
    /// and dropped from outside, so the server has to learn of both from its own access to the
    /// storage.
    /// </summary>
    [Fact]
    public async Task Health_reports_a_storage_that_stops_taking_writes_and_recovers_with_it()
    {
        await using var server = await StartOpenServerAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.Equal("""{"status":"ok"}""", await http.GetStringAsync("/.health"));

        // As a full disk does: every write fails inside the storage.
        Exec(_tmp.File, "CREATE TRIGGER full BEFORE INSERT ON tree BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END");
        var put = await http.PutAsync("/a.json", new StringContent("1"));
        Assert.Equal(HttpStatusCode.InternalServerError, put.StatusCode);
        var health = await http.GetAsync("/.health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        var text = await health.Content.ReadAsStringAsync();
        Assert.Contains("\"status\":\"failing\"", text);
        Assert.Contains("database or disk is full", text);

        Exec(_tmp.File, "DROP TRIGGER full");
        Assert.Equal(HttpStatusCode.OK, (await http.PutAsync("/a.json", new StringContent("2"))).StatusCode);
        Assert.Equal("""{"status":"ok"}""", await http.GetStringAsync("/.health"));
    }

    /// <summary>
    /// On Unix a deleted file lives on without a name as long as it is open, so writes into it
    /// would seem to succeed and be lost. The server has to notice that and refuse them.
    /// </summary>
    [Fact]
    public async Task A_database_file_removed_under_the_server_fails_health_and_writes_instead_of_taking_them_into_nothing()
    {
        await using var server = await StartOpenServerAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.Equal(HttpStatusCode.OK, (await http.PutAsync("/a.json", new StringContent("1"))).StatusCode);

        // What SQLite goes on writing into an open file that was removed is gone when the server stops.
        File.Delete(_tmp.File);
        // Health may still answer OK shortly after the removal, so it is asked every 50 ms until
        // it refuses. After a minute the loop gives up, and the assertion below fails with the
        // last status.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        HttpResponseMessage health;
        while ((health = await http.GetAsync("/.health")).StatusCode == HttpStatusCode.OK && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains($"writes fail: the database file {_tmp.File} was removed while it was open", await health.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.PutAsync("/a.json", new StringContent("2"))).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.PatchAsync("/.json", new StringContent("""{"b": 1}"""))).StatusCode);
        // A claim has to be stored too, so it is refused as well; it answers 503, where PUT and
        // PATCH answer 500.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsync("/.identity/claim", new StringContent("""{"key": "-Nk0000000000000000000"}"""))).StatusCode);

        // A file put back at the name is not the one the server has open: it stays failing.
        File.WriteAllBytes(_tmp.File, []);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.PutAsync("/a.json", new StringContent("3"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/.health")).StatusCode);
    }

    /// <summary>
    /// The client sees only a 500, so the cause has to be in the log. The output is read after
    /// StopAsync, when the process has written everything.
    /// </summary>
    [Fact]
    public async Task A_write_the_storage_cannot_take_is_logged_with_the_storages_own_cause()
    {
        var rules = Path.Combine(_tmp.Folder, "rules.json");
        File.WriteAllText(rules, """{"rules": {".read": true, ".write": true}}""");
        using var server = new ServerProcess("--urls", "http://127.0.0.1:0", "--data", _tmp.File, "--rules", rules);
        using var http = new HttpClient { BaseAddress = await server.ListeningAsync() };
        Exec(_tmp.File, "CREATE TRIGGER full BEFORE INSERT ON tree BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END");
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.PutAsync("/a.json", new StringContent("1"))).StatusCode);
        await server.StopAsync();
        Assert.Contains("\"Message\":\"PUT /a.json failed: The write could not be stored. (SQLite Error 19: \\u0027database or disk is full\\u0027.)\"", server.Output);
    }

    /// <summary>
    /// Counts how often the probe really reads. The first check reads and the second reuses its
    /// result: 1. After 250 ms two failing checks read once each: 3. The first check after the
    /// recovery reads again and the next one reuses it: 4.
    /// </summary>
    [Fact]
    public void The_health_reads_proof_is_reused_for_a_moment_and_a_failure_never()
    {
        var clock = new SteppedClock();
        int reads = 0;
        bool failing = false;
        var probe = new StorageProbe(() =>
        {
            reads++;
            if (failing) throw new CloudException(503, "down");
        }, clock, TimeSpan.FromMilliseconds(250));

        probe.Check();
        probe.Check();
        Assert.Equal(1, reads);

        // Exactly the length of the window, which pins its edge: a proof that is 250 ms old is no
        // longer reused.
        clock.Advance(TimeSpan.FromMilliseconds(250));
        failing = true;
        Assert.Throws<CloudException>(probe.Check);
        Assert.Throws<CloudException>(probe.Check); // a failure is asked again, not remembered
        Assert.Equal(3, reads);

        failing = false;
        probe.Check(); // and the recovery shows on the first answer after it
        probe.Check();
        Assert.Equal(4, reads);
    }

    /// <summary>
    /// Time stands still until Advance is called, so the test needs no waiting and cannot fail on a
    /// slow machine. The frequency equals TimeSpan's ticks per second, so one timestamp unit is one
    /// tick and Advance can add them directly: 250 ms is 2,500,000 units.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
