/*
 * Runs one read and write load against three server set-ups in turn and prints them as a table
 * with SQLite as the baseline. RunAsync prepares the SQLite file and a loaded PostgreSQL template
 * database, and Measure then starts the servers for one set-up, times sequential reads, runs the
 * concurrent writers and stops the servers again. BenchCluster owns the PostgreSQL side: it finds
 * or starts a server, copies the template for each set-up and cleans up when disposed. The
 * template has to be filled before the first copy, and nothing may stay connected to it while it
 * is copied.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Skyrune.Cloud;
using Skyrune.Cloud.Postgres;
using Skyrune.Cloud.Server;
using Skyrune.Cloud.Storage;

namespace Skyrune.Bench;

/// <summary>
/// The same REST load on each engine, side by side on this machine: SQLite, PostgreSQL through one
/// server node, and through two nodes on one database. Top-15 read over 10^6 scores and durable
/// writes per second from 32 clients. PostgreSQL is SKYRUNE_BENCH_POSTGRES (an Npgsql connection
/// string to a database this bench may create databases on), or else a cluster of its own started
/// with .ci/postgres.sh.
/// </summary>
public sealed class EngineBench : IBench
{
    private const int Reads = 5_000;

    public string Name => "engines";
    public string Description => "SQLite, PostgreSQL one node, PostgreSQL two nodes: top-15 read p50/p99 over 10^6 scores, durable writes/s from 32 clients";

    public void Run(TextWriter output)
    {
        // The run's SQLite copy is deleted even when a measurement throws; the name "engines" must
        // match the one given to CopyForRun.
        try { RunAsync(output).GetAwaiter().GetResult(); }
        finally { ServerBench.DeleteDatabase(ServerBench.RunFile("engines")); }
    }

    private sealed record Result(string Engine, double ReadP50, double ReadP99, double ServerP50, double ServerP99, double WritesPerSecond, long Failed);

    private static async Task RunAsync(TextWriter output)
    {
        output.WriteLine("machine before: " + ServerBench.Load());
        await ServerBench.EnsureScoreTable(output);
        var runFile = ServerBench.CopyForRun("engines");

        // Disposed when RunAsync ends, on failure too, which stops the cluster or drops the
        // databases made on a given server.
        using var cluster = BenchCluster.Start(output);
        var template = "skyrune_bench_scores";
        LoadPostgresScores(cluster, template, output);

        // The awaits run one after the other, so the set-ups do not compete for the machine. Later
        // code relies on this order: index 0 is the baseline, 1 is one node, 2 is two nodes.
        var results = new List<Result>
        {
            await Measure("SQLite, one node", [runFile], output),
            await Measure("PostgreSQL, one node", [cluster.FreshCopy(template, "skyrune_bench_one")], output),
        };
        // Copied once and passed twice, so both nodes share one database. Calling FreshCopy again
        // with this name would drop the first copy.
        var two = cluster.FreshCopy(template, "skyrune_bench_two");
        results.Add(await Measure("PostgreSQL, two nodes", [two, two], output));

        var sqlite = results[0];
        output.WriteLine();
        output.WriteLine("| engine | top-15 p50 (client) | top-15 p99 (client) | top-15 p50/p99 (server) | durable writes/s | p99 vs SQLite | writes vs SQLite |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var r in results)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Engine} | {r.ReadP50:0.000} ms | {r.ReadP99:0.000} ms | {r.ServerP50:0.000} / {r.ServerP99:0.000} ms | {r.WritesPerSecond:0} | {r.ReadP99 / sqlite.ReadP99:0.00}x | {r.WritesPerSecond / sqlite.WritesPerSecond:0.00}x |"));
        var pg1 = results[1];
        var pg2 = results[2];
        output.WriteLine($"targets on PostgreSQL: top-15 p99 < 2 ms (one node {(pg1.ReadP99 < 2 ? "met" : "MISSED")}, two nodes {(pg2.ReadP99 < 2 ? "met" : "MISSED")}); >= 5000 durable writes/s through two nodes: {(pg2.WritesPerSecond >= 5000 ? "met" : "MISSED")}");
        output.WriteLine("machine after: " + ServerBench.Load());
    }

    /// <summary>One server node per database address given (the same address twice: two nodes on one database).</summary>
    private static async Task<Result> Measure(string engine, string[] nodes, TextWriter output)
    {
        output.WriteLine($"{engine}: starting {nodes.Length} node(s)");
        var serverReadMs = new ConcurrentQueue<double>();
        var servers = new List<RunningServer>();
        try
        {
            foreach (var data in nodes)
            {
                // Port 0 lets the system choose a free port, which BaseUrl then reports, so two
                // nodes can run side by side. The very high request limits keep rate limiting out
                // of the figures. DataFile takes a file path for SQLite and a connection string
                // for PostgreSQL.
                servers.Add(await CloudServerHost.StartAsync(new CloudServerOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DataFile = data,
                    RulesFile = ServerBench.GameRulesFile(),
                    RequestsPerSecond = 10_000_000,
                    RequestBurst = 10_000_000,
                    PoolSize = 48,
                    LogLevel = LogLevel.Warning,
                    OnRequestTimed = t =>
                    {
                        // Requests may finish on different threads, hence the concurrent queue.
                        // Writes and failed reads are left out of the server-side read times.
                        if (t.Method == "GET" && t.Status == 200) serverReadMs.Enqueue(t.Milliseconds);
                    },
                }));
            }
            // Connections never expire by age, so reconnecting for that reason does not show up in
            // the latencies.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = ServerBench.Writers * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler);
            // Round robin by index: with two nodes, even numbers go to the first and odd numbers
            // to the second.
            Uri Node(int i) => servers[i % servers.Count].BaseUrl;

            // Reads take turns over the nodes.
            await ServerBench.WarmUp(i => http.GetStringAsync(new Uri(Node(i), ServerBench.TopQuery)));
            // Drops the samples the warm-up reads left in the queue.
            serverReadMs.Clear();
            var clientMs = new double[Reads];
            for (int i = 0; i < Reads; i++)
            {
                // Reads go one at a time, so this is latency without competing clients. The clock
                // stops after the whole body has arrived, and the status check comes after that.
                long t0 = Stopwatch.GetTimestamp();
                using var r = await http.GetAsync(new Uri(Node(i), ServerBench.TopQuery));
                await r.Content.ReadAsByteArrayAsync();
                clientMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("top-15 read answered " + r.StatusCode);
            }
            // Taken before the writers start, so that nothing they cause can mix into the read
            // times.
            var serverMs = serverReadMs.ToArray();
            ServerBench.Report(output, engine + ": top-15 read, client side", clientMs, null);
            ServerBench.Report(output, engine + ": top-15 read, server side", serverMs, 2.0);

            // Writers spread over the nodes.
            var (done, seconds, failed) = await ServerBench.DurableWrites(http, servers[0].Database, Node, "-NengineWriter");
            // Only acknowledged writes count towards the rate; refused or failed ones are reported
            // beside it.
            double rate = done / seconds;
            output.WriteLine($"{engine}: durable writes: {done} acknowledged in {seconds:0.00} s from {ServerBench.Writers} clients = {rate:0} writes/s; refused or failed: {failed}");
            foreach (var s in servers)
                if (s.Database.Store is NodeStore store)
                {
                    var (commits, items, busy) = store.WriterStats;
                    output.WriteLine($"{engine}: a node's writer: {items} writes in {commits} commits, {(commits == 0 ? 0 : (double)items / commits):0.0} per commit, busy {busy.TotalSeconds:0.00} s");
                }
            // Percentile expects ascending input, so both arrays are sorted first.
            Array.Sort(clientMs);
            Array.Sort(serverMs);
            return new Result(engine, Percentile(clientMs, 0.5), Percentile(clientMs, 0.99), Percentile(serverMs, 0.5), Percentile(serverMs, 0.99), rate, failed);
        }
        finally
        {
            // The list holds only servers that did start, so a failure while starting the second
            // node still stops the first.
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array. For 5000 samples, 0.5 gives index 2499 and
    /// 0.99 gives index 4949; an empty array gives NaN instead of an index error.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>
    /// The same table as the SQLite one (same generator, same seed), copied into PostgreSQL as rows:
    /// writing 10^6 entries through the store one statement at a time would take minutes.
    /// </summary>
    private static void LoadPostgresScores(BenchCluster cluster, string database, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var connection = cluster.Create(database);
        using (PostgresTreeStore.Open(connection)) { } // the schema, as a server makes it
        using var conn = new NpgsqlConnection(connection);
        conn.Open();
        // Parent and key pairs already written. Many scores share a parent, and COPY has no way to
        // skip a repeated row.
        var objects = new HashSet<(string, string)>();
        using (var copy = conn.BeginBinaryImport("COPY node(parent, sk, kind, num, txt) FROM STDIN (FORMAT BINARY)"))
        {
            // Writes one row in the column order of the COPY command, with explicit types because
            // binary COPY does not convert values. The kind follows from the arguments: isObject
            // wins, then no text means a number, otherwise a string. The "dataRecord" row, for
            // example, gets the string kind, a null num and its text as UTF-8 bytes.
            void Row(string parent, string key, bool isObject, string? text = null, double? number = null)
            {
                copy.StartRow();
                copy.Write(parent, NpgsqlDbType.Text);
                copy.Write(KeyOrder.SortKey(key), NpgsqlDbType.Bytea);
                copy.Write((short)(isObject ? INodeRows.KindObject : text is null ? INodeRows.KindNumber : INodeRows.KindString), NpgsqlDbType.Smallint);
                if (number is { } n) copy.Write(n, NpgsqlDbType.Double); else copy.WriteNull();
                if (text is not null) copy.Write(System.Text.Encoding.UTF8.GetBytes(text), NpgsqlDbType.Bytea); else copy.WriteNull();
            }
            void Object(string parent, string key)
            {
                if (objects.Add((parent, key))) Row(parent, key, isObject: true);
            }
            Object("/", "skyrune");
            Object("/skyrune/", "records3");
            Object("/skyrune/records3/", "score");
            Object("/", "bench");
            Row("/bench/", "entries", isObject: false, number: ServerBench.Entries);
            var random = new Random(12345); // as ServerBench.EnsureScoreTable
            // Each entry draws exactly one random number, which keeps the sequence in step with
            // the SQLite table. Entry 5003 gets nick P3 and player -Nplayer00005003. Record and
            // nick levels can repeat and go through Object; the player is unique by its index, so
            // it is written directly.
            for (int i = 0; i < ServerBench.Entries; i++)
            {
                int record = random.Next(1, 1_000_000);
                string r = record.ToString(CultureInfo.InvariantCulture), nick = "P" + (i % 5000).ToString(CultureInfo.InvariantCulture);
                string player = "-Nplayer" + i.ToString("D8", CultureInfo.InvariantCulture);
                Object("/skyrune/records3/score/", r);
                Object($"/skyrune/records3/score/{r}/", nick);
                Row($"/skyrune/records3/score/{r}/{nick}/", player, isObject: true);
                Row($"/skyrune/records3/score/{r}/{nick}/{player}/", "dataRecord", isObject: false, text: "01/01/2027 10:00:00");
            }
            // Without this call, disposing the importer cancels the copy and no row is kept.
            copy.Complete();
        }
        // Runs after the import has closed, since the connection is busy until then. It gives the
        // planner statistics for the new rows, and copies of this database inherit them.
        using (var analyze = new NpgsqlCommand("VACUUM ANALYZE node", conn)) analyze.ExecuteNonQuery();
        output.WriteLine($"loaded {ServerBench.Entries} score entries into PostgreSQL in {watch.Elapsed.TotalSeconds:0.0} s");
    }
}

/// <summary>The PostgreSQL the bench runs on, and the databases it makes there.</summary>
internal sealed class BenchCluster : IDisposable
{
    private readonly string _server;
    /// <summary>
    /// Both are null when the server was given from outside; Dispose uses _ctl to tell the two
    /// cases apart.
    /// </summary>
    private readonly string? _dir, _ctl;
    private readonly List<string> _made = [];

    private BenchCluster(string server, string? dir, string? ctl) => (_server, _dir, _ctl) = (server, dir, ctl);

    public static BenchCluster Start(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable("SKYRUNE_BENCH_POSTGRES") is { Length: > 0 } given)
            return new BenchCluster(given, null, null);
        // Goes from the rules file up to its folder and two levels more, then to the parent's .ci:
        // /r/a/b/c/file leads to /r/a and so to /r/.ci/postgres.sh.
        var script = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(ServerBench.GameRulesFile())))!, "..", ".ci", "postgres.sh");
        string[] lines;
        try
        {
            lines = Shell($"bash '{Path.GetFullPath(script)}' start").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException(
                "PostgreSQL could not be started for the bench (the reason is above): install postgresql, or set SKYRUNE_BENCH_POSTGRES to an Npgsql connection string", e);
        }
        // The script's last three lines must be the data directory, the connection string and the
        // control command, in that order; earlier lines are ignored.
        output.WriteLine("PostgreSQL: a cluster of the bench's own, " + lines[^3]);
        return new BenchCluster(lines[^2], lines[^3], lines[^1]);
    }

    private static string Shell(string command)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        using var p = Process.Start(info)!;
        // Reading to the end before waiting avoids a deadlock when the output fills the pipe.
        // Standard error is not redirected, so the command's own messages stay visible.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(command + " failed");
        return text;
    }

    /// <summary>
    /// Runs the statement on its own connection and outside a transaction, as CREATE DATABASE and
    /// DROP DATABASE require.
    /// </summary>
    private void Exec(string sql)
    {
        using var conn = new NpgsqlConnection(_server);
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The name goes into the SQL unquoted, which PostgreSQL folds to lower case, while the
    /// connection string keeps it as given; use plain lower-case names.
    /// </summary>
    public string Create(string name, string? template = null)
    {
        // Removes what an earlier run may have left under this name, ending any sessions still on
        // it.
        Exec($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        // A file copy of the template: through the WAL, 10^6 entries would take minutes.
        Exec($"CREATE DATABASE {name}" + (template is null ? "" : $" TEMPLATE {template} STRATEGY FILE_COPY"));
        _made.Add(name);
        return new NpgsqlConnectionStringBuilder(_server) { Database = name }.ConnectionString;
    }

    /// <summary>A copy of the loaded table, so that one run's writes do not reach the next.</summary>
    public string FreshCopy(string template, string name)
    {
        // Disposed connections stay open in the pool, including the one that loaded the template.
        NpgsqlConnection.ClearAllPools(); // a template must have no connections
        return Create(name, template);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (_ctl is not null)
        {
            // The server has to stop before its directory goes. The prefix check limits the
            // recursive delete to directories named like the bench's own, and the databases vanish
            // with them, so the drops below are skipped.
            Shell(_ctl + " stop -m fast");
            if (_dir is not null && _dir.StartsWith("/tmp/skyrune-pg-", StringComparison.Ordinal)) Directory.Delete(_dir, recursive: true);
            return;
        }
        // A given server keeps running, so only the databases made here are dropped; IF EXISTS
        // lets a name occur twice in the list.
        foreach (var name in _made) Exec($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }
}
