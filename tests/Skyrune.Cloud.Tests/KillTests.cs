using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Tests;

/// <summary>The server as a child process: killed or stopped in the middle of a stream of writes.</summary>
public sealed class KillTests : IDisposable
{
    private const string Rules = """
        {"rules": {"k": {"$uid": {".read": "auth != null && auth.uid == $uid", ".write": "auth != null && auth.uid == $uid"}}}}
        """;

    private readonly TempDb _tmp = new();
    private readonly string _rulesFile;

    public KillTests()
    {
        _rulesFile = Path.Combine(_tmp.Folder, "rules.json");
        File.WriteAllText(_rulesFile, Rules);
    }

    public void Dispose() => _tmp.Dispose();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    private const int SigTerm = 15;
    private const int SigHup = 1;

    private ServerProcess Start() => new("--urls", "http://127.0.0.1:0", "--data", _tmp.File, "--rules", _rulesFile, "--rate", "1000000", "--burst", "1000000", "--access-log", "all");

    [Theory]
    [InlineData("SIGKILL")]
    [InlineData("SIGTERM")]
    [InlineData("SIGHUP")] // the terminal that started it closed: stopped as SIGTERM stops it
    public async Task Every_acknowledged_write_survives_the_server_being_stopped_mid_stream(string how)
    {
        if (how != "SIGKILL" && !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var keys = Enumerable.Range(0, 8).Select(i => "-Nwriter" + i).ToArray();
        var tokens = new Dictionary<string, string>();
        var acknowledged = new ConcurrentBag<(string Key, int N)>();
        string firstOutput;
        using (var server = Start())
        {
            var url = await server.ListeningAsync();
            using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
            foreach (var key in keys)
            {
                var claim = await http.PostAsync("/.identity/claim", new StringContent($$"""{"key": "{{key}}"}"""));
                Assert.Equal(HttpStatusCode.OK, claim.StatusCode);
                tokens[key] = JsonNode.Parse(await claim.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
            }
            using var stop = new CancellationTokenSource();
            var enoughWritten = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var writers = keys.Select(key => Task.Run(async () =>
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        var body = new StringContent($$"""{"n": {{n}}, "text": "write {{n}} of {{key}}"}""");
                        var r = await http.PutAsync($"/k/{key}/{n}.json?auth={Uri.EscapeDataString(tokens[key])}", body);
                        if (r.StatusCode != HttpStatusCode.OK) return;
                        acknowledged.Add((key, n));
                        if (acknowledged.Count >= 400) enoughWritten.TrySetResult();
                    }
                    catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or IOException or TaskCanceledException)
                    {
                        return; // the server is gone: this write was never acknowledged
                    }
                }
            })).ToArray();
            await Task.WhenAny(enoughWritten.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(enoughWritten.Task.IsCompleted, "the writers did not get 400 acknowledgements:\n" + server.Errors);
            if (how == "SIGKILL") server.Kill();
            else Assert.Equal(0, SysKill(server.Id, how == "SIGHUP" ? SigHup : SigTerm));
            int code = await server.ExitCodeAsync();
            if (how != "SIGKILL") Assert.Equal(0, code);
            stop.Cancel();
            await Task.WhenAll(writers);
            firstOutput = server.Output + server.Errors;
        }

        using (var server = Start())
        {
            var url = await server.ListeningAsync();
            using var http = new HttpClient { BaseAddress = url };
            foreach (var group in acknowledged.GroupBy(a => a.Key))
            {
                var answer = await http.GetStringAsync($"/k/{group.Key}.json?auth={Uri.EscapeDataString(tokens[group.Key])}");
                var stored = JsonNode.Parse(answer)!.AsObject();
                foreach (var (_, n) in group)
                    Assert.Equal(n, stored[n.ToString()]?["n"]?.GetValue<double>());
            }
            firstOutput += server.Output;
        }
        // The logs name requests but never carry a credential.
        foreach (var token in tokens.Values)
            Assert.DoesNotContain(token[(token.LastIndexOf('.') + 1)..], firstOutput);
        Assert.Contains("\"Category\":\"Skyrune.Cloud.Server.Requests\"", firstOutput);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged")]
    public async Task A_database_file_that_cannot_be_used_stops_the_server_with_a_clear_message(string kind)
    {
        byte[] bytes = kind == "garbage"
            ? Encoding.ASCII.GetBytes(new string('x', 10_000))
            : Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(new byte[8192].Select((_, i) => (byte)(i * 7))).ToArray();
        File.WriteAllBytes(_tmp.File, bytes);
        using var server = Start();
        int code = await server.ExitCodeAsync();
        Assert.NotEqual(0, code);
        Assert.Contains("cannot be used", server.Errors);
        Assert.Contains(_tmp.File, server.Errors);
        Assert.Equal(bytes, File.ReadAllBytes(_tmp.File));
    }

    [Fact]
    public async Task Bad_options_and_bad_rules_are_refused_before_anything_opens()
    {
        using (var server = new ServerProcess("--frobnicate", "1"))
        {
            Assert.Equal(2, await server.ExitCodeAsync());
            Assert.Contains("Unknown option '--frobnicate'", server.Errors);
        }
        File.WriteAllText(_rulesFile, """{"rules": {"a": {".read": "auth =="}}}""");
        using (var server = Start())
        {
            Assert.NotEqual(0, await server.ExitCodeAsync());
            Assert.Contains("a/.read", server.Errors);
        }
        // A wrong file named as the rules (a large one: here 3 GB, sparse) is refused by its length;
        // read whole first, it ended the server with "Out of memory."
        using (var wrong = File.Create(_rulesFile)) wrong.SetLength(3L << 30);
        using (var server = Start())
        {
            Assert.Equal(3, await server.ExitCodeAsync());
            Assert.Contains("the rules text is longer than 1048576 characters", server.Errors);
        }
        Assert.False(File.Exists(_tmp.File));
    }

    /// <summary>
    /// The README's commands are `dotnet run --project ...` from wherever the operator stands: file
    /// names on the command line are that folder's, not the project's.
    /// </summary>
    [Fact]
    public async Task Dotnet_run_takes_relative_file_names_from_the_folder_it_is_run_in()
    {
        using (var store = TreeStore.Open(_tmp.File)) await store.SetAsync(DbPath.Parse("a"), 1);
        var project = Path.Combine(RepoFiles.Root, "src", "Skyrune.Cloud.Server", "Skyrune.Cloud.Server.csproj");
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = _tmp.Folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "run", "--no-build", "-c", configuration, "--project", project, "--", "--backup", "copy.db", "--data", "tree.db" })
            info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("SKYRUNE_SERVER_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        using var run = Process.Start(info)!;
        var errors = run.StandardError.ReadToEndAsync();
        var output = await run.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await run.WaitForExitAsync(cts.Token);
        Assert.True(run.ExitCode == 0, output + await errors);
        using var copy = TreeStore.Open(Path.Combine(_tmp.Folder, "copy.db"));
        Assert.Equal("1", copy.Get(DbPath.Parse("a"))?.ToJsonString());
    }

    /// <summary>Each is said in one line with its exit status, never as an unhandled exception.</summary>
    [Fact]
    public async Task Addresses_joined_with_spaces_around_the_semicolon_are_all_served()
    {
        using var server = new ServerProcess("--urls", "http://127.0.0.1:0 ; http://127.0.0.1:0", "--data", _tmp.File, "--rules", _rulesFile);
        var url = await server.ListeningAsync();
        using var http = new HttpClient { BaseAddress = url };
        Assert.Equal("""{"status":"ok"}""", await http.GetStringAsync("/.health"));
        Assert.Equal(2, server.Output.Split('\n').Count(line => line.Contains("Now listening on: ")));
        Assert.Equal(0, await server.StopAsync());
    }

    [Theory]
    [InlineData(2, "--urls notaurl", "is not an address")]
    [InlineData(2, "--urls http://127.0.0.1:99999", "the port must be 0 to 65535")]
    [InlineData(2, "--urls https://127.0.0.1:0", "plain http://")]
    [InlineData(2, "--urls http://127.0.0.1:0;ftp://x", "plain http://")]
    [InlineData(2, "--urls http://127.0.0.1:0/skyrune/", "has no path")]
    [InlineData(2, "--memory-in-flight 512", "give at least 1048576")] // megabytes meant: every request would be "busy"
    [InlineData(2, "--data=", "--data needs a value")]
    [InlineData(2, "--max-body 3000000000", "--max-body: 3000000000 is more than the largest value it takes, 2147483647.")]
    [InlineData(2, "--rate 1,5", "--rate: '1,5' is not a positive whole number.")]
    [InlineData(4, "--urls http://192.0.2.1:0", "cannot listen on http://192.0.2.1:0")] // an address this machine lacks
    [InlineData(4, "--urls http://localhost:0", "cannot listen on http://localhost:0")]
    [InlineData(3, "--data {file}/sub/tree.db", "cannot be created")] // a folder below a plain file
    public async Task An_unusable_address_or_data_folder_is_a_clear_error_and_a_status(int status, string args, string message)
    {
        File.WriteAllText(_tmp.File, "");
        var all = new List<string> { "--urls", "http://127.0.0.1:0", "--data", Path.Combine(_tmp.Folder, "other.db"), "--rules", _rulesFile };
        all.AddRange(args.Replace("{file}", _tmp.File).Split(' '));
        using var server = new ServerProcess(all.ToArray());
        Assert.Equal(status, await server.ExitCodeAsync());
        Assert.Contains(message, server.Errors);
        Assert.DoesNotContain("Unhandled exception", server.Errors);
    }
}
