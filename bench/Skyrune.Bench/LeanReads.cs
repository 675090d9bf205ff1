using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Skyrune.Bench;

/// <summary>
/// The top-15 read of our server and of Redis from a client process that does nothing else, in
/// alternating rounds: the bench's own process holds the million entries, the other systems'
/// clients and an idle server, and both systems are read alike here, as a game client would read.
/// </summary>
internal static class LeanReads
{
    public const string Argument = "--lean-reads";
    private const int Rounds = 6, PerRound = 500;

    /// <summary>Runs in the bench's process: starts the lean client and answers its p50 and p99 for both.</summary>
    public static (double OursP50, double OursP99, double RedisP50, double RedisP99) Measure(Uri server, string query, int redisPort)
    {
        var self = typeof(LeanReads).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        foreach (var a in new[] { Argument, new Uri(server, query).ToString(), redisPort.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        var v = line.Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        if (p.ExitCode != 0 || v.Length != 4) throw new InvalidOperationException("the lean read client answered: " + line);
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>The client process: prints "oursP50 oursP99 redisP50 redisP99" in ms.</summary>
    public static int Run(string url, int redisPort)
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        using var mux = ConnectionMultiplexer.Connect($"127.0.0.1:{redisPort}");
        var db = mux.GetDatabase();
        async Task<int> Ours()
        {
            using var r = await http.GetAsync(url);
            var bytes = await r.Content.ReadAsByteArrayAsync();
            using var answer = JsonDocument.Parse(bytes);
            return answer.RootElement.EnumerateObject().Count();
        }
        async Task<int> Redis() => (await db.SortedSetRangeByRankWithScoresAsync("scores", 0, 14, Order.Descending)).Length;
        var ours = new List<double>();
        var redis = new List<double>();
        async Task Time(Func<Task<int>> read, List<double>? into, int n)
        {
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (await read() != 15) throw new InvalidOperationException("a top-15 read answered another count");
                into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2)) { Time(Ours, null, 50).GetAwaiter().GetResult(); Time(Redis, null, 50).GetAwaiter().GetResult(); }
        for (int r = 0; r < Rounds; r++)
        {
            Time(Ours, ours, PerRound).GetAwaiter().GetResult();
            Time(Redis, redis, PerRound).GetAwaiter().GetResult();
        }
        static (double, double) Pcts(List<double> ms)
        {
            ms.Sort();
            return (ms[ms.Count / 2], ms[(int)Math.Ceiling(0.99 * ms.Count) - 1]);
        }
        var (o50, o99) = Pcts(ours);
        var (r50, r99) = Pcts(redis);
        Console.WriteLine(string.Join(' ', new[] { o50, o99, r50, r99 }.Select(x => x.ToString("0.000", CultureInfo.InvariantCulture))));
        return 0;
    }
}
