/*
 * Runs the built program as a child process and reads what it prints. StartInfo prepares a clean
 * environment, Run collects exit code and both streams, and State parses one output line as JSON.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Skyrune.Game.Tests;

/// <summary>The built program as a child process, without any SKYRUNE_* setting of the test run.</summary>
public static class ProgramProcess
{
    public static ProcessStartInfo StartInfo(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyrune.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // ToList copies the keys first, since removing entries while enumerating them would throw.
        // The caller's env is applied afterwards, so a test can still pass SKYRUNE_ settings.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("SKYRUNE_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    public static (int Code, string[] Out, string Err) Run(IDictionary<string, string>? env, params string[] args) => Run(StartInfo(env, args));

    public static (int Code, string[] Out, string Err) Run(ProcessStartInfo start)
    {
        using var p = Process.Start(start)!;
        // Both streams are drained at once; a child filling an unread pipe would block and never
        // exit.
        var err = p.StandardError.ReadToEndAsync();
        // Read while waiting, so a program that hangs fails the test at the limit instead of blocking the read.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the program did not end"); }
        // Empty lines are dropped, so indexes in Out count only lines with text.
        return (p.ExitCode, output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), err.Result);
    }

    public static (long Frame, string State, int Score) State(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        // Pins names and order: {"frame":60,"state":"X","score":3} gives (60, "X", 3), while an
        // extra or reordered property fails.
        Assert.Equal(new[] { "frame", "state", "score" }, r.EnumerateObject().Select(p => p.Name));
        return (r.GetProperty("frame").GetInt64(), r.GetProperty("state").GetString()!, r.GetProperty("score").GetInt32());
    }
}
