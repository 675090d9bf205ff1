using System.Diagnostics;
using System.Text.Json.Nodes;
using Skyrune.Cloud;

namespace Skyrune.Bench;

/// <summary>
/// Store-level figures on a real SQLite file: the top-15 read (order by key, limitToLast 15) over
/// 10^6 score entries, and acknowledged durable writes per second from 32 concurrent writers.
/// </summary>
public sealed class StoreBench : IBench
{
    public string Name => "store";
    public string Description => "tree store: top-15 read latency over 10^6 score entries; durable writes/s with 32 writers";

    // SKYRUNE_BENCH_ENTRIES makes a smaller run for quick checks.
    private static readonly int Entries = int.TryParse(Environment.GetEnvironmentVariable("SKYRUNE_BENCH_ENTRIES"), out int n) && n > 0 ? n : 1_000_000;
    private const int Writers = 32;

    public void Run(TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("skyrune-bench-store-").FullName;
        try
        {
            RunIn(folder, output).GetAwaiter().GetResult();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RunIn(string folder, TextWriter output)
    {
        var file = Path.Combine(folder, "bench.db");
        var scores = DbPath.Parse("skyrune/records3/score");
        using (var store = TreeStore.Open(file))
        {
            var load = Stopwatch.StartNew();
            var random = new Random(42);
            const int perBatch = 20_000;
            for (int done = 0; done < Entries; done += perBatch)
            {
                var batch = new Dictionary<string, JsonNode?>(perBatch);
                for (int i = 0; i < Math.Min(perBatch, Entries - done); i++)
                    batch[$"{random.Next(0, 2_000_000)}/nick{random.Next(0, 5000)}/{PushId.Next()}/dataRecord"] = "05/03/2019 10:00:00";
                await store.UpdateAsync(scores, batch);
            }
            // Other work on the machine moves these figures a lot; say how busy it was.
            if (File.Exists("/proc/loadavg")) output.WriteLine($"machine load average: {File.ReadAllText("/proc/loadavg").Trim()} ({Environment.ProcessorCount} cores)");
            output.WriteLine($"loaded {Entries:N0} score entries in {load.Elapsed.TotalSeconds:F1} s ({new FileInfo(file).Length / (1024 * 1024)} MB)");

            var top15 = new QuerySpec { OrderBy = QuerySpec.ByKey, LimitToLast = 15 };
            for (int i = 0; i < 500; i++) store.Query(scores, top15); // warm up
            var times = new double[10_000];
            for (int i = 0; i < times.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var result = store.Query(scores, top15);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (result is not JsonObject { Count: 15 }) throw new InvalidOperationException("top-15 read came back short");
            }
            Array.Sort(times);
            output.WriteLine($"top-15 read (orderBy $key, limitToLast 15), {times.Length:N0} reads: p50 {Pct(times, 0.50):F3} ms, p99 {Pct(times, 0.99):F3} ms, max {times[^1]:F3} ms");

            // 32 writers, each awaiting every acknowledgement before its next write (like 32 clients).
            var duration = TimeSpan.FromSeconds(5);
            long acked = 0;
            var before = store.WriterStats;
            var stop = Stopwatch.StartNew();
            var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                var rnd = new Random(w);
                while (stop.Elapsed < duration)
                {
                    var update = new Dictionary<string, JsonNode?>
                    {
                        [$"skyrune/records3/score/{rnd.Next(0, 2_000_000)}/nick{w}/{PushId.Next()}/dataRecord"] = "05/03/2019 10:00:00",
                    };
                    await store.UpdateAsync(DbPath.Root, update).ConfigureAwait(false);
                    Interlocked.Increment(ref acked);
                }
            })).ToArray();
            await Task.WhenAll(writers);
            var seconds = stop.Elapsed.TotalSeconds;
            var after = store.WriterStats;
            long commits = after.Commits - before.Commits, items = after.Items - before.Items;
            output.WriteLine($"durable acknowledged writes, {Writers} concurrent writers: {acked / seconds:N0} writes/s ({acked:N0} in {seconds:F1} s, synchronous=FULL, group commit)");
            output.WriteLine($"  {commits:N0} commits, {(double)items / Math.Max(1, commits):F1} writes per commit, writer busy {100 * (after.Busy - before.Busy).TotalSeconds / seconds:F0}% of the time, {(after.Busy - before.Busy).TotalMilliseconds / Math.Max(1, commits):F2} ms per commit");
        }
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
