using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Bench;

/// <summary>
/// Our server's health answer at its default log settings beside a bare Kestrel hello-world on the
/// same machine: requests per second from 32 concurrent clients.
/// </summary>
internal static class HealthDuel
{
    private const int Clients = 32;
    private static readonly TimeSpan Run = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private const int Rounds = 2;

    public static async Task RunAsync(TextWriter output)
    {
        var dir = BenchCleanup.TempFolder("skyrune-bench-health-");
        try
        {
            // Default logging: Information level, the access log's default mode.
            await using var server = await CloudServerHost.StartAsync(new CloudServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataFile = Path.Combine(dir, "health.db"),
                RulesFile = ServerBench.GameRulesFile(),
                RequestsPerSecond = 10_000_000,
                RequestBurst = 10_000_000,
            });
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            await using var bare = builder.Build();
            bare.MapGet("/", () => Results.Text("{\"status\":\"ok\"}", "application/json"));
            await bare.StartAsync();
            var address = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var oursClient = Client();
            using var bareClient = Client();
            var oursUrl = new Uri(server.BaseUrl, ".health");
            var bareUrl = new Uri(address + "/");
            // Both warmed before either is timed, then timed in turn twice: the first system timed in a
            // fresh process would otherwise also pay for the JIT and the thread pool's growth that the
            // second then finds done.
            await Load(oursClient, oursUrl, Warmup);
            await Load(bareClient, bareUrl, Warmup);
            double ours = 0, kestrel = 0;
            for (int round = 0; round < Rounds; round++)
            {
                ours += await Load(oursClient, oursUrl, Run) / Rounds;
                kestrel += await Load(bareClient, bareUrl, Run) / Rounds;
            }
            output.WriteLine($"health answer at default log settings: {ours:N0} requests/s; bare Kestrel hello-world: {kestrel:N0} requests/s; " +
                             $"ratio {ours / kestrel:0.00}x (target >= 0.8x: {(ours >= 0.8 * kestrel ? "met" : "MISSED")})");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static HttpClient Client() =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });

    private static async Task<double> Load(HttpClient http, Uri url, TimeSpan length)
    {
        long done = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < length)
            {
                await http.GetStringAsync(url).ConfigureAwait(false);
                Interlocked.Increment(ref done);
            }
        })));
        return done / watch.Elapsed.TotalSeconds;
    }
}
