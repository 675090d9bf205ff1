/*
 * Runs the Python tools as child processes and checks their exit status, output and error text.
 * Both tests go through one runner, which starts python3 on a script in the repository's tools
 * folder, collects both streams and ends the process if it outlasts its time. The seeding test
 * starts a server inside the test process, so it can read the published levels straight from the
 * store, and then repeats the call against a port where nothing listens. The stub server test only
 * tries arguments that must be refused.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Skyrune.TestSupport;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

/// <summary>The Python tools under tools/ run as an operator runs them; seed-levels.py against a real server with the game's rules.</summary>
public sealed class OperatorScriptTests : IDisposable
{
    private readonly TempDb _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // A line of the tool's own; a python3 launcher may add lines of its own (a locale warning, say).
    private static bool Begins(string err, string start) =>
        err.Split('\n').Any(line => line.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Runs the seeding tool; its arguments are the server's address, the number of levels and,
    /// optionally, the number of authors.
    /// </summary>
    private static Task<(int Code, string Out, string Err)> Seed(params string[] args) => Script("seed-levels.py", args);

    private static async Task<(int Code, string Out, string Err)> Script(string name, params string[] args)
    {
        // python3 must be on the PATH, otherwise Process.Start throws and the test fails before
        // any status is read.
        var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(RepoFiles.Root, "tools", name));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        try
        {
            // Both reads start before the wait: a child that fills a pipe nobody reads would block
            // and never exit.
            var (o, e) = (p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
            // After three minutes this throws TimeoutException, and the finally block then kills
            // the process.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
            return (p.ExitCode, await o, await e);
        }
        finally
        {
            // The whole tree is killed, because python3 may be a launcher with the real
            // interpreter as its child.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task Many_levels_by_one_author_are_published_whole_and_a_failure_is_one_line_and_a_status()
    {
        await using (var server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = _tmp.File,
            RulesJson = RepoFiles.GameRules,
            LogLevel = LogLevel.Warning,
        }))
        {
            var url = server.BaseUrl.ToString();
            // 1,300 levels of 8 nodes each: more than one write may set, so it goes out in parts.
            var many = await Seed(url, "1300", "1");
            Assert.True(many.Code == 0, many.Err);
            Assert.Equal("published 1300 levels by 1 players", many.Out.Trim());
            // Read from the store and not over HTTP, so the game's read rules play no part. All
            // 1,300 levels, some 10,400 nodes, must be there although they were sent in several
            // writes.
            var levels = (JsonObject)server.Database.Store.Get(DbPath.Parse("skyrune/editor/levels"))!;
            Assert.Equal(1300, levels.Count);
            foreach (var (args, code, says) in new[]
            {
                (Array.Empty<string>(), 2, "usage: tools/seed-levels.py URL COUNT [AUTHORS]"),
                (new[] { url, "many" }, 2, "usage:"),
                (new[] { url, "3", "0" }, 2, "usage:"),
                (new[] { url + "nowhere", "3" }, 1, "answered 404 Not Found: Not found: database paths end with .json."),
            })
            {
                var bad = await Seed(args);
                // A usage error must begin a line with the expected text; a failed request must
                // begin one with the tool's name and contain the server's answer. Status 2 means
                // bad arguments, 1 a request that failed.
                Assert.True(bad.Code == code && Begins(bad.Err, says.StartsWith("usage", StringComparison.Ordinal) ? says : "seed-levels: ")
                    && bad.Err.Contains(says, StringComparison.Ordinal) && !bad.Err.Contains("Traceback", StringComparison.Ordinal),
                    string.Join(' ', args) + ": " + bad.Code + " " + bad.Err);
            }
        }
        using var closed = new ClosedPort();
        var down = await Seed("http://127.0.0.1:" + closed.Port, "3");
        Assert.Equal((1, true), (down.Code, down.Err.Contains("cannot be reached", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_stub_server_refuses_a_mode_it_does_not_have_instead_of_serving_an_empty_database()
    {
        // A misspelt mode, "slow" without a number, a port alone, a word as the port, and "500"
        // with an argument too many.
        foreach (var args in new[] { new[] { "0", "slwo", "5" }, ["0", "slow"], ["0"], ["port", "500"], ["0", "500", "5"] })
        {
            // If the stub accepted the arguments and began to serve, it would not exit, and the
            // runner's time limit would fail the test.
            var r = await Script("online-stub-server.py", args);
            Assert.True(r.Code == 2 && Begins(r.Err, "usage: online-stub-server.py PORT 500"), string.Join(' ', args) + ": " + r.Code + " " + r.Err);
        }
    }
}
