using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;

namespace Skyrune.Cloud.Tests;

/// <summary>Two server processes on one PostgreSQL database, on two loopback ports, under load.</summary>
[NeedsPostgres]
public sealed class MultiNodeTests : IDisposable
{
    private const string Rules = """
        {"rules": {
          "scores": {".read": true, "$score": {"$uid": {".write": "auth != null && auth.uid == $uid"}}},
          "logs": {"$uid": {".read": "auth != null && auth.uid == $uid", ".write": "auth != null && auth.uid == $uid"}}
        }}
        """;

    private readonly PgTestDb _pg = new();
    private readonly TempDb _tmp = new();
    private readonly string _rulesFile;

    public MultiNodeTests()
    {
        _rulesFile = Path.Combine(_tmp.Folder, "rules.json");
        File.WriteAllText(_rulesFile, Rules);
    }

    public void Dispose()
    {
        _pg.Dispose();
        _tmp.Dispose();
    }

    // The address goes through the environment, as an operator passes a password.
    private ServerProcess StartNode() => new(
        new Dictionary<string, string> { ["SKYRUNE_SERVER_DATA"] = _pg.ConnectionString },
        "--urls", "http://127.0.0.1:0", "--rules", _rulesFile, "--rate", "1000000", "--burst", "1000000", "--pool-size", "40");

    private sealed record Client(int Id, string Key, string? Token);

    [CaseFact]
    public async Task Thirty_two_clients_on_two_nodes_lose_nothing_and_duplicate_nothing_when_a_node_is_killed()
    {
        using var nodeA = StartNode();
        using var nodeB = StartNode();
        var urls = new[] { await nodeA.ListeningAsync(), await nodeB.ListeningAsync() };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        bool bAlive = true;
        Uri Node(int client) => client % 2 == 1 && Volatile.Read(ref bAlive) ? urls[1] : urls[0];

        // Every client claims its own key; eight keys are claimed by four clients at once, on both nodes.
        var claims = await Task.WhenAll(Enumerable.Range(0, 32).Select(async i =>
        {
            async Task<string?> Claim(string key)
            {
                var r = await http.PostAsync(new Uri(Node(i), "/.identity/claim"), new StringContent($$"""{"key": "{{key}}"}"""));
                if (r.StatusCode == HttpStatusCode.Conflict) return null;
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                return JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
            }
            var contested = await Claim("-Ncontested" + i % 8);
            var own = await Claim("-Nclient" + i);
            return (Contested: (i % 8, contested), Own: new Client(i, "-Nclient" + i, own));
        }));
        foreach (var group in claims.GroupBy(c => c.Contested.Item1))
            Assert.Single(group, c => c.Contested.Item2 is not null); // one winner per contested key
        Assert.All(claims, c => Assert.NotNull(c.Own.Token));

        var scores = new ConcurrentBag<(string Key, int Score)>();
        var pushes = new ConcurrentBag<(string Key, string Name, int N)>();
        int acknowledged = 0;
        var killAt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = new CancellationTokenSource();
        var load = claims.Select(c => c.Own).Select(client => Task.Run(async () =>
        {
            var auth = "?auth=" + Uri.EscapeDataString(client.Token!);
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                var node = Node(client.Id);
                try
                {
                    int score = client.Id * 100_000 + n;
                    var put = await http.PutAsync(new Uri(node, $"/scores/{score}/{client.Key}.json{auth}"), new StringContent($$"""{"at": {{n}}}"""));
                    if (put.StatusCode != HttpStatusCode.OK) continue; // not acknowledged
                    scores.Add((client.Key, score));
                    // The other node's next read sees the write.
                    if (Volatile.Read(ref bAlive))
                    {
                        var other = node == urls[0] ? urls[1] : urls[0];
                        var seen = await http.GetStringAsync(new Uri(other, $"/scores/{score}/{client.Key}/at.json"));
                        Assert.Equal(n.ToString(), seen);
                    }
                    var post = await http.PostAsync(new Uri(node, $"/logs/{client.Key}.json{auth}"), new StringContent($$"""{"n": {{n}}, "log": "entry {{n}}"}"""));
                    if (post.StatusCode != HttpStatusCode.OK) continue;
                    pushes.Add((client.Key, JsonNode.Parse(await post.Content.ReadAsStringAsync())!["name"]!.GetValue<string>(), n));
                    if (Interlocked.Increment(ref acknowledged) == 1500) killAt.TrySetResult();
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    // The killed node dropped the request: never acknowledged; the next goes to the living node.
                }
            }
        })).ToArray();

        var first = await Task.WhenAny(killAt.Task, Task.Delay(TimeSpan.FromMinutes(3)));
        Assert.True(first == killAt.Task, "the load did not reach 1500 acknowledged rounds:\n" + nodeA.Errors + nodeB.Errors);
        nodeB.Kill(); // SIGKILL in the middle of the load
        Volatile.Write(ref bAlive, false);
        await nodeB.ExitCodeAsync();
        int afterKill = Volatile.Read(ref acknowledged);
        // The load goes on through node A. Bounded, so a load that stalls or whose clients all failed ends the
        // test with a message instead of holding up the whole run.
        var goOnUntil = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (Volatile.Read(ref acknowledged) < afterKill + 500 && DateTime.UtcNow < goOnUntil && !load.All(t => t.IsCompleted))
            await Task.Delay(50);
        bool wentOn = Volatile.Read(ref acknowledged) >= afterKill + 500;
        stop.Cancel();
        await Task.WhenAll(load); // a client whose check failed throws here
        Assert.True(wentOn, "the load did not go on through node A after the kill:\n" + nodeA.Errors);

        // Read back through the surviving node and straight from the database.
        var table = JsonNode.Parse(await http.GetStringAsync(new Uri(urls[0], "/scores.json")))!.AsObject();
        foreach (var (key, score) in scores)
            Assert.True(table[score.ToString()]?[key] is not null, $"acknowledged score {score} of {key} is missing");
        var names = pushes.Select(p => p.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count()); // no push id twice
        foreach (var group in pushes.GroupBy(p => p.Key))
        {
            var token = claims.Single(c => c.Own.Key == group.Key).Own.Token!;
            var logs = JsonNode.Parse(await http.GetStringAsync(new Uri(urls[0], $"/logs/{group.Key}.json?auth={Uri.EscapeDataString(token)}")))!.AsObject();
            foreach (var (_, name, n) in group)
                Assert.Equal(n, logs[name]?["n"]?.GetValue<double>());
            // Each client's log numbers: every acknowledged one once.
            Assert.Equal(group.Count(), group.Select(p => p.N).Distinct().Count());
        }
        using var conn = new NpgsqlConnection(_pg.ConnectionString);
        conn.Open();
        using var count = new NpgsqlCommand("SELECT count(*), count(DISTINCT player_key) FROM identity_claim", conn);
        using (var r = count.ExecuteReader())
        {
            Assert.True(r.Read());
            Assert.Equal((40L, 40L), (r.GetInt64(0), r.GetInt64(1))); // 32 own keys and 8 contested ones, each once
        }
        // A contested key's winning token works on the surviving node; the node it was claimed on does not matter.
        foreach (var token in claims.Select(c => c.Contested.Item2).OfType<string>())
        {
            var key = token[..token.LastIndexOf('.')];
            var put = await http.PutAsync(new Uri(urls[0], $"/logs/{key}/check.json?auth={Uri.EscapeDataString(token)}"), new StringContent("1"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        Assert.DoesNotContain(new NpgsqlConnectionStringBuilder(_pg.ConnectionString).Password!, nodeA.Output + nodeA.Errors + nodeB.Output + nodeB.Errors);
    }

    [CaseFact]
    public async Task Nodes_on_one_database_share_an_identitys_allowance_out_between_them()
    {
        async Task<Skyrune.Cloud.Server.RunningServer> Node() => await Skyrune.Cloud.Server.CloudServerHost.StartAsync(new Skyrune.Cloud.Server.CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = _pg.ConnectionString,
            RulesJson = """{"rules": {".read": true}}""",
            RequestsPerSecond = 1,
            RequestBurst = 4,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        await using var a = await Node();
        await using var b = await Node();
        // Each node learns of the other from its heartbeat in the database (every 5 s).
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while ((a.Database.Store.ServingNodes, b.Database.Store.ServingNodes) != (2, 2) && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.Equal((2, 2), (a.Database.Store.ServingNodes, b.Database.Store.ServingNodes));
        var token = await a.Database.ClaimAsync("-Nlimited");
        using var http = new HttpClient();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answers = await Task.WhenAll(new[] { a, b }.SelectMany(node => Enumerable.Range(0, 6).Select(async _ =>
            (await http.GetAsync(new Uri(node.BaseUrl, "/x.json?auth=" + token))).StatusCode)));
        var seconds = (int)Math.Ceiling(clock.Elapsed.TotalSeconds);
        int granted = answers.Count(s => s == HttpStatusCode.OK);
        // The burst of 4 over both nodes together, not 4 on each (8). Each node's part also refills by one
        // a second, so a run slowed down by a busy machine may be granted one more per node and second.
        Assert.InRange(granted, 4, Math.Min(7, 4 + 2 * seconds));
    }
}
