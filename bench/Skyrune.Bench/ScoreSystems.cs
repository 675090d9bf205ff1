using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud;
using Skyrune.Cloud.Server;
using StackExchange.Redis;

namespace Skyrune.Bench;

/// <summary>
/// Redis as the reference: its own instance on a free loopback port, append-only file with
/// appendfsync always (every acknowledged write is on disk), scores in one sorted set. A score write
/// is one ZADD; or, beside the server, the game's best-score update done the Redis way: the player's
/// hash (record, nickname), the new entry and the old one removed, in one MULTI/EXEC.
/// </summary>
internal sealed class RedisScores : IScoreSystem
{
    public const string HowToInstall = "install it with: apt-get install -y redis-server";
    private readonly Process _process;
    private readonly string _dir;
    private readonly int _port;
    private readonly ConnectionMultiplexer _main;
    private readonly List<ConnectionMultiplexer> _clients = new();
    private static readonly RedisKey Key = "scores";

    private readonly bool _gameUpdate;

    private RedisScores(Process process, string dir, int port, ConnectionMultiplexer main, bool gameUpdate)
    {
        _process = process;
        _dir = dir;
        _port = port;
        _main = main;
        _gameUpdate = gameUpdate;
    }

    public string Name => _gameUpdate ? "Redis always, game update" : "Redis always";

    /// <summary>Null (with the reason written) when redis-server is not installed.</summary>
    public static async Task<RedisScores?> StartAsync(TextWriter output, bool gameUpdate = false)
    {
        var exe = BenchSupport.FindOnPath("redis-server");
        if (exe is null)
        {
            output.WriteLine("redis-server is not installed (not on PATH), so Redis does not run beside us; " + HowToInstall);
            return null;
        }
        var dir = BenchCleanup.TempFolder("skyrune-bench-redis-");
        var port = FreePort();
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir,
                     "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--protected-mode", "no", "--daemonize", "no" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        for (int i = 0; ; i++)
        {
            try
            {
                var main = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},abortConnect=true,allowAdmin=true");
                return new RedisScores(process, dir, port, main, gameUpdate);
            }
            catch (RedisConnectionException) when (i < 50)
            {
                await Task.Delay(100);
            }
        }
    }

    private static string Member(ScoreEntry e) => e.Nick + "/" + e.Key;

    public async Task LoadAsync(ArraySegment<ScoreEntry> entries)
    {
        var db = _main.GetDatabase();
        const int Chunk = 5_000;
        for (int i = 0; i < entries.Count; i += Chunk)
        {
            var part = entries.Slice(i, Math.Min(Chunk, entries.Count - i));
            await db.SortedSetAddAsync(Key, part.Select(e => new SortedSetEntry(Member(e), e.Score)).ToArray());
        }
    }

    public async Task<int> TopAsync() =>
        (await _main.GetDatabase().SortedSetRangeByRankWithScoresAsync(Key, 0, 14, Order.Descending)).Length;

    public async Task<Func<int, Task>> ClientAsync(int client)
    {
        // A connection per client, as separate players would have.
        var mux = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{_port}");
        _clients.Add(mux);
        var db = mux.GetDatabase();
        var random = new Random(client);
        if (!_gameUpdate) return n => db.SortedSetAddAsync(Key, $"W{client}/{n}", random.Next(1, 1_000_000));
        RedisKey user = "user:W" + client.ToString(CultureInfo.InvariantCulture);
        var member = "W" + client.ToString(CultureInfo.InvariantCulture) + "/-NbenchClient";
        bool first = true;
        return async n =>
        {
            // One member per player, as the game's table has one entry per player: ZADD moves it.
            // The old entry's removal is a ZREM of the member the player had, as the game removes its path.
            int score = random.Next(1, 10_000);
            var tran = db.CreateTransaction();
            _ = tran.HashSetAsync(user, [new HashEntry("record", score), new HashEntry("apelido", "W" + client.ToString(CultureInfo.InvariantCulture))]);
            if (!first) _ = tran.SortedSetRemoveAsync(Key, member);
            _ = tran.SortedSetAddAsync(Key, member, score);
            if (!await tran.ExecuteAsync()) throw new InvalidOperationException("the game update's transaction did not run");
            first = false;
        };
    }

    public async Task<long> BytesAsync()
    {
        // The compact form Redis writes (RDB), as the reference size.
        var server = _main.GetServers()[0];
        var before = await server.LastSaveAsync();
        await server.SaveAsync(SaveType.BackgroundSave);
        while (await server.LastSaveAsync() == before) await Task.Delay(50);
        return new FileInfo(Path.Combine(_dir, "dump.rdb")).Length;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) await c.DisposeAsync();
        await _main.DisposeAsync();
        try { _process.Kill(); } catch (InvalidOperationException) { }
        await _process.WaitForExitAsync();
        Directory.Delete(_dir, true);
    }

    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>
/// Plain SQLite as the other reference: one table keyed by (score, nick, key), WAL with
/// synchronous=FULL, and an ideal group commit (every write waiting joins the next transaction).
/// </summary>
internal sealed class RawSqliteScores : IScoreSystem
{
    private readonly string _dir;
    private readonly string _file;
    private readonly SqliteConnection _writer;
    private readonly SqliteConnection _reader;
    private readonly SqliteCommand _top;
    private readonly BlockingCollection<(ScoreEntry Entry, TaskCompletionSource Done)> _queue = new();
    private readonly Thread _thread;

    public RawSqliteScores()
    {
        _dir = BenchCleanup.TempFolder("skyrune-bench-raw-");
        _file = Path.Combine(_dir, "raw.db");
        _writer = Open();
        Exec(_writer, "PRAGMA journal_mode=WAL");
        Exec(_writer, "PRAGMA synchronous=FULL");
        Exec(_writer, "CREATE TABLE score(score INTEGER NOT NULL, nick TEXT NOT NULL, key TEXT NOT NULL, date TEXT NOT NULL, PRIMARY KEY(score, nick, key)) WITHOUT ROWID");
        _reader = Open();
        _top = _reader.CreateCommand();
        _top.CommandText = "SELECT score, nick, key, date FROM score ORDER BY score DESC, nick DESC, key DESC LIMIT 15";
        _top.Prepare();
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "raw sqlite writer" };
        _thread.Start();
    }

    public string Name => "raw SQLite";

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _file, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Insert()
    {
        var cmd = _writer.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO score VALUES ($s, $n, $k, $d)";
        foreach (var p in new[] { "$s", "$n", "$k", "$d" }) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    private void WriterLoop()
    {
        using var insert = Insert();
        var batch = new List<(ScoreEntry, TaskCompletionSource)>();
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (_queue.TryTake(out var more)) batch.Add(more);
            using (var tx = _writer.BeginTransaction())
            {
                insert.Transaction = tx;
                foreach (var (e, _) in batch) Bind(insert, e).ExecuteNonQuery();
                tx.Commit();
            }
            foreach (var (_, done) in batch) done.SetResult();
            batch.Clear();
        }
    }

    private static SqliteCommand Bind(SqliteCommand insert, ScoreEntry e)
    {
        insert.Parameters[0].Value = e.Score;
        insert.Parameters[1].Value = e.Nick;
        insert.Parameters[2].Value = e.Key;
        insert.Parameters[3].Value = ScoreEntry.Date;
        return insert;
    }

    public Task LoadAsync(ArraySegment<ScoreEntry> entries)
    {
        // Through the writer thread's connection is not needed for a bulk load: one big transaction.
        var done = new TaskCompletionSource();
        var last = entries.Count == 0 ? default : entries[^1];
        for (int i = 0; i < entries.Count; i++) _queue.Add((entries[i], i == entries.Count - 1 ? done : new TaskCompletionSource()));
        if (entries.Count == 0) done.SetResult();
        return done.Task;
    }

    public Task<int> TopAsync()
    {
        int n = 0;
        using var r = _top.ExecuteReader();
        while (r.Read()) n++;
        return Task.FromResult(n);
    }

    public Task<Func<int, Task>> ClientAsync(int client)
    {
        var random = new Random(client);
        return Task.FromResult<Func<int, Task>>(n =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Add((new ScoreEntry(random.Next(1, 1_000_000), "W" + client, "-Nw" + n.ToString(CultureInfo.InvariantCulture)), done));
            return done.Task;
        });
    }

    public Task<long> BytesAsync()
    {
        Exec(_reader, "PRAGMA wal_checkpoint(TRUNCATE)");
        return Task.FromResult(new FileInfo(_file).Length);
    }

    public ValueTask DisposeAsync()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _top.Dispose();
        _reader.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
        return ValueTask.CompletedTask;
    }
}

/// <summary>Our tree store in process: score entries as the game writes them, the top-15 as the game reads it.</summary>
internal sealed class StoreScores : IScoreSystem, IWriterStats
{
    private static readonly DbPath Scores = DbPath.Parse("skyrune/records3/score");
    private static readonly QuerySpec Top = new() { OrderBy = QuerySpec.ByKey, LimitToLast = 15 };
    private readonly string _dir;
    private readonly TreeStore _store;

    public StoreScores()
    {
        _dir = BenchCleanup.TempFolder("skyrune-bench-tree-");
        _store = TreeStore.Open(Path.Combine(_dir, "tree.db"));
    }

    public string Name => "Skyrune store";

    public Task LoadAsync(ArraySegment<ScoreEntry> entries) => new StoreScoresLoader(_store).LoadAsync(entries);

    internal static string EntryPath(ScoreEntry e) => $"{e.Score}/{e.Nick}/{e.Key}/dataRecord";

    public Task<int> TopAsync() => Task.FromResult(_store.Query(Scores, Top) is JsonObject o ? o.Count : 0);

    public Task<Func<int, Task>> ClientAsync(int client)
    {
        var random = new Random(client);
        return Task.FromResult<Func<int, Task>>(n =>
            _store.SetAsync(Scores.Child(EntryPath(new ScoreEntry(random.Next(1, 1_000_000), "W" + client, "-Nw" + n.ToString(CultureInfo.InvariantCulture)))), ScoreEntry.Date));
    }

    public Task<long> BytesAsync() => Task.FromResult(_store.FileBytes());

    public (long Commits, long Items, TimeSpan Busy) WriterStats => _store.WriterStats;

    public (long Flushes, TimeSpan Busy) FlushStats => _store.FlushStats;

    public ValueTask DisposeAsync()
    {
        _store.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// Our REST server under the game's rules, in its own process as operators run it: the table is
/// loaded into its file while it is stopped, the top-15 is the game's HTTP read, and a score write is
/// the game's best-score update from a player with a claimed key (the user node and its one table
/// entry in one multi-path PATCH, the old entry removed).
/// </summary>
internal sealed class ServerScores : IScoreSystem, IHttpFloor, IWriterLog
{
    private const string TopQuery = "/skyrune/records3/score.json?orderBy=%22%24key%22&limitToLast=15";
    private readonly string _dir;
    private readonly string _file;
    private ServerProcess? _server;
    private HttpClient _http = null!;
    private int _clients;

    private ServerScores(string dir)
    {
        _dir = dir;
        _file = Path.Combine(dir, "server.db");
    }

    public string Name => "Skyrune server";

    public static async Task<ServerScores> StartAsync()
    {
        var scores = new ServerScores(BenchCleanup.TempFolder("skyrune-bench-server-"));
        await scores.StartServer();
        return scores;
    }

    private async Task StartServer()
    {
        _server = await ServerProcess.Start(_file);
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = _server.Url };
    }

    private async Task StopServer()
    {
        _http.Dispose();
        if (_server is { } s) await s.DisposeAsync();
        _server = null;
    }

    /// <summary>Runs <paramref name="work"/> on the server's file with the server stopped (bulk loads, the file's size).</summary>
    private async Task<T> WithServerStopped<T>(Func<TreeStore, Task<T>> work)
    {
        await StopServer();
        try
        {
            using var store = TreeStore.Open(_file);
            return await work(store);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            await StartServer();
        }
    }

    public Task LoadAsync(ArraySegment<ScoreEntry> entries) =>
        WithServerStopped(async store => { await new StoreScoresLoader(store).LoadAsync(entries); return true; });

    public Task<int> TopAsync() => Top(_http, TopQuery);

    /// <summary>The read as a client makes it: the whole answer parsed, as Redis's client parses its reply.</summary>
    private static async Task<int> Top(HttpClient http, string url)
    {
        using var r = await http.GetAsync(url);
        var bytes = await r.Content.ReadAsByteArrayAsync();
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("top-15 read answered " + r.StatusCode);
        using var answer = JsonDocument.Parse(bytes);
        return answer.RootElement.ValueKind == JsonValueKind.Object ? answer.RootElement.EnumerateObject().Count() : 0;
    }

    public async Task MeasureBareAnswerAsync(Func<Func<Task<int>>, Task> measure)
    {
        var answer = await _http.GetByteArrayAsync(TopQuery);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var bare = builder.Build();
        bare.MapGet("/", () => Results.Bytes(answer, "application/json; charset=utf-8"));
        await bare.StartAsync();
        var address = bare.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = new Uri(address) })
            await measure(() => Top(http, "/"));
    }

    public async Task<Func<int, Task>> ClientAsync(int client)
    {
        var key = "-NbenchClient" + client.ToString("D4", CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6];
        // Claimed as the game claims its key.
        using var claim = await _http.PostAsync("/.identity/claim", new StringContent(new JsonObject { ["key"] = key }.ToJsonString()));
        claim.EnsureSuccessStatusCode();
        var token = JsonNode.Parse(await claim.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
        // A nickname of its own: a score and nickname hold one player only, and earlier runs' entries stay.
        var nick = "W" + Interlocked.Increment(ref _clients).ToString(CultureInfo.InvariantCulture);
        var random = new Random(client);
        var url = "/.json?print=silent";
        var http = _http;
        int previous = 0;
        return async n =>
        {
            // The game's best-score update: the user node and its one table entry, the old entry removed.
            // The game's range of scores; a new best is always another score than the last.
            int score;
            do score = random.Next(1, 10_000); while (score == previous);
            var body = new JsonObject
            {
                [$"skyrune/users/{key}/record"] = score,
                [$"skyrune/users/{key}/apelido"] = nick,
                [$"skyrune/records3/score/{score}/{nick}/{key}/dataRecord"] = ScoreEntry.Date,
            };
            if (previous != 0) body[$"skyrune/records3/score/{previous}/{nick}/{key}"] = null;
            using var request = new HttpRequestMessage(HttpMethod.Patch, url) { Content = new StringContent(body.ToJsonString()) };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var r = await http.SendAsync(request).ConfigureAwait(false);
            if (r.StatusCode != HttpStatusCode.NoContent)
                throw new InvalidOperationException($"a score write answered {(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
            previous = score;
        };
    }

    public Task<long> BytesAsync() => WithServerStopped(store => Task.FromResult(store.FileBytes()));

    public IEnumerable<string> WriterLines(DateTime from, DateTime to) =>
        (_server?.WriterLines ?? []).Where(l => l.At >= from && l.At <= to).Select(l => l.Text);

    public async ValueTask DisposeAsync()
    {
        await StopServer();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }
}

/// <summary>Bulk-loads score entries straight into a tree store, as the game's writes would lay them out.</summary>
internal sealed class StoreScoresLoader(ITreeStore store)
{
    private static readonly DbPath Scores = DbPath.Parse("skyrune/records3/score");

    public async Task LoadAsync(ArraySegment<ScoreEntry> entries)
    {
        const int Chunk = 20_000;
        for (int i = 0; i < entries.Count; i += Chunk)
        {
            var part = entries.Slice(i, Math.Min(Chunk, entries.Count - i)).ToArray();
            await store.WriteAsync(w =>
            {
                foreach (var e in part) w.Set(Scores.Child(StoreScores.EntryPath(e)), ScoreEntry.Date);
                return true;
            });
        }
    }
}
