using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

/// <summary>A PostgreSQL cluster of the test's own (others share the run's), stopped and started under a serving node.</summary>
[NeedsPostgres]
public sealed class PostgresRestartTests : IAsyncLifetime
{
    private string _dir = "", _connection = "", _ctl = "";

    public async Task InitializeAsync()
    {
        var lines = (await Shell($"bash '{Path.Combine(RepoFiles.Root, ".ci", "postgres.sh")}' start")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        (_dir, _connection, _ctl) = (lines[^3], lines[^2], lines[^1]);
    }

    public async Task DisposeAsync()
    {
        if (_ctl.Length > 0) await Shell(_ctl + " stop -m immediate", check: false);
        if (_dir.StartsWith("/tmp/skyrune-pg-", StringComparison.Ordinal)) Directory.Delete(_dir, recursive: true);
    }

    private static async Task<string> Shell(string command, bool check = true)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(cts.Token);
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"{command} failed: {await errors}");
        return await output;
    }

    [CaseFact]
    public async Task Requests_while_the_database_is_down_get_503_in_time_and_the_node_serves_again_after()
    {
        await using var server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = _connection,
            RulesJson = """{"rules": {"open": {".read": true, ".write": true}, "mine": {"$uid": {".write": "auth.uid == $uid"}}}}""",
            RequestsPerSecond = 100_000,
            RequestBurst = 100_000,
            LogLevel = LogLevel.Critical,
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
        var token = await server.Database.ClaimAsync("-Nknown");
        async Task<(HttpStatusCode, string, TimeSpan)> Send(HttpMethod method, string url, string? body = null)
        {
            var clock = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(method, url) { Content = body is null ? null : new StringContent(body) };
            using var r = await http.SendAsync(request);
            return (r.StatusCode, await r.Content.ReadAsStringAsync(), clock.Elapsed);
        }
        var requests = new (HttpMethod Method, string Url, string? Body)[]
        {
            (HttpMethod.Get, "/open/a.json", null),
            (HttpMethod.Get, "/open.json?orderBy=%22%24key%22&limitToLast=15", null),
            (HttpMethod.Put, "/open/a.json", "2"),
            (HttpMethod.Patch, "/open.json", """{"b/c": 3, "d": 4}"""),
            (HttpMethod.Put, "/mine/-Nknown/x.json?auth=" + Uri.EscapeDataString(token), "5"),
            (HttpMethod.Get, "/open/a.json?auth=-Nunknown.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", null),
            (HttpMethod.Post, "/.identity/claim", """{"key": "-Nduring"}"""),
        };
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, "/open/a.json", "1")).Item1);

        await Shell(_ctl + " stop -m fast");
        foreach (var (method, url, body) in requests)
        {
            var (status, text, took) = await Send(method, url, body);
            Assert.True(status == HttpStatusCode.ServiceUnavailable, $"{method} {url} while down: {(int)status} {text}");
            Assert.Equal("""{"error":"The database is unavailable; try again later."}""", text);
            Assert.True(took < TimeSpan.FromSeconds(20), $"{method} {url} took {took}");
        }

        await Shell(_ctl + " start");
        // The same node, not restarted: every request is served again, the first one included.
        foreach (var (method, url, body) in requests)
        {
            var (status, text, _) = await Send(method, url, body);
            Assert.True(status == HttpStatusCode.OK, $"{method} {url} after the restart: {(int)status} {text}");
        }
        var (_, all, _) = await Send(HttpMethod.Get, "/open.json");
        Assert.Equal("""{"a":2,"b":{"c":3},"d":4}""", all); // nothing half-written while it was down
    }
}
