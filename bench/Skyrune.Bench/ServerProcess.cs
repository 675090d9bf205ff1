/*
 * Launches the server as a child process and learns its address from its console output, since the
 * port is picked at start-up. Start wires up the output handlers, waits for the listening line and
 * only then builds the instance, whose constructor begins any memory sampling. The output handler
 * goes on adding the writer's lines to a list guarded by a lock on itself, and the peak is shared
 * through interlocked operations. Disposal ends the sampler first, then the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Skyrune.Bench;

/// <summary>
/// The server program in its own process, as operators run it: its own collector and thread pool,
/// nothing of the bench's clients in them. Optionally samples its resident memory every 10 ms.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampler;
    /// <summary>
    /// Highest resident size in bytes seen since the last reset; stays 0 when sampling is off.
    /// </summary>
    private long _peak;

    [GeneratedRegex("Now listening on: (http://127\\.0\\.0\\.1:\\d+)")]
    private static partial Regex ListeningLine();

    private ServerProcess(Process process, Uri url, bool sampleMemory, List<(DateTime, string)> writerLines)
    {
        _process = process;
        _writerLines = writerLines;
        Url = url;
        _sampler = !sampleMemory ? Task.CompletedTask : Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                long rss = Rss();
                long seen;
                // Raises the peak only if it is still the value just read. With rss 300 and seen
                // 200, a reset to 0 in between makes the exchange fail; the loop then reads 0 and
                // stores 300.
                while (rss > (seen = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, rss, seen) != seen) { }
                // Swallowing the cancellation lets the loop end by its own condition, so awaiting
                // the sampler on disposal does not throw.
                try { await Task.Delay(10, _stop.Token); } catch (OperationCanceledException) { }
            }
        });
    }

    public Uri Url { get; }

    /// <summary>The server's own lines on its writer's load (one per summary interval), with when they came.</summary>
    public IReadOnlyList<(DateTime At, string Text)> WriterLines { get { lock (_writerLines) return _writerLines.ToList(); } }

    private readonly List<(DateTime, string)> _writerLines;

    /// <summary>
    /// Keeps the Message text of a JSON log line, stamped with its arrival time in UTC; a line that
    /// does not parse is dropped.
    /// </summary>
    private static void WriterLine(List<(DateTime, string)> lines, string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("Message", out var m) && m.GetString() is { } text)
                lock (lines) lines.Add((DateTime.UtcNow, text));
        }
        catch (System.Text.Json.JsonException) { }
    }
    public long Peak => Interlocked.Read(ref _peak);
    public void ResetPeak() => Interlocked.Exchange(ref _peak, 0);

    /// <summary>
    /// Resident size in bytes from /proc, which gives it in kB: "VmRSS: 2048 kB" splits into three
    /// parts, and 2048 * 1024 gives 2097152. Without such a file or line the result is 0, which
    /// can't raise the peak.
    /// </summary>
    public long Rss()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>Starts the server over <paramref name="file"/> with the game's rules and no request limit.</summary>
    public static async Task<ServerProcess> Start(string file, bool sampleMemory = false, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skyrune.Cloud.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", file,
                     "--rules", ServerBench.GameRulesFile(), "--rate", "1000000", "--burst", "1000000" }.Concat(extra))
            info.ArgumentList.Add(a);
        // The bench's own settings, not an operator's shell, decide what runs.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("SKYRUNE_SERVER_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(key);
        var process = Process.Start(info)!;
        var writerLines = new List<(DateTime, string)>();
        // Asynchronous continuations keep the code waiting in Start from running inside the output
        // callback.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
            else if (line.Contains(" commits in ", StringComparison.Ordinal)) WriterLine(writerLines, line);
        };
        // Standard error is redirected, so it must be drained even though its text is ignored; a
        // full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, url, sampleMemory, writerLines);
        }
        catch (TimeoutException)
        {
            // No instance exists yet to own the process, so it has to be ended here.
            BenchSupport.Stop(process);
            process.Dispose();
            throw new InvalidOperationException("the server process did not say where it listens within 60 s");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The sampler reads the process id, so it must have finished before the process is
        // disposed.
        _stop.Cancel();
        await _sampler;
        BenchSupport.Stop(_process);
        _process.Dispose();
    }
}
