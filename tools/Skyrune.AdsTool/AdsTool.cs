using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Npgsql;
using Skyrune.Cloud.Postgres;
using Skyrune.Game;
using Skyrune.Game.Ads;

namespace Skyrune.AdsTool;

/// <summary>
/// The operator's way to place ad creatives: players cannot write them, so this writes straight into the
/// database: the SQLite file, or the PostgreSQL database the servers share (both safe beside running
/// servers). A creative is checked by the game's own rules before it is written, so nothing the game
/// would skip ever lands.
/// </summary>
public static class AdsTool
{
    public const string Usage = """
        Usage: Skyrune.AdsTool --data FILE [--unit UNIT] COMMAND
          list                              the unit's creatives, each with whether the game would show it
          put ID CREATIVE.json [--image PNG]  check a creative and place it (the picture goes in as base64)
          remove ID                         take a creative away
        --data is the server's --data: its database file (or the game's DATA_DIR/cloud.db), or its PostgreSQL
        address; --unit defaults to interstitial-main. SKYRUNE_ADS_DATA and SKYRUNE_ADS_UNIT give them too
        (the command line wins); a PostgreSQL password goes there or in PGPASSWORD, not on the command line.
        """;

    /// <summary>Runs one command; 0 done, 2 bad arguments or a creative the game would refuse, 3 an unusable file.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? data = NonEmpty(env("SKYRUNE_ADS_DATA")), image = null;
        var unit = NonEmpty(env("SKYRUNE_ADS_UNIT")) ?? GameOptions.DefaultAdUnitId;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data" when i + 1 < args.Count: data = args[++i]; break;
                case "--unit" when i + 1 < args.Count: unit = args[++i]; break;
                case "--image" when i + 1 < args.Count: image = args[++i]; break;
                case "--help" or "-h": output.WriteLine(Usage); return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Bad(error, $"unknown option or missing value: {args[i]}");
                    rest.Add(args[i]);
                    break;
            }
        }
        if (data == null) return Bad(error, "--data FILE (or SKYRUNE_ADS_DATA) is needed");
        bool postgres = PostgresData.Names(data);
        // A mistyped path must not quietly become a new, empty database.
        if (!postgres && !File.Exists(data))
        {
            error.WriteLine($"skyrune-ads: no database file at {data}");
            return 3;
        }
        if (!DbPath.IsValidKey(unit) || unit.Length > 64) return Bad(error, $"\"{unit}\" is not an ad unit");
        var node = AnunciosSetup.CaminhoAnuncios + "/" + unit;
        try
        {
            switch (rest)
            {
                case ["list"]: return List(data, node, output);
                case ["put", var id, var file]: return Put(data, node, id, file, image, output, error);
                case ["remove", var id]:
                    if (!DbPath.IsValidKey(id)) return Bad(error, $"\"{id}\" is not a key");
                    using (var store = Open(data))
                    {
                        // A mistyped id must not read as done.
                        if (store.Get(DbPath.Parse(node + "/" + id)) is null)
                        {
                            output.WriteLine($"no creative at {node}/{id}; nothing removed");
                            return 0;
                        }
                        store.SetAsync(DbPath.Parse(node + "/" + id), null).GetAwaiter().GetResult();
                    }
                    output.WriteLine($"removed {node}/{id}");
                    return 0;
                default: return Bad(error, "say list, put ID FILE or remove ID");
            }
        }
        catch (CloudException e)
        {
            error.WriteLine("skyrune-ads: " + e.ErrorText);
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable file, or a folder where a file was meant.
            error.WriteLine("skyrune-ads: " + e.Message);
            return 3;
        }
        catch (ArgumentException e) when (postgres)
        {
            // The reason names the setting at fault, never the password.
            return Bad(error, e.Message);
        }
    }

    private static ITreeStore Open(string data)
    {
        if (!PostgresData.Names(data)) return TreeStore.Open(data);
        var b = PostgresData.Builder(data, poolSize: 2);
        bool ours;
        try
        {
            using var conn = new NpgsqlConnection(b.ConnectionString);
            conn.Open();
            using var cmd = new NpgsqlCommand("SELECT to_regclass('skyrune_schema') IS NOT NULL", conn);
            ours = cmd.ExecuteScalar() is true;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw new CloudException(503, $"The database {PostgresData.Describe(b)} cannot be reached: {e.Message}", e);
        }
        // As with a file: a database no server of ours has used must not quietly get our tables.
        if (!ours) throw new CloudException(500, $"The database {PostgresData.Describe(b)} holds no Skyrune data; give the --data of a server that has served it.");
        return PostgresTreeStore.Open(data);
    }

    private static int List(string data, string node, TextWriter output)
    {
        using var store = Open(data);
        if (store.Get(DbPath.Parse(node)) is not JsonObject all || all.Count == 0)
        {
            output.WriteLine($"{node}: no creatives; the game shows its house ads");
            return 0;
        }
        foreach (var (id, value) in all)
            output.WriteLine(RemoteCreatives.Check(id, value, out var c) is { } why ? $"{id}: skipped by the game: {why}" : $"{id}: \"{c!.Title}\" -> {c.Link}");
        if (all.Count > RemoteCreatives.MaxCreatives) output.WriteLine($"only the first {RemoteCreatives.MaxCreatives} by key are read");
        return 0;
    }

    private static int Put(string data, string node, string id, string file, string? image, TextWriter output, TextWriter error)
    {
        if (!DbPath.IsValidKey(id)) return Bad(error, $"\"{id}\" is not a key");
        JsonNode? creative;
        // Its picture at most, and its texts: a larger file is the wrong one, and is not read whole.
        const long MaxCreativeBytes = RemoteCreatives.MaxImageText + 64 * 1024;
        if (new FileInfo(file) is { Exists: true, Length: > MaxCreativeBytes } big)
            return Refuse(error, $"{file} has {big.Length} bytes; a creative is at most {MaxCreativeBytes} (its picture goes in with --image)");
        try { creative = JsonNode.Parse(File.ReadAllText(file)); }
        catch (System.Text.Json.JsonException e) { return Refuse(error, $"{file} is not JSON{JsonErrorText.Of(e)}"); }
        if (image != null && creative is JsonObject o)
        {
            // Checked before it is read: a picture of gigabytes would not fit in memory as base64.
            var size = new FileInfo(image).Length;
            if (size > RemoteCreatives.MaxImageBytes)
                return Refuse(error, $"{image} has {size} bytes; a picture may have at most {RemoteCreatives.MaxImageBytes} (512 KiB)");
            o["imagem"] = Convert.ToBase64String(File.ReadAllBytes(image));
        }
        if (RemoteCreatives.Check(id, creative, out _) is { } why) return Refuse(error, $"the game would skip this creative: {why}");
        using var store = Open(data);
        store.SetAsync(DbPath.Parse(node + "/" + id), creative).GetAwaiter().GetResult();
        output.WriteLine($"placed {node}/{id}");
        return 0;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static int Bad(TextWriter error, string message)
    {
        Refuse(error, message);
        error.WriteLine(Usage);
        return 2;
    }

    private static int Refuse(TextWriter error, string message)
    {
        error.WriteLine("skyrune-ads: " + message);
        return 2;
    }
}
