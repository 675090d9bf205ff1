using Npgsql;
using Skyrune.Cloud.Postgres;
using Skyrune.TestSupport;

namespace Skyrune.Cloud.Tests;

[NeedsPostgres]
public sealed class StorePostgresTests : StoreCases
{
    private readonly PgTestDb _pg = new();

    protected override ITreeStore OpenStore() => PostgresTreeStore.Open(_pg.ConnectionString);

    public override void Dispose()
    {
        base.Dispose();
        _pg.Dispose();
    }

    private object? Scalar(string sql)
    {
        using var conn = new NpgsqlConnection(_pg.ConnectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        return cmd.ExecuteScalar();
    }

    [CaseFact]
    public void Key_ordered_limits_are_an_index_range_read()
    {
        using var conn = new NpgsqlConnection(_pg.ConnectionString);
        conn.Open();
        using (var off = new NpgsqlCommand("SET enable_seqscan = off", conn)) off.ExecuteNonQuery();
        foreach (bool fromEnd in new[] { false, true })
        {
            var sql = PgNodeRows.ChildrenSql(fromEnd).Replace("$1", "'/s/'").Replace("$2", "'\\x00'::bytea").Replace("$3", "'\\xff'::bytea").Replace("$4", "15");
            using var cmd = new NpgsqlCommand("EXPLAIN " + sql, conn);
            var plan = new List<string>();
            using (var r = cmd.ExecuteReader()) while (r.Read()) plan.Add(r.GetString(0));
            // Ordered by the primary key itself: no sort step.
            Assert.Contains(plan, l => l.Contains("Index Scan" + (fromEnd ? " Backward" : "") + " using node_pkey", StringComparison.Ordinal));
            Assert.DoesNotContain(plan, l => l.Contains("Sort", StringComparison.Ordinal));
        }
    }

    [CaseFact]
    public void The_schema_carries_its_version_and_a_newer_one_is_refused_untouched()
    {
        Assert.Equal(PostgresTreeStore.SchemaVersion, Scalar("SELECT version FROM skyrune_schema"));
        Scalar("UPDATE skyrune_schema SET version = 99");
        var e = Assert.Throws<CloudException>(() => PostgresTreeStore.Open(_pg.ConnectionString));
        Assert.Equal(500, e.Status);
        Assert.Contains("newer", e.ErrorText);
        Assert.Equal(99, Scalar("SELECT version FROM skyrune_schema"));
    }

    [CaseFact]
    public async Task A_version_1_database_gets_the_write_log_and_keeps_its_tree()
    {
        using (var store = OpenStore()) await store.SetAsync(DbPath.Parse("kept"), 1);
        Scalar("DROP TRIGGER node_unlogged_write ON node; DROP FUNCTION skyrune_unlogged_write(); DROP TABLE write_log, unlogged_writes; UPDATE skyrune_schema SET version = 1");
        using (var store = PostgresTreeStore.Open(_pg.ConnectionString))
        {
            Assert.Equal("upgraded the schema from version 1 to 2", store.UpgradeNote); // the server logs it
            await store.SetAsync(DbPath.Parse("new"), 2);
            Assert.Equal("""{"kept":1,"new":2}""", store.Get(DbPath.Root)!.ToJsonString());
        }
        Assert.Equal(PostgresTreeStore.SchemaVersion, Scalar("SELECT version FROM skyrune_schema"));
        Assert.Equal(new[] { "new" }, Scalar("SELECT paths FROM write_log ORDER BY n DESC LIMIT 1"));
        Scalar("UPDATE node SET num = 5 WHERE parent = '/'");
        Assert.Equal(1L, Scalar("SELECT n FROM unlogged_writes"));
        using var again = PostgresTreeStore.Open(_pg.ConnectionString);
        Assert.Null(again.UpgradeNote);
    }

    [CaseFact]
    public void A_foreign_node_table_is_refused_untouched()
    {
        using var other = new PgTestDb();
        using (var conn = new NpgsqlConnection(other.ConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("CREATE TABLE node(id int); INSERT INTO node VALUES (7)", conn);
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<CloudException>(() => PostgresTreeStore.Open(other.ConnectionString));
        Assert.Equal(500, e.Status);
        Assert.Contains("not one of ours", e.ErrorText);
        Assert.DoesNotContain("Password", e.ErrorText, StringComparison.OrdinalIgnoreCase);
    }

    [CaseFact]
    public void Commits_wait_for_the_disk_even_where_the_database_says_otherwise()
    {
        var name = new NpgsqlConnectionStringBuilder(_pg.ConnectionString).Database;
        Scalar($"ALTER DATABASE {name} SET synchronous_commit = off");
        using var source = NpgsqlDataSource.Create(PostgresData.Builder(_pg.ConnectionString));
        using var cmd = source.CreateCommand("SHOW synchronous_commit");
        Assert.Equal("on", cmd.ExecuteScalar());
    }

    [CaseFact]
    public async Task Strings_keep_every_character_postgres_text_cannot()
    {
        using var store = OpenStore();
        await store.SetAsync(DbPath.Parse("t"), "a\u0000b\u0001é😀");
        Assert.Equal("a\u0000b\u0001é😀", store.Get(DbPath.Parse("t"))!.GetValue<string>());
    }

    [CaseFact]
    public async Task A_row_the_database_refuses_fails_its_own_write_alone()
    {
        using var store = OpenStore();
        // Past the primary key's limit for one index entry, and random enough not to compress below it.
        var random = new Random(7);
        string Key() => new(Enumerable.Range(0, 760).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
        var tooLong = DbPath.Parse($"long/{Key()}/{Key()}/{Key()}/{Key()}/v");
        var gate = new TaskCompletionSource();
        var blocker = store.WriteAsync(w => { gate.Task.Wait(); w.Set(DbPath.Parse("first"), 1); return 1; });
        var before = store.SetAsync(DbPath.Parse("good/a"), 1);
        var refused = store.SetAsync(tooLong, 1);
        // Reading first sends what is held before it: the refusal must still land on its own write.
        var after = store.WriteAsync(w => { w.Get(DbPath.Parse("good")); w.Set(DbPath.Parse("good/b"), 2); return true; });
        gate.SetResult();
        var e = await Assert.ThrowsAsync<CloudException>(() => refused);
        Assert.Equal(500, e.Status);
        await Task.WhenAll(blocker, before, after);
        Assert.Equal("""{"first":1,"good":{"a":1,"b":2}}""", store.Get(DbPath.Root)!.ToJsonString());
    }

    [CaseTheory]
    [InlineData("nothing", false, false)]
    [InlineData("another node", true, false)]
    [InlineData("by hand", true, true)]
    [InlineData("a log entry not ours", true, true)]
    [InlineData("the counter row removed", true, true)]
    public async Task The_writer_knows_what_others_wrote_since_its_last_batch(string who, bool writtenChanged, bool besideChanged)
    {
        using var store = OpenStore();
        await store.SetAsync(DbPath.Parse("a/written"), 1);
        await store.SetAsync(DbPath.Parse("a/beside"), 1); // a batch after the first: the log is known
        long mark = store.WriteMark;
        switch (who)
        {
            case "another node":
                using (var other = OpenStore()) await other.SetAsync(DbPath.Parse("a/written"), 2);
                break;
            case "by hand": // an older server or an operator: not in the log
                Scalar("UPDATE node SET num = 3 WHERE parent = '/a/' AND sk = (SELECT sk FROM node WHERE parent = '/a/' ORDER BY sk DESC LIMIT 1)"); // "written"
                break;
            case "a log entry not ours":
                Scalar("INSERT INTO write_log SELECT max(n) + 1, ARRAY['a.b', NULL] FROM write_log");
                break;
            case "the counter row removed":
                Scalar("DELETE FROM unlogged_writes");
                break;
        }
        var (written, beside) = await store.WriteAsync(w => (w.ChangedSince(mark, DbPath.Parse("a/written")), w.ChangedSince(mark, DbPath.Parse("a/beside"))));
        Assert.Equal((writtenChanged, besideChanged), (written, beside));
        await store.SetAsync(DbPath.Parse("a/later"), 4); // and the writer goes on
        Assert.Equal(4, store.Get(DbPath.Parse("a/later"))!.GetValue<double>());
    }

    [CaseFact]
    public void An_unreachable_server_is_a_503_that_names_no_password()
    {
        using var closed = new ClosedPort();
        var b = new NpgsqlConnectionStringBuilder(_pg.ConnectionString) { Port = closed.Port, Password = "hunter2-secret" };
        var e = Assert.Throws<CloudException>(() => PostgresTreeStore.Open(b.ConnectionString));
        Assert.Equal(503, e.Status);
        Assert.DoesNotContain("hunter2", e.ErrorText + e, StringComparison.Ordinal);
    }
}

/// <summary>How --data names PostgreSQL; no cluster needed.</summary>
public sealed class PostgresDataTests
{
    [Theory]
    [InlineData("skyrune-cloud.db", false)]
    [InlineData("/var/lib/skyrune/a=b.db", false)]
    [InlineData("postgres://u@db.example:5433/sky", true)]
    [InlineData("postgresql://u@db.example/sky", true)]
    [InlineData("Host=db.example;Database=sky;Username=u", true)]
    [InlineData("Host=db.example;Pasword=s3cret;Database=sky", true)] // misspelt: refused, never a file of that name
    [InlineData("Database = sky;Username=u", true)]
    [InlineData("./a=b.db", false)]
    public void Data_names_postgres_by_url_or_connection_string(string data, bool postgres) =>
        Assert.Equal(postgres, PostgresData.Names(data));

    [Fact]
    public void A_url_becomes_npgsql_settings_with_durable_commits()
    {
        var b = PostgresData.Builder("postgres://sky%40op:p%3Ass@db.example:5433/sky_db?sslmode=require&application_name=n1", poolSize: 20);
        Assert.Equal(("db.example", 5433, "sky_db", "sky@op", "p:ss"), (b.Host, b.Port, b.Database, b.Username, b.Password));
        Assert.Equal(SslMode.Require, b.SslMode);
        Assert.Equal(20, b.MaxPoolSize);
        Assert.Contains("synchronous_commit=on", b.Options);
        Assert.Equal("postgres://sky@op@db.example:5433/sky_db", PostgresData.Describe(b));
        var socket = PostgresData.Builder("postgres:///sky?host=/run/postgresql");
        Assert.Equal(("/run/postgresql", "sky"), (socket.Host, socket.Database));
    }

    [Fact]
    public void A_database_that_cannot_be_reached_at_start_is_named_with_the_cause_and_no_password()
    {
        using var closed = new ClosedPort();
        var e = Assert.Throws<CloudException>(() => PostgresTreeStore.Open($"postgres://sky:s3cret@127.0.0.1:{closed.Port}/sky?connect_timeout=5"));
        Assert.Equal(503, e.Status);
        Assert.Contains($"postgres://sky@127.0.0.1:{closed.Port}/sky cannot be reached", e.ErrorText);
        Assert.Contains("Failed to connect", e.ErrorText);
        Assert.DoesNotContain("s3cret", e.ErrorText);
    }

    [Theory]
    [InlineData("postgres://db.example/", "no database")]
    [InlineData("postgres://db.example/sky?sslmode=maybe", "sslmode")]
    [InlineData("postgres://db.example/sky?pool=3", "'pool' is not known")]
    [InlineData("postgres://db.example/sky?connect_timeout=soon", "connect_timeout 'soon' is not a whole number from 0 to 1024")]
    [InlineData("postgres://db.example/sky?connect_timeout=99999", "connect_timeout '99999' is not a whole number")]
    [InlineData("postgres://db.example/sky?port=x", "port 'x' is not a whole number from 1 to 65535")]
    [InlineData("Host=db.example;Pasword=s3cret;Database=sky", "connection string cannot be read")]
    [InlineData("Database=sky;Username=u", "names no host")]
    public void A_bad_url_is_refused_before_start(string url, string says)
    {
        var e = Assert.Throws<ArgumentException>(() => Skyrune.Cloud.Server.CloudServerOptions.Parse(["--data", url], new Dictionary<string, string>()));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain("s3cret", e.Message);
    }
}
