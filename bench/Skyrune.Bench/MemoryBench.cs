using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Skyrune.Cloud.Server;

namespace Skyrune.Bench;

/// <summary>
/// The server as its own process, its resident memory sampled while 32 clients read the largest
/// answer the game's rules allow (the score table is public and read whole here: 400,000 entries,
/// about 25 MB) and while 32 clients send 16 MB bodies the rules refuse. The stated cap: resident
/// memory stays under 1 GiB with the default in-flight budget (512 MB), measured from the start.
/// </summary>
public sealed class MemoryBench : IBench
{
    private const int Clients = 32;
    private const int Entries = 400_000;
    private const int ReadsPerClient = 1;
    private const int BodiesPerClient = 3;

    public string Name => "memory";
    public string Description => "server memory peak: 32 clients reading the whole score table (400,000 entries, ~25 MB), 32 clients sending refused 16 MB bodies";

    public void Run(TextWriter output) => BenchSupport.InTempFolder("memory", folder => RunAsync(folder, output).GetAwaiter().GetResult());

    private static async Task RunAsync(string folder, TextWriter output)
    {
        var file = Path.Combine(folder, "scores.db");
        await Seed(file);
        long budget = new CloudServerOptions().MemoryInFlightBytes;
        const long cap = 1024L * 1024 * 1024;
        output.WriteLine($"machine: {ServerBench.Load()}; in-flight budget {budget / (1024 * 1024)} MB; stated cap: resident peak under {cap / (1024 * 1024)} MB");

        await using (var server = await ServerProcess.Start(file, sampleMemory: true, "--access-log", "off"))
        {
            using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromMinutes(5) };
            const string page = "/skyrune/records3/score.json";
            await http.GetStringAsync("/.health");
            long baseline = server.Rss();
            server.ResetPeak();
            var one = await http.GetByteArrayAsync(page);
            long ok = 0, busy = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
            {
                for (int got = 0; got < ReadsPerClient && watch.Elapsed < TimeSpan.FromMinutes(5);)
                {
                    using var r = await http.GetAsync(page);
                    var body = await r.Content.ReadAsByteArrayAsync();
                    if (r.StatusCode == HttpStatusCode.OK && body.Length == one.Length) { got++; Interlocked.Increment(ref ok); }
                    else if (r.StatusCode == HttpStatusCode.ServiceUnavailable)
                    {
                        // As a client should: again after the time the server asks for.
                        Interlocked.Increment(ref busy);
                        await Task.Delay(r.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                    }
                    else throw new InvalidOperationException("the page read answered " + r.StatusCode);
                }
            })));
            Report(output, $"32 readers of a {one.Length / (1024 * 1024)} MB answer ({ok} whole answers, {busy} told 503 busy and retried, {watch.Elapsed.TotalSeconds:0.0} s)", baseline, server.Peak, cap);
        }

        await using (var server = await ServerProcess.Start(file, sampleMemory: true, "--access-log", "off"))
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients };
            using var http = new HttpClient(handler) { BaseAddress = server.Url, Timeout = TimeSpan.FromMinutes(5) };
            await http.GetStringAsync("/.health");
            long baseline = server.Rss();
            server.ResetPeak();
            var body = new byte[16 * 1024 * 1024 - 64];
            Array.Fill(body, (byte)'x');
            body[0] = (byte)'"';
            body[^1] = (byte)'"';
            long refused = 0, other = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                for (int i = 0; i < BodiesPerClient; i++)
                {
                    try
                    {
                        // No token: the rules refuse this write whatever it holds.
                        using var r = await http.PutAsync($"/skyrune/users/-Nbench{c:D2}/apelido.json", new ByteArrayContent(body));
                        if (r.StatusCode == HttpStatusCode.Unauthorized) Interlocked.Increment(ref refused);
                        else Interlocked.Increment(ref other);
                    }
                    catch (HttpRequestException)
                    {
                        // The server answered before taking the whole body and closed: refused all the same.
                        Interlocked.Increment(ref refused);
                    }
                }
            })));
            Report(output, $"32 senders of refused 16 MB bodies ({refused} refused, {other} other answers, {watch.Elapsed.TotalSeconds:0.0} s)", baseline, server.Peak, cap);
        }
    }

    private static void Report(TextWriter output, string what, long baseline, long peak, long cap)
    {
        output.WriteLine($"  {what}: resident {baseline / (1024 * 1024)} MB at the start, peak {peak / (1024 * 1024)} MB " +
                         $"(target: under {cap / (1024 * 1024)} MB: {(peak < cap ? "held" : "EXCEEDED")})");
    }

    /// <summary>Entries as the game writes them: 40 players on each score the game can reach.</summary>
    private static async Task Seed(string file)
    {
        using var store = TreeStore.Open(file);
        for (int start = 0; start < Entries; start += 20_000)
        {
            var batch = new Dictionary<string, JsonNode?>();
            for (int i = start; i < start + 20_000; i++)
                batch[$"{i % 10_000}/P{i / 10_000:D2}/-Nplayer{i:D12}/dataRecord"] = "24/12/2026 10:00:00";
            await store.UpdateAsync(DbPath.Parse("skyrune/records3/score"), batch);
        }
    }
}
