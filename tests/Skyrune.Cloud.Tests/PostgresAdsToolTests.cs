using Npgsql;
using Skyrune.Cloud.Postgres;

namespace Skyrune.Cloud.Tests;

/// <summary>The operator's ads tool on the PostgreSQL database the servers share.</summary>
[NeedsPostgres]
public sealed class PostgresAdsToolTests : IDisposable
{
    private readonly PgTestDb _pg = new();
    private readonly TempDb _tmp = new();

    public void Dispose()
    {
        _pg.Dispose();
        _tmp.Dispose();
    }

    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = Skyrune.AdsTool.AdsTool.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [CaseFact]
    public void Creatives_are_placed_listed_and_removed_where_a_server_node_reads_them_and_an_unused_database_is_left_alone()
    {
        var json = Path.Combine(_tmp.Folder, "tours.json");
        File.WriteAllText(json, """{"titulo": "Sky Tours", "link": "https://tours.example", "acao": "BOOK"}""");

        // No server has used the database yet: the tool makes no tables there.
        var unused = Tool("--data", _pg.ConnectionString, "put", "tours", json);
        Assert.Equal((3, true), (unused.Code, unused.Err.Contains("holds no Skyrune data", StringComparison.Ordinal)));
        using (var conn = new NpgsqlConnection(_pg.ConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("SELECT to_regclass('node') IS NULL", conn);
            Assert.Equal(true, cmd.ExecuteScalar());
        }

        using var node = PostgresTreeStore.Open(_pg.ConnectionString);
        Assert.Equal(0, Tool("--data", _pg.ConnectionString, "put", "tours", json).Code);
        Assert.Equal("Sky Tours", (string?)node.Get(DbPath.Parse("skyrune/ads/interstitial-main/tours/titulo")));
        Assert.Contains("tours: \"Sky Tours\" -> https://tours.example", Tool("--data", _pg.ConnectionString, "list").Out);
        Assert.Equal(0, Tool("--data", _pg.ConnectionString, "remove", "tours").Code);
        Assert.Null(node.Get(DbPath.Parse("skyrune/ads/interstitial-main/tours")));
    }
}
