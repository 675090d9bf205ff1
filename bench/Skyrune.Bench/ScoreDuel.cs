using System.Diagnostics;
using System.Globalization;

namespace Skyrune.Bench;

/// <summary>One score entry of the side-by-side runs: the same entries go into every system.</summary>
internal readonly record struct ScoreEntry(int Score, string Nick, string Key)
{
    public const string Date = "01/01/2027 10:00:00";

    /// <summary>Deterministic entries: scores spread over a million values, 5,000 nicknames, unique keys.</summary>
    public static ScoreEntry[] Make(int count, int seed = 12345)
    {
        var random = new Random(seed);
        var all = new ScoreEntry[count];
        for (int i = 0; i < count; i++)
            all[i] = new ScoreEntry(random.Next(1, 1_000_000), "P" + (i % 5000).ToString(CultureInfo.InvariantCulture),
                "-Nplayer" + i.ToString("D8", CultureInfo.InvariantCulture));
        return all;
    }
}

/// <summary>A system that keeps a score table: ours, Redis, or plain SQLite.</summary>
internal interface IScoreSystem : IAsyncDisposable
{
    string Name { get; }
    /// <summary>Adds the entries (bulk, not timed).</summary>
    Task LoadAsync(ArraySegment<ScoreEntry> entries);
    /// <summary>The 15 highest scores; answers how many came back.</summary>
    Task<int> TopAsync();
    /// <summary>A client that makes one durable score write per call, acknowledged when it returns.</summary>
    Task<Func<int, Task>> ClientAsync(int client);
    /// <summary>Bytes the system keeps on disk for what it holds now.</summary>
    Task<long> BytesAsync();
}

/// <summary>A system read over HTTP, which can show the round trip's floor: a bare Kestrel sending the same answer.</summary>
internal interface IHttpFloor
{
    /// <summary>Serves the system's current top-15 answer from a bare Kestrel and hands the measure <see cref="IScoreSystem.TopAsync"/>'s read of it.</summary>
    Task MeasureBareAnswerAsync(Func<Func<Task<int>>, Task> measure);
}

/// <summary>A system in a process of its own whose log says how busy its writer was.</summary>
internal interface IWriterLog
{
    /// <summary>The log's lines on the writer that came between the two times.</summary>
    IEnumerable<string> WriterLines(DateTime from, DateTime to);
}

/// <summary>A system whose single writer can say how it spent its time.</summary>
internal interface IWriterStats
{
    (long Commits, long Items, TimeSpan Busy) WriterStats { get; }
    /// <summary>Flushes to disk made beside the writer (none where each commit flushes itself).</summary>
    (long Flushes, TimeSpan Busy) FlushStats { get; }
}

/// <summary>
/// Runs the same score-table figures on every system, one after another on the same entries, and
/// prints each figure with its ratio to the reference systems.
/// </summary>
internal static class ScoreDuel
{
    private static readonly int[] Sizes = { 10_000, 100_000, 1_000_000 };
    private static readonly int[] ClientCounts = { 1, 32, 128 };
    private const int Reads = 3_000;

    /// <summary>SKYRUNE_BENCH_WRITES_ONLY=1 skips the read figures (the tables are still loaded), to iterate on writes.</summary>
    private static bool WritesOnly => Environment.GetEnvironmentVariable("SKYRUNE_BENCH_WRITES_ONLY") is "1";

    /// <summary>Seconds of the 32-client write run of the first system (the one measured against the others).</summary>
    private static int LongRunSeconds => int.TryParse(Environment.GetEnvironmentVariable("SKYRUNE_BENCH_LONG_SECONDS"), out var s) && s > 0 ? s : 60;

    public static async Task RunAsync(TextWriter output, IReadOnlyList<IScoreSystem> systems)
    {
        output.WriteLine("systems: " + string.Join(", ", systems.Select(s => s.Name)) + "; " + ServerBench.Load());
        var entries = ScoreEntry.Make(Sizes[^1]);
        var results = new List<(string Figure, double[] Values, bool HigherIsBetter)>();
        int loaded = 0;
        foreach (var size in Sizes)
        {
            var p50 = new double[systems.Count];
            var p99 = new double[systems.Count];
            for (int i = 0; i < systems.Count; i++)
            {
                var watch = Stopwatch.StartNew();
                await systems[i].LoadAsync(new ArraySegment<ScoreEntry>(entries, loaded, size - loaded));
                output.WriteLine($"  {systems[i].Name}: loaded up to {size:N0} entries in {watch.Elapsed.TotalSeconds:0.0} s");
                if (WritesOnly) continue;
                (p50[i], p99[i]) = await ReadTimes(systems[i].Name, systems[i].TopAsync);
                output.WriteLine($"  {systems[i].Name}: top-15 read at {size:N0}: p50 {p50[i]:0.000} ms, p99 {p99[i]:0.000} ms");
                if (systems[i] is IHttpFloor floor)
                {
                    var name = systems[i].Name;
                    await floor.MeasureBareAnswerAsync(async top =>
                    {
                        var (f50, f99) = await ReadTimes(name + " floor", top);
                        output.WriteLine($"  {name}: the same answer from a bare Kestrel (the HTTP floor) at {size:N0}: p50 {f50:0.000} ms, p99 {f99:0.000} ms");
                    });
                }
            }
            loaded = size;
            if (WritesOnly) continue;
            results.Add(($"top-15 read p50 ms at {size:N0}", p50, false));
            results.Add(($"top-15 read p99 ms at {size:N0}", p99, false));
            if (size != Sizes[^1]) continue;
            // The same read right after a durable write each time: nothing the system kept of an earlier
            // answer still holds, as when players' scores come in between the reads.
            var w50 = new double[systems.Count];
            var w99 = new double[systems.Count];
            for (int i = 0; i < systems.Count; i++)
            {
                var write = await systems[i].ClientAsync(AfterWriteClient);
                (w50[i], w99[i]) = await ReadTimes(systems[i].Name, systems[i].TopAsync, write);
                output.WriteLine($"  {systems[i].Name}: top-15 read at {size:N0}, a write before each: p50 {w50[i]:0.000} ms, p99 {w99[i]:0.000} ms");
            }
            results.Add(($"top-15 read p50 ms at {size:N0}, a write before each", w50, false));
            results.Add(($"top-15 read p99 ms at {size:N0}, a write before each", w99, false));
        }
        var bytes = new double[systems.Count];
        for (int i = 0; i < systems.Count; i++) bytes[i] = (double)await systems[i].BytesAsync() / loaded;
        results.Add(($"bytes per entry at {loaded:N0}", bytes, false));

        foreach (var clients in ClientCounts)
        {
            var rate = new double[systems.Count];
            var wp99 = new double[systems.Count];
            var wmax = new double[systems.Count];
            for (int i = 0; i < systems.Count; i++)
            {
                var seconds = clients == 32 && i == 0 ? LongRunSeconds : 5;
                var stats = systems[i] as IWriterStats;
                var before = stats?.WriterStats;
                var flushesBefore = stats?.FlushStats;
                var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
                var runStart = DateTime.UtcNow;
                var run = await Writes(systems[i], clients, TimeSpan.FromSeconds(seconds));
                // A line covers the interval before it: only those wholly inside the run, so the long run's.
                if (systems[i] is IWriterLog log)
                    foreach (var line in log.WriterLines(runStart.AddSeconds(10), DateTime.UtcNow))
                        output.WriteLine($"  {systems[i].Name}'s log: {line}");
                // Clients and (in process) the system share the bench's collector: its pauses stall every write in flight.
                output.WriteLine($"  {systems[i].Name}: this process's collector meanwhile: {GC.CollectionCount(0) - gcBefore.Item1} gen-0, " +
                                 $"{GC.CollectionCount(1) - gcBefore.Item2} gen-1, {GC.CollectionCount(2) - gcBefore.Item3} gen-2 collections, " +
                                 $"paused {(GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds:0} ms");
                if (stats is not null && before is { } b && flushesBefore is { } fb)
                {
                    var after = stats.WriterStats;
                    long commits = Math.Max(1, after.Commits - b.Commits);
                    long items = Math.Max(1, after.Items - b.Items);
                    output.WriteLine($"  {systems[i].Name} writer: {(after.Items - b.Items) / (double)commits:0.0} writes per commit, " +
                                     $"{(after.Busy - b.Busy).TotalMilliseconds * 1000 / items:0} µs of writer time per write, " +
                                     $"busy {100 * (after.Busy - b.Busy).TotalSeconds / (seconds + 1):0}% of the time");
                    var flushes = stats.FlushStats;
                    long flushCount = flushes.Flushes - fb.Flushes;
                    if (flushCount > 0)
                        output.WriteLine($"  {systems[i].Name} flushes beside the writer: {items / (double)flushCount:0.0} writes per flush, " +
                                         $"{(flushes.Busy - fb.Busy).TotalMilliseconds * 1000 / flushCount:0} µs each, busy {100 * (flushes.Busy - fb.Busy).TotalSeconds / (seconds + 1):0}% of the time");
                }
                rate[i] = run.Rate;
                wp99[i] = run.P99;
                wmax[i] = run.Max;
                output.WriteLine($"  {systems[i].Name}: {clients} clients for {seconds} s: {run.Rate:N0} writes/s, p50 {run.P50:0.00} ms, p99 {run.P99:0.00} ms, max {run.Max:0.0} ms, {run.Over25} writes over 25 ms");
            }
            results.Add(($"durable score writes/s, {clients} clients", rate, true));
            results.Add(($"write p99 ms, {clients} clients", wp99, false));
            results.Add(($"slowest write ms, {clients} clients", wmax, false));
        }

        output.WriteLine();
        output.WriteLine("| figure | " + string.Join(" | ", systems.Select(s => s.Name)) + " | " +
                         string.Join(" | ", systems.Skip(1).Select(s => $"{systems[0].Name} / {s.Name}")) + " |");
        output.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", systems.Count * 2 - 1)));
        foreach (var (figure, values, _) in results)
            output.WriteLine($"| {figure} | " + string.Join(" | ", values.Select(Format)) + " | " +
                             string.Join(" | ", values.Skip(1).Select(v => v == 0 ? "-" : (values[0] / v).ToString("0.00", CultureInfo.InvariantCulture) + "x")) + " |");
        output.WriteLine("machine after: " + ServerBench.Load());
    }

    private static string Format(double v) => v >= 100 ? v.ToString("N0", CultureInfo.InvariantCulture) : v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>The client number of the writes between reads: one no write run uses.</summary>
    private const int AfterWriteClient = 100_000;

    /// <param name="before">When given, a write made (and not timed) before each read.</param>
    private static async Task<(double P50, double P99)> ReadTimes(string system, Func<Task<int>> top, Func<int, Task>? before = null)
    {
        // The warm-up does what is timed: with a write before each read, the read runs the whole query
        // (nothing kept holds), whose code the reads alone would leave unwarmed.
        await ServerBench.WarmUp(async i =>
        {
            if (before is not null) await before(i);
            await top();
        });
        var ms = new double[Reads];
        for (int i = 0; i < Reads; i++)
        {
            if (before is not null) await before(i);
            long t0 = Stopwatch.GetTimestamp();
            var n = await top();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (n != 15) throw new InvalidOperationException($"{system}: the top-15 read answered {n} entries");
        }
        Array.Sort(ms);
        return (Pct(ms, 0.50), Pct(ms, 0.99));
    }

    private static async Task<(double Rate, double P50, double P99, double Max, int Over25)> Writes(IScoreSystem system, int clients, TimeSpan duration)
    {
        var writers = new Func<int, Task>[clients];
        for (int c = 0; c < clients; c++) writers[c] = await system.ClientAsync(c);
        var times = new List<double>[clients];
        var warm = TimeSpan.FromSeconds(1);
        var watch = Stopwatch.StartNew();
        long counted = 0;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = times[c] = new List<double>(1 << 16);
            for (int n = 0; watch.Elapsed < warm + duration; n++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await writers[c](n).ConfigureAwait(false);
                if (watch.Elapsed > warm)
                {
                    mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    Interlocked.Increment(ref counted);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var all = times.SelectMany(t => t).ToArray();
        Array.Sort(all);
        return (all.Length / duration.TotalSeconds, Pct(all, 0.50), Pct(all, 0.99), all.Length == 0 ? 0 : all[^1], all.Count(t => t > 25));
    }

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
