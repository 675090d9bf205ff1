/*
 * Opens a SQLite file through TreeStore and checks what is left after the layout upgrade that
 * opening performs. The upgrade tests start from a private copy of the fixture, compare the whole
 * tree with Stored, then write to it, close it and look at the raw tables through Scalar. The
 * registry and a second store are opened on that same file afterwards, so they see only what
 * reached the disk. The last test drops the copy and lets two stores take turns on a fresh file.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Skyrune.Cloud.Access;
using Skyrune.TestSupport;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// Fixtures/layout1.db was written by the store of the first layout (one row per node keyed by the
/// parent's path text, integer keys with their text in the sort key), with one claimed player key.
/// </summary>
public sealed class StoreUpgradeTests : IDisposable
{
    private const string Token = "-Nkey0.sBKWrb_uLs3Byg3ChOuSR2hZxljs1--Wgnw45jHyrY8";
    /// <summary>
    /// The order of the score keys is part of the expectation: they sort by integer value, equal
    /// values stay apart ("0" before "-0", "7" before "07"), and 2147483648, one past the 32-bit
    /// range, comes after the integers.
    /// </summary>
    private const string Stored = """
        {"skyrune":{"editor":{"levels":{"Ponte_@\u0026@_-Nkey0":{"espinhos":"E1(0);E2(1);","jogadas":"0","nome":"Ponte"}}},"records3":{"score":{"-5":{"Eva":{"-NkeyN":{"dataRecord":"n"}}},"0":{"Ana":{"-Nkey0":{"dataRecord":"01/01/2027 10:00:00"}}},"-0":{"Bia":{"-NkeyM":{"dataRecord":"x"}}},"7":{"Davi":{"-Nkey77":{"dataRecord":"z"}}},"07":{"Caio":{"-Nkey7":{"dataRecord":"y"}}},"150":{"Z\u00E9 \uD83D\uDE00":{"-NkeyZ":{"dataRecord":"u"}}},"2147483647":{"Max":{"-NkeyX":{"dataRecord":"m"}}},"2147483648":{"Big":{"-NkeyB":{"dataRecord":"b"}}}}},"users":{"-Nkey0":{"apelido":"Ana","big":1E+300,"deep":{"a":{"b":{"c":{"0":1,"1":2,"2":{"d":"e"}}}}},"neg":-12,"no":false,"ok":true,"pi":3.25,"record":0}}}}
        """;

    private readonly TempDb _db = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so an upgrade never touches the shared fixture.
    /// File.Copy does not overwrite, so the temporary file must not exist yet.
    /// </summary>
    public StoreUpgradeTests() => File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "layout1.db"), _db.File);

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// Pooling is off so that disposing the connection really releases the file. The result is null
    /// when no row matches, and SQLite integers arrive as long, hence 2L below.
    /// </summary>
    private static object? Scalar(string file, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={file};Pooling=false");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public async Task A_file_of_the_first_layout_opens_upgraded_with_every_value_key_and_claim_kept()
    {
        using (var store = TreeStore.Open(_db.File))
        {
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Stored), store.Get(DbPath.Root)));
            Assert.Equal(JsonNode.Parse(Stored)!.ToJsonString(), store.Get(DbPath.Root)!.ToJsonString()); // key order too
            var top = store.Query(DbPath.Parse("skyrune/records3/score"), new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToLast = 3 });
            Assert.Equal(["150", "2147483647", "2147483648"], ((JsonObject)top!).Select(p => p.Key));
            // New nodes get ids of their own after the upgraded ones.
            await store.SetAsync(DbPath.Parse("skyrune/users/-Nkey0/deep/a/novo"), JsonNode.Parse("""{"x":1}"""));
            await store.RemoveAsync(DbPath.Parse("skyrune/records3/score/07"));
            Assert.Equal(1.0, store.Get(DbPath.Parse("skyrune/users/-Nkey0/deep/a/novo/x"))!.GetValue<double>());
            Assert.Equal("e", store.Get(DbPath.Parse("skyrune/users/-Nkey0/deep/a/b/c/2/d"))!.GetValue<string>());
            Assert.Null(store.Get(DbPath.Parse("skyrune/records3/score/07")));
        }
        // The layout is read past the store, after it has closed: the version is raised and the
        // old table is gone.
        Assert.Equal(2L, Scalar(_db.File, "PRAGMA user_version"));
        Assert.Null(Scalar(_db.File, "SELECT name FROM sqlite_master WHERE name = 'node'"));
        using var ids = IdentityRegistry.Open(_db.File);
        Assert.Equal("-Nkey0", ids.Authenticate(Token));
        // A second open finds the current layout and changes nothing.
        using var again = TreeStore.Open(_db.File);
        Assert.Equal("z", again.Get(DbPath.Parse("skyrune/records3/score/7/Davi/-Nkey77/dataRecord"))!.GetValue<string>());
    }

    [Fact]
    public void The_upgrade_note_in_the_log_writes_its_time_alike_in_every_culture()
    {
        // A time formatted with the current culture would now read "0,1" and miss the dot in the
        // pattern.
        using var comma = TestCulture.Numbers(n => n.NumberDecimalSeparator = ","); // as de-DE writes it
        using var store = TreeStore.Open(_db.File);
        Assert.Matches(@"^upgraded the file from layout 1 to 2 in [0-9]+\.[0-9] s$", store.UpgradeNote);
    }

    [Fact]
    public async Task Two_stores_open_on_one_file_never_hand_out_the_same_node_id()
    {
        // Starts without the fixture, so the stores create the file themselves.
        File.Delete(_db.File);
        using (var a = TreeStore.Open(_db.File))
        using (var b = TreeStore.Open(_db.File))
        {
            // Turns of 700 writes make each store continue after the other has added nodes, so a
            // next id merely remembered from its own last write would collide.
            for (int round = 0; round < 3; round++)
                foreach (var (store, name) in new[] { (a, "a"), (b, "b") })
                    for (int i = 0; i < 700; i++)
                        await store.SetAsync(DbPath.Parse($"{name}/{round}/{i}/leaf"), i);
            await b.RemoveAsync(DbPath.Parse("a/1"));
        }
        using var again = TreeStore.Open(_db.File);
        // Samples eight leaves per round (0, 97, up to 679). Only a/1 may be missing; a shared id
        // could have let its removal reach into b.
        foreach (var name in new[] { "a", "b" })
            for (int round = 0; round < 3; round++)
                for (int i = 0; i < 700; i += 97)
                    Assert.Equal(name == "a" && round == 1 ? null : (double?)i, again.Get(DbPath.Parse($"{name}/{round}/{i}/leaf"))?.GetValue<double>());
        Assert.Equal(3 * 700, ((JsonObject)again.Get(DbPath.Parse("b"))!).Sum(r => ((JsonObject)r.Value!).Count));
    }
}
