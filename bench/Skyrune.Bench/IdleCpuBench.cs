using System.Diagnostics;

namespace Skyrune.Bench;

/// <summary>
/// What the windowed game costs while nobody plays: CPU time of the game's process per second of wall time
/// while the autopilot flies, while the run is paused (Escape, the pause menu up), while another window has
/// the focus, and while the game's window is minimised. Runs under Xvfb with openbox as the window
/// manager (focus needs one), drives the windows with xdotool and uses xmessage as the other window;
/// skipped when one of them is missing.
/// </summary>
public sealed class IdleCpuBench : IBench
{
    private const double Seconds = 6;

    public string Name => "idle-cpu";
    public string Description => "CPU per second of wall time of the windowed game: flying, paused, unfocused, minimised (Xvfb, openbox, xdotool, xmessage)";

    public void Run(TextWriter output)
    {
        foreach (var tool in new[] { "Xvfb", "openbox", "xdotool", "xmessage" })
            if (BenchSupport.FindOnPath(tool) == null) { output.WriteLine($"skipped: {tool} is not installed (not on PATH)"); return; }
        var root = StartupBench.FindRoot();
        var program = StartupBench.BuildProgram(root, output);
        if (program == null) return;
        var (xvfb, display) = StartupBench.StartXvfb();
        if (xvfb == null || display == null) { output.WriteLine("skipped: no Xvfb display"); return; }
        var dir = BenchCleanup.TempFolder("skyrune-idle-");
        Process? wm = null, game = null, other = null;
        try
        {
            wm = Start("openbox", display, []);
            Thread.Sleep(500);
            StartupBench.KnownPlayer(program, dir);
            game = Start("dotnet", display, [program, "--autopilot", "--data-dir", dir]);
            var flying = new ManualResetEventSlim();
            var paused = new ManualResetEventSlim();
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("\"Jogando\"", StringComparison.Ordinal) != true) return;
                if (e.Data.Contains("\"paused\":true", StringComparison.Ordinal)) paused.Set();
                else flying.Set();
            };
            game.BeginOutputReadLine();
            if (!flying.Wait(TimeSpan.FromSeconds(60))) { output.WriteLine("the autopilot did not start a run within 60 s"); return; }
            Thread.Sleep(2000);
            var run = CpuPerSecond(game);
            output.WriteLine($"flying:    {run,6:F0} ms CPU per s");

            var win = Xdotool(display, "search", "--sync", "--name", "^Skyrune$").Split('\n')[0];
            Xdotool(display, "windowactivate", "--sync", win);
            // Escape pauses a run; a crash or a continue offer in between takes a few tries.
            for (var i = 0; i < 20 && !paused.IsSet; i++)
            {
                Xdotool(display, "key", "--window", win, "Escape");
                paused.Wait(TimeSpan.FromSeconds(1));
            }
            if (!paused.IsSet) { output.WriteLine("the run could not be paused"); return; }
            Thread.Sleep(1500);
            var menu = CpuPerSecond(game);
            output.WriteLine($"paused:    {menu,6:F0} ms CPU per s ({menu / run:P1} of flying)");

            // Another window takes the focus (a message box stands for any other program).
            other = Start("xmessage", display, ["-name", "skyrune-other", "another program"]);
            var otherWin = Xdotool(display, "search", "--sync", "--classname", "skyrune-other").Split('\n')[0];
            Xdotool(display, "windowactivate", "--sync", otherWin);
            Thread.Sleep(1500);
            var unfocused = CpuPerSecond(game);
            output.WriteLine($"unfocused: {unfocused,6:F0} ms CPU per s ({unfocused / run:P1} of flying)");

            Xdotool(display, "windowminimize", "--sync", win);
            Thread.Sleep(1500);
            var away = CpuPerSecond(game);
            output.WriteLine($"minimised: {away,6:F0} ms CPU per s ({away / run:P1} of flying)");
        }
        finally
        {
            foreach (var p in new[] { game, other, wm, xvfb })
            {
                if (p == null) continue;
                BenchSupport.Stop(p);
                p.Dispose();
            }
            StartupBench.TryDelete(dir);
        }
    }

    private static double CpuPerSecond(Process p)
    {
        p.Refresh();
        var cpu = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        p.Refresh();
        return (p.TotalProcessorTime - cpu).TotalMilliseconds / wall.Elapsed.TotalSeconds;
    }

    private static Process Start(string file, string display, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static string Xdotool(string display, params string[] args)
    {
        using var p = Start("xdotool", display, args);
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(15_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish"); }
        return text.Result.Trim();
    }
}
