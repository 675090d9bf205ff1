/*
 * Measures how the cost of a multi-path PATCH grows with its entry count, and how long a
 * concurrent small write is held up by it. Run executes two phases one after the other, the first
 * with the node limit at int.MaxValue and the second with the default, each with its own data file
 * and in-process server. Within a phase, each round sends one PATCH as player A while a background
 * task keeps writing player B's nickname, then stops that task and collects its longest wait. A
 * refused PATCH is a valid result; other unexpected statuses abort the bench.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Access;
using Skyrune.Cloud.Server;

namespace Skyrune.Bench;

/// <summary>
/// One player's large multi-path PATCH under the game's rules, over REST on loopback: the time to
/// check and apply 1,000, 4,000 and 16,000 entries, and how long another player's single write
/// waits while the largest one runs.
/// </summary>
public sealed class PatchBench : IBench
{
    /// <summary>
    /// Order matters: the first applied size is the reference for cost per entry, and the last one
    /// is held to the 50 ms target. Sizes must not exceed 100,000, the key range Body gives each
    /// round.
    /// </summary>
    private static readonly int[] Sizes = [1_000, 4_000, 16_000];
    private const int Rounds = 3;

    public string Name => "patch";
    public string Description => "REST PATCH of 1,000/4,000/16,000 log entries: apply time, and the longest wait of another player's write meanwhile";

    public void Run(TextWriter output) => BenchSupport.InTempFolder("patch", folder => RunAsync(folder, output).GetAwaiter().GetResult());

    private static async Task RunAsync(string folder, TextWriter output)
    {
        output.WriteLine("machine: " + ServerBench.Load());
        output.WriteLine("with the node limit lifted (every PATCH applied):");
        await Phase(Path.Combine(folder, "unbounded.db"), int.MaxValue, output);
        output.WriteLine($"with the default limit of {SecuredDatabase.DefaultMaxWriteNodes:N0} nodes per write (larger PATCHes refused with 413):");
        await Phase(Path.Combine(folder, "default.db"), SecuredDatabase.DefaultMaxWriteNodes, output);
    }

    private static async Task Phase(string file, int maxWriteNodes, TextWriter output)
    {
        // Port 0 lets the system pick a free port, read back through BaseUrl. The request limits
        // are set very high because the nickname loop sends writes without pause.
        await using var server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = file,
            RulesFile = ServerBench.GameRulesFile(),
            RequestsPerSecond = 10_000_000,
            RequestBurst = 10_000_000,
            MaxWriteNodes = maxWriteNodes,
            LogLevel = LogLevel.Warning,
        });
        const string A = "-NbenchPatcherAAAAAA", B = "-NbenchOtherBBBBBBBB";
        var tokenA = Uri.EscapeDataString(await server.Database.ClaimAsync(A));
        var tokenB = Uri.EscapeDataString(await server.Database.ClaimAsync(B));
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromMinutes(5) };
        var logUrl = $"/skyrune/users_log2/24_12_2026/{A}.json?auth={tokenA}&print=silent";
        var otherUrl = $"/skyrune/users/{B}/apelido.json?auth={tokenB}&print=silent";

        double? perEntryFirst = null;
        // Runs on across sizes, so with three rounds each the 4,000-entry bodies use rounds 3 to 5
        // and never rewrite keys from the 1,000-entry ones.
        int round = 0;
        foreach (var size in Sizes)
        {
            var times = new List<double>();
            double longestWait = 0;
            int otherWrites = 0;
            HttpStatusCode status = 0;
            for (int r = 0; r < Rounds; r++)
            {
                var body = Body(size, round++);
                using var stop = new CancellationTokenSource();
                var other = Task.Run(async () =>
                {
                    // Another player writing its nickname again and again while the PATCH runs.
                    double longest = 0;
                    int n = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        // A write started before the PATCH ended counts, however late it ends.
                        bool during = !stop.IsCancellationRequested;
                        long t0 = Stopwatch.GetTimestamp();
                        using var resp = await http.PutAsync(otherUrl, new StringContent($"\"B{n++}\""));
                        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        if (resp.StatusCode != HttpStatusCode.NoContent) throw new InvalidOperationException("the other write answered " + resp.StatusCode);
                        if (during) longest = Math.Max(longest, ms);
                    }
                    return (longest, n);
                });
                // Gives the other player's loop time to get going, so that its writes overlap the
                // PATCH.
                await Task.Delay(20);
                long start = Stopwatch.GetTimestamp();
                using (var resp = await http.PatchAsync(logUrl, new StringContent(body, Encoding.UTF8, "application/json")))
                {
                    status = resp.StatusCode;
                    if (status is not (HttpStatusCode.NoContent or HttpStatusCode.RequestEntityTooLarge))
                        throw new InvalidOperationException($"the {size}-entry PATCH answered {(int)status}: {await resp.Content.ReadAsStringAsync()}");
                }
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // The token only ends the loop and is not passed to PutAsync, so a write in
                // progress finishes and is still timed. Awaiting the task also rethrows its
                // failure here.
                stop.Cancel();
                var (longest, n) = await other;
                longestWait = Math.Max(longestWait, longest);
                otherWrites += n;
            }
            times.Sort();
            double median = times[times.Count / 2];
            var what = status == HttpStatusCode.NoContent ? "applied" : "refused (413)";
            var ratio = "";
            if (status == HttpStatusCode.NoContent)
            {
                // Set once per phase. If 1,000 entries take 20 ms, that is 20 µs each; 4,000 in
                // 100 ms is then 25 µs, shown as 1.25x.
                perEntryFirst ??= median / size;
                ratio = $", {1000 * median / size:0.00} µs per entry ({median / size / perEntryFirst:0.00}x the first size's cost per entry)";
            }
            output.WriteLine($"  PATCH of {size,6:N0} entries ({Body(size, 0).Length / 1024,4:N0} KB) {what}: median {median,7:0.0} ms over {Rounds} runs{ratio}; " +
                             $"another player's write waited at most {longestWait:0.0} ms ({otherWrites} writes)" +
                             (size == Sizes[^1] ? $" (target < 50 ms: {(longestWait < 50 ? "met" : "MISSED")})" : ""));
        }
    }

    /// <summary>One log line per entry, as a multi-path update; numbered so every round writes new ones.</summary>
    private static string Body(int entries, int round)
    {
        // An entry takes at most 28 characters with a six-digit number, comma included, so 64
        // leaves the buffer no need to grow.
        var sb = new StringBuilder(entries * 64);
        sb.Append('{');
        for (int i = 0; i < entries; i++)
        {
            if (i > 0) sb.Append(',');
            // Round 4, entry 7 gives the key 400007/log, relative to the player's log node in the
            // URL.
            sb.Append('"').Append(round * 100_000 + i).Append("/log\":\"Iniciou jogo\"");
        }
        return sb.Append('}').ToString();
    }
}
