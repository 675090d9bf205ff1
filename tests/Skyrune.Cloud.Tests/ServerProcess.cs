/*
 * Starts the server's DLL under dotnet as a child process and gives tests its address, output and
 * exit code. The constructor starts it at once and collects both output streams in the background;
 * ListeningAsync then waits for the line that announces the address. A test ends the child with
 * StopAsync or Kill, and Dispose kills it if it is still running.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Skyrune.Cloud.Tests;

/// <summary>The server program as a child process, as an operator runs it.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    [GeneratedRegex("Now listening on: (http://127\\.0\\.0\\.1:\\d+)")]
    private static partial Regex ListeningLine();

    private readonly Process _process;
    /// <summary>
    /// The output callbacks run on other threads than the test, so both builders are used only
    /// under their own lock.
    /// </summary>
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the output
    /// callback and hold up further reading.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerProcess(params string[] args) : this(null, args) { }

    /// <param name="environment">SKYRUNE_SERVER_* settings for the child, such as a database address with a password.</param>
    public ServerProcess(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Skyrune.Cloud.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Inherited server settings are removed so that only the caller's reach the child. The
        // keys are copied to a list first, because the collection changes during the loop.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("SKYRUNE_SERVER_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        // Stopped by signals in tests, so none of them may come ignored from the test run.
        _process = new Process { StartInfo = Skyrune.TestSupport.DefaultStopSignals.Apply(info) };
        _process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            lock (_out) _out.AppendLine(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } m) _listening.TrySetResult(new Uri(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_err) _err.AppendLine(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public string Errors { get { lock (_err) return _err.ToString(); } }
    public int Id => _process.Id;

    public async Task<Uri> ListeningAsync()
    {
        var exited = _process.WaitForExitAsync();
        // Watching for the exit too makes a failed start report its output at once instead of
        // after the full 60 seconds.
        var first = await Task.WhenAny(_listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != _listening.Task) throw new InvalidOperationException("The server did not start:\n" + Output + Errors);
        return await _listening.Task;
    }

    /// <summary>
    /// Throws an OperationCanceledException after 60 seconds; the child then keeps running until
    /// Kill or Dispose.
    /// </summary>
    public async Task<int> ExitCodeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(cts.Token);
        return _process.ExitCode;
    }

    public void Kill() => _process.Kill(entireProcessTree: true); // SIGKILL on Linux

    /// <summary>
    /// Needed because Process.Kill cannot send a signal that lets the child shut down in order.
    /// Returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    /// <summary>SIGTERM, as an operator stops it; answers the exit status once all its output is read.</summary>
    public Task<int> StopAsync()
    {
        if (SysKill(_process.Id, 15) != 0) throw new InvalidOperationException("The server could not be signalled.");
        return ExitCodeAsync();
    }

    public void Dispose()
    {
        // InvalidOperationException means there is no process left to end, so it is ignored during
        // cleanup.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
