using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud;
using Skyrune.Cloud.Server;

namespace Skyrune.Bench;

/// <summary>
/// The REST server on loopback over a score table of 10^6 entries: latency of the top-15 read
/// (server side and client side) and sustained durable writes per second from 32 clients.
/// </summary>
public sealed class ServerBench : IBench
{
    internal const int Entries = 1_000_000;
    private const int Reads = 5_000;
    internal const int Writers = 32;
    private static readonly TimeSpan WriteWarmup = TimeSpan.FromSeconds(1);
    // Long enough for the JIT's last tier to have replaced the first ones on the read's path: the side
    // by side restarts our server to load each table size, and its reads 2 s after a start still took
    // about twice as long as 10 s after (0.25-0.29 against 0.09-0.16 ms); Redis is not restarted.
    private static readonly TimeSpan ReadWarmup = TimeSpan.FromSeconds(10);

    /// <summary>Reads until the warm-up time has passed, and at least 300 times.</summary>
    internal static async Task WarmUp(Func<int, Task> read)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 300 || watch.Elapsed < ReadWarmup; i++) await read(i);
    }
    private static readonly TimeSpan WriteRun = TimeSpan.FromSeconds(5);
    internal const string TopQuery = "/skyrune/records3/score.json?orderBy=%22%24key%22&limitToLast=15";

    public string Name => "server";
    public string Description => "REST server: top-15 read over 10^6 scores (p50/p99), durable writes/s from 32 clients";

    public void Run(TextWriter output)
    {
        try { RunAsync(output).GetAwaiter().GetResult(); }
        finally { DeleteDatabase(RunFile("server")); }
    }

    /// <summary>The cached score table, built once and kept for later runs.</summary>
    internal static string CachedTable => Path.Combine(Path.GetTempPath(), "skyrune-bench", $"scores-{Entries}.db");

    /// <summary>The copy of the cached table a run writes to; deleted when the run ends.</summary>
    internal static string RunFile(string bench) => Path.Combine(Path.GetTempPath(), "skyrune-bench", bench + "-run.db");

    /// <summary>A fresh copy of the cached table for one run.</summary>
    internal static string CopyForRun(string bench)
    {
        var runFile = RunFile(bench);
        DeleteDatabase(runFile);
        BenchCleanup.TrackDatabase(runFile);
        File.Copy(CachedTable, runFile);
        return runFile;
    }

    internal static void DeleteDatabase(string file)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    internal static string Load() =>
        File.Exists("/proc/loadavg") ? "load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores" : "load unknown";

    private static async Task RunAsync(TextWriter output)
    {
        output.WriteLine("machine before: " + Load());
        await EnsureScoreTable(output);

        // A fresh copy each run: the write phase must not grow the cached table.
        var runFile = CopyForRun("server");

        var serverReadMs = new ConcurrentQueue<double>();
        var serverWriteMs = new ConcurrentQueue<double>();
        await using var server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = runFile,
            RulesFile = GameRulesFile(),
            RequestsPerSecond = 10_000_000,
            RequestBurst = 10_000_000,
            LogLevel = LogLevel.Warning,
            OnRequestTimed = t =>
            {
                if (t.Status is not (200 or 204)) return;
                if (t.Method == "GET") serverReadMs.Enqueue(t.Milliseconds);
                else if (t.Method == "PATCH") serverWriteMs.Enqueue(t.Milliseconds);
            },
        });
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Writers * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = server.BaseUrl };

        // ---- top-15 read ----
        var top = JsonNode.Parse(await http.GetStringAsync(TopQuery))!.AsObject();
        output.WriteLine($"top-15 read answers {top.Count} scores, highest {top.Last().Key}");
        await WarmUp(_ => http.GetStringAsync(TopQuery));
        serverReadMs.Clear();
        var clientReadMs = new double[Reads];
        for (int i = 0; i < Reads; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using var r = await http.GetAsync(TopQuery);
            await r.Content.ReadAsByteArrayAsync();
            clientReadMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("top-15 read answered " + r.StatusCode);
        }
        Report(output, "top-15 read, server side", serverReadMs.ToArray(), 2.0);
        Report(output, "top-15 read, client side", clientReadMs, null);

        // The same read straight from the store and through the rules, to show where the time goes.
        var scores = DbPath.Parse("skyrune/records3/score");
        var spec = new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToLast = 15 };
        var storeMs = new double[Reads];
        var securedMs = new double[Reads];
        for (int i = 0; i < Reads; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            server.Database.Store.Query(scores, spec);
            storeMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            server.Database.Read(scores, spec, null)!.ToJsonString();
            securedMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Report(output, "top-15 read, store only", storeMs, null);
        Report(output, "top-15 read, rules + store + JSON text", securedMs, null);

        // The answer as the server writes it: a reader keeps a small page's text while nothing is
        // committed, so the read is timed both ways, the second with a write committed before each.
        var text = new System.Buffers.ArrayBufferWriter<byte>(1 << 16);
        using var textWriter = new System.Text.Json.Utf8JsonWriter(text, new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true });
        var tick = DbPath.Parse("bench/tick");
        var keptMs = new double[Reads];
        var afterWriteMs = new double[Reads / 5];
        for (int i = 0; i < keptMs.Length + afterWriteMs.Length; i++)
        {
            bool afterWrite = i >= keptMs.Length;
            if (afterWrite)
            {
                int n = i;
                await server.Database.Store.WriteAsync(w => { w.Set(tick, n); return true; });
            }
            text.ResetWrittenCount();
            textWriter.Reset(text);
            long t0 = Stopwatch.GetTimestamp();
            server.Database.WriteReadAs(scores, spec, null, textWriter);
            textWriter.Flush();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (afterWrite) afterWriteMs[i - keptMs.Length] = ms;
            else keptMs[i] = ms;
        }
        Report(output, "top-15 read, rules + store + JSON text as the server writes it, nothing committed between", keptMs, null);
        Report(output, "top-15 read, rules + store + JSON text as the server writes it, a write committed before each", afterWriteMs, null);

        // The pipeline alone, for comparison: the health answer does no database work.
        serverReadMs.Clear();
        for (int i = 0; i < Reads; i++) await http.GetStringAsync("/.health");
        Report(output, "health answer, server side (HTTP pipeline alone)", serverReadMs.ToArray(), null);

        // ---- durable writes from 32 clients ----
        var (done, seconds, failed) = await DurableWrites(http, server.Database, _ => server.BaseUrl, "-NbenchWriter", () => serverWriteMs.Clear());
        double rate = done / seconds;
        output.WriteLine($"durable writes: {done} acknowledged in {seconds:0.00} s from {Writers} clients = {rate:0} writes/s (target >= 5000: {(rate >= 5000 ? "met" : "MISSED")}); refused or failed: {failed}");
        Report(output, "write, server side", serverWriteMs.ToArray(), null);
        output.WriteLine("machine after: " + Load());

        // The same figures side by side with Redis and plain SQLite, and the pipeline beside bare Kestrel.
        await HealthDuel.RunAsync(output);
        var systems = new List<IScoreSystem> { await ServerScores.StartAsync(), new RawSqliteScores() };
        if (await RedisScores.StartAsync(output) is { } redis)
        {
            systems.Insert(1, redis);
            // The same work as the server's score write, the Redis way, for the side-by-side that matches it.
            if (await RedisScores.StartAsync(output, gameUpdate: true) is { } game) systems.Insert(2, game);
        }
        try
        {
            await ScoreDuel.RunAsync(output, systems);
        }
        finally
        {
            foreach (var s in systems) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// 32 clients, each its own claimed player, write as the game's record update does (the best
    /// score and its date in one multi-path write) for a warm-up and then a counted run.
    /// </summary>
    internal static async Task<(long Acknowledged, double Seconds, long Failed)> DurableWrites(
        HttpClient http, Skyrune.Cloud.Access.SecuredDatabase claims, Func<int, Uri> node, string keyPrefix, Action? counting = null)
    {
        var tokens = new string[Writers];
        var keys = new string[Writers];
        for (int i = 0; i < Writers; i++)
        {
            keys[i] = keyPrefix + i.ToString("D2", CultureInfo.InvariantCulture);
            tokens[i] = await claims.ClaimAsync(keys[i]);
        }
        long acknowledged = 0, failed = 0;
        bool counted = false;
        using var stop = new CancellationTokenSource();
        var clients = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            var url = new Uri(node(w), $"/skyrune/users/{keys[w]}.json?auth={Uri.EscapeDataString(tokens[w])}&print=silent");
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                var body = new StringContent($$"""{"record": {{n}}, "dataRecord": "01/01/2027 10:00:{{n % 60:D2}}"}""");
                using var r = await http.PatchAsync(url, body);
                if (r.StatusCode == HttpStatusCode.NoContent) { if (Volatile.Read(ref counted)) Interlocked.Increment(ref acknowledged); }
                else Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.Delay(WriteWarmup);
        counting?.Invoke();
        Volatile.Write(ref counted, true);
        var watch = Stopwatch.StartNew();
        await Task.Delay(WriteRun);
        Volatile.Write(ref counted, false);
        double seconds = watch.Elapsed.TotalSeconds;
        long done = Interlocked.Read(ref acknowledged);
        stop.Cancel();
        await Task.WhenAll(clients);
        return (done, seconds, Interlocked.Read(ref failed));
    }

    internal static void Report(TextWriter output, string what, double[] ms, double? p99Target)
    {
        if (ms.Length == 0)
        {
            output.WriteLine($"{what}: no samples");
            return;
        }
        Array.Sort(ms);
        double P(double q) => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];
        var target = p99Target is { } t ? $" (target p99 < {t} ms: {(P(0.99) < t ? "met" : "MISSED")})" : "";
        output.WriteLine($"{what}: n={ms.Length} p50={P(0.50):0.000} ms p99={P(0.99):0.000} ms max={ms[^1]:0.000} ms{target}");
    }

    internal static string GameRulesFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "src", "Skyrune.Game", "online", "database.rules.json");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("The game's rules file was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the score table once (bulk writes straight into the store) and keeps it for later runs.</summary>
    internal static async Task EnsureScoreTable(TextWriter output)
    {
        var file = CachedTable;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var marker = DbPath.Parse("bench/entries");
        if (File.Exists(file))
        {
            try
            {
                using var existing = TreeStore.Open(file);
                if (existing.Get(marker) is JsonValue v && v.GetValue<double>() == Entries) return;
            }
            catch (CloudException e)
            {
                // Our own cache from an older store layout: build it again.
                output.WriteLine("rebuilding the cached score table: " + e.ErrorText);
            }
        }
        DeleteDatabase(file);
        var watch = Stopwatch.StartNew();
        using var store = TreeStore.Open(file);
        var random = new Random(12345);
        const int Batch = 20_000;
        var pending = new List<Task>();
        for (int start = 0; start < Entries; start += Batch)
        {
            var entries = new List<(DbPath, JsonNode)>(Batch);
            for (int i = start; i < Math.Min(Entries, start + Batch); i++)
            {
                int record = random.Next(1, 1_000_000);
                var path = DbPath.Parse($"skyrune/records3/score/{record}/P{i % 5000}/-Nplayer{i:D8}/dataRecord");
                entries.Add((path, JsonValue.Create("01/01/2027 10:00:00")));
            }
            pending.Add(store.WriteAsync(w =>
            {
                foreach (var (p, v) in entries) w.Set(p, v);
                return true;
            }));
            if (pending.Count >= 4)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
        await store.SetAsync(marker, Entries);
        output.WriteLine($"built {Entries} score entries in {watch.Elapsed.TotalSeconds:0.0} s ({file})");
    }
}
