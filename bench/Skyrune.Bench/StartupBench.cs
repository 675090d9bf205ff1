/*
 * Measures how long the game takes to reach its first frame, by launching the built program over
 * and over and timing its first output line. Run finds the repository root, builds the program in
 * Release, then passes its path to Measure once per case; Measure launches it through Once and
 * prints the median, best and worst. The windowed cases need an X display, either the one in
 * DISPLAY or an Xvfb started here and stopped before Run goes on. InProcess comes last and needs
 * no child process. The helpers that build, find the root, start Xvfb and prepare a player's
 * folder keep no state between calls.
 */
using System.Diagnostics;
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// Time from program start to the first frame: the program run as a child process (its first state line
/// comes right after frame 1, and in a window after that frame is on screen), headless and, when an X
/// server can be had, windowed; plus the same work inside this process without the runtime's own start.
/// </summary>
public sealed class StartupBench : IBench
{
    public string Name => "startup";
    public string Description => "program start to the first drawn frame (headless, windowed under Xvfb, in process)";

    public void Run(TextWriter output)
    {
        var root = FindRoot();
        var program = BuildProgram(root, output);
        // BuildProgram has already printed the reason; without a program even the in-process
        // figure is left out.
        if (program == null) return;

        Measure(output, "headless, fresh data folder", program, fresh: true, windowed: false, env: null);
        Measure(output, "headless, known player", program, fresh: false, windowed: false, env: null);

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Process? xvfb = null;
        // An empty DISPLAY counts as none. The assignment also replaces it with null when Xvfb
        // fails, so the null check below covers both cases.
        if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
        try
        {
            if (display != null)
            {
                var env = new Dictionary<string, string> { ["DISPLAY"] = display };
                Measure(output, $"windowed on {display}, fresh data folder", program, fresh: true, windowed: true, env);
                Measure(output, $"windowed on {display}, known player", program, fresh: false, windowed: true, env);
            }
            else output.WriteLine("windowed: skipped (no DISPLAY, and Xvfb is not installed or could not start)");
        }
        finally
        {
            // Only a server started here is stopped; one that DISPLAY already named is left
            // running.
            if (xvfb != null) { BenchSupport.Stop(xvfb); xvfb.Dispose(); }
        }

        InProcess(output);
    }

    /// <summary>
    /// Launches the program six times and keeps five times: sorted, index 5 / 2 = 2 is the median,
    /// the ends are best and worst. A launch without a state line ends the case with a message and
    /// no figures.
    /// </summary>
    private static void Measure(TextWriter output, string label, string program, bool fresh, bool windowed, Dictionary<string, string>? env)
    {
        const int runs = 5;
        var times = new List<double>();
        var dir = BenchCleanup.TempFolder("skyrune-startup-");
        try
        {
            if (!fresh) KnownPlayer(program, dir);
            for (var i = 0; i < runs + 1; i++)
            {
                // A fresh case gets a new folder for each launch, so no launch finds what an
                // earlier one saved; a known player's launches share the one prepared above.
                var runDir = fresh ? Path.Combine(dir, "fresh-" + i) : dir;
                var t = Once(program, runDir, windowed, env);
                if (t == null) { output.WriteLine($"{label}: the program printed no state line"); return; }
                if (i > 0) times.Add(t.Value); // the first run warms the disk cache
                if (fresh) TryDelete(runDir);
            }
        }
        finally { TryDelete(dir); }
        times.Sort();
        output.WriteLine($"{label}: median {times[times.Count / 2]:F0} ms, best {times[0]:F0} ms, worst {times[^1]:F0} ms ({runs} runs)");
    }

    /// <summary>A headless run long enough for the pilot to enter its nickname.</summary>
    internal static void KnownPlayer(string program, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--frames", "300", "--autopilot", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes must be drained: a child that fills an unread stderr pipe blocks, and the
        // read of stdout below would then never end.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    /// <summary>Milliseconds from starting the process to its first state line.</summary>
    private static double? Once(string program, string dataDir, bool windowed, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        if (windowed) { psi.ArgumentList.Add("--frames"); psi.ArgumentList.Add("2"); }
        else { psi.ArgumentList.Add("--headless"); psi.ArgumentList.Add("--frames"); psi.ArgumentList.Add("1"); }
        // An empty dataDir leaves the option out, so the program picks its own folder.
        if (dataDir.Length > 0) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir); }
        psi.ArgumentList.Add("--autopilot");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        // Started before the process, so that process creation and the runtime's start are
        // counted.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLine();
        // Taken before the rest of the output is drained, which keeps later frames and shutdown
        // out of the figure.
        var ms = clock.Elapsed.TotalMilliseconds;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        return line == null ? null : ms;
    }

    /// <summary>
    /// Runs once only, since a second pass would find the code already JIT-compiled. Both figures
    /// count from the same clock, so the second includes the first.
    /// </summary>
    private static void InProcess(TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var host = new GameHost(new MemoryPreferences(), new HeadlessPlatform(), new SilentAudio(), 1) { ScreenSize = new Vector2(1080, 1920) };
        SkyruneGame.Configure(host, new GameOptions { Headless = true, Frames = 1 });
        SkyruneGame.Start(host);
        var started = clock.Elapsed.TotalMilliseconds;
        new HeadlessBackend(host).Frame();
        output.WriteLine($"in process (no runtime start): configure + start scene {started:F0} ms, first frame done at {clock.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Xvfb on the first display from :87 that it can take (it refuses one in use and takes over one whose
    /// server was killed); it writes the display's number once clients can connect.
    /// </summary>
    internal static (Process?, string?) StartXvfb()
    {
        for (var n = 87; n < 100; n++)
        {
            Process? p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
                    ArgumentList = { $":{n}", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
                });
            }
            catch (System.ComponentModel.Win32Exception) { return (null, null); }
            // When the executable cannot be started at all, other display numbers would fail too,
            // so the search ends here.
            if (p == null) return (null, null);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLineAsync();
            // An Xvfb that exits closes its stdout, which gives a null line and fails the
            // comparison; so does silence for 15 s. Either way this one is stopped and the next
            // number tried, up to :99. On success the caller owns the process and must stop and
            // dispose it.
            if (ready.Wait(TimeSpan.FromSeconds(15)) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return (p, $":{n}");
            BenchSupport.Stop(p);
            p.Dispose();
        }
        return (null, null);
    }

    internal static string? BuildProgram(string root, TextWriter output)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", Path.Combine(root, "src", "Skyrune"), "-c", "Release", "-v", "q", "-nologo" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while stderr is read to its end: reading one after the other
        // could hang once the build fills the pipe not being read.
        var log = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var dll = Path.Combine(root, "src", "Skyrune", "bin", "Release", "net10.0", "Skyrune.dll");
        // Both checks count: a DLL left by an earlier build is not measured when this build fails.
        if (p.ExitCode == 0 && File.Exists(dll)) return dll;
        output.WriteLine("could not build the program:\n" + log.Result);
        return null;
    }

    internal static string FindRoot()
    {
        // Climbs from the bench's own output folder, not the working directory, until a folder
        // holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyrune.slnx"))) return d.FullName;
        throw new InvalidOperationException("Run the bench from inside the repository.");
    }

    /// <summary>
    /// A folder that is missing is fine, and an IOException, such as for a file still in use,
    /// leaves it behind rather than ending the bench.
    /// </summary>
    internal static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
