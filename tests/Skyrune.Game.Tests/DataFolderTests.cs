/*
 * Runs the real program as a child process and checks how it treats its data folder: one game at a
 * time, values kept through a kill, orderly ends on stop signals, and clear exit codes when the
 * folder or disk cannot be written. ProgramProcess starts the program and parses the state lines
 * it prints, while the tests read the exit code, the error text and the files left behind.
 * RunAndKill serves the kill test, which reuses one folder over five rounds. Kill signals, the
 * kill command and a private mount keep these tests off Windows.
 */
using System.Diagnostics;

using Skyrune.Engine;
using Skyrune.TestSupport;

namespace Skyrune.Game.Tests;

/// <summary>One running game per data folder, and a folder that survives a kill at any moment.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DataFolderTests
{
    /// <summary>
    /// The frame count is far beyond what a test waits for, so such a run ends only by a kill or a
    /// signal.
    /// </summary>
    private static readonly string[] LongRun = { "--headless", "--frames", "100000000", "--autopilot" };

    /// <summary>
    /// Maps each name to its length and write time, so an added, removed, resized or rewritten file
    /// shows up in a comparison. It expects files only: Length throws for a subfolder.
    /// </summary>
    private static Dictionary<string, (long Length, DateTime Written)> Listing(string dir) =>
        Directory.GetFileSystemEntries(dir).ToDictionary(f => Path.GetFileName(f), f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void A_start_on_a_folder_another_game_holds_says_so_and_exits_with_code_3_touching_nothing()
    {
        using var dir = new TempDir();
        using var held = DataFolderLock.Acquire(dir.Path);
        // Taken after the lock is held, so whatever the lock itself leaves in the folder is part
        // of the expected state.
        var before = Listing(dir.Path);

        var (code, output, err) = ProgramProcess.Run(null, "--headless", "--frames", "30", "--data-dir", dir.Path);

        Assert.Equal(ExitCodes.DataFolderInUse, code);
        Assert.Empty(output);
        Assert.StartsWith("skyrune: Skyrune is already running with the data folder " + dir.Path, err);
        // Lines of a .NET stack trace begin this way, so their absence means the user sees a
        // message and not a trace.
        Assert.DoesNotContain("   at ", err);
        Assert.Equal(before, Listing(dir.Path));
    }

    /// <summary>A game run that is killed with SIGKILL at a random moment; returns the state lines it printed.</summary>
    private static List<(long Frame, string State, int Score)> RunAndKill(string dir, Random random, Action? whileRunning = null)
    {
        using var p = Process.Start(ProgramProcess.StartInfo(null, [.. LongRun, "--data-dir", dir]))!;
        try
        {
            p.ErrorDataReceived += (_, _) => { };
            // The error output is read and thrown away; if nobody read it, a full pipe would block
            // the game.
            p.BeginErrorReadLine();
            var lines = new List<string>();
            // The first line is awaited before the random delay begins, so the kill hits a game
            // that is running frames and not one still starting.
            var reading = p.StandardOutput.ReadLineAsync();
            Assert.True(reading.Wait(TimeSpan.FromMinutes(2)), "the game printed no state within two minutes");
            var first = reading.Result;
            Assert.True(first != null, "the game printed no state");
            lines.Add(first);
            // Runs while this game is alive and still holds the folder, which is what a second
            // start has to run into.
            whileRunning?.Invoke();
            // Anywhere from the first frames to well into a run, coins and plays being stored all along.
            var reader = Task.Run(() => { while (p.StandardOutput.ReadLine() is { } l) lock (lines) lines.Add(l); });
            Thread.Sleep(random.Next(0, 1500));
            p.Kill();
            p.WaitForExit();
            // The kill closes the pipe, which ends the reader. Waiting for it brings in the last
            // lines printed and leaves the list with no other user.
            Assert.True(reader.Wait(60_000));
            return lines.Select(ProgramProcess.State).ToList();
        }
        finally
        {
            // A failed check must not leave a game of 10^8 frames running beside the rest of the tests.
            if (!p.HasExited) p.Kill();
        }
    }

    [Fact]
    public void Two_games_on_one_folder_cannot_both_run_and_a_kill_at_any_moment_keeps_every_value_of_the_frames_before()
    {
        using var dir = new TempDir();
        var random = new Random(Environment.TickCount);
        // Totals over all rounds, since the folder is kept. A play is a title line directly
        // followed by a playing line: TelaEntrada, Jogando, Morreu, TelaEntrada, Jogando counts
        // two.
        var plays = 0;
        var best = 0;
        var named = false;
        for (var round = 0; round < 5; round++)
        {
            // Only the first round starts a second game beside the running one; the others are
            // plain kills.
            var states = RunAndKill(dir.Path, random, round > 0 ? null : (Action)(() =>
            {
                var (code, output, err) = ProgramProcess.Run(null, "--headless", "--frames", "30", "--data-dir", dir.Path);
                Assert.Equal(ExitCodes.DataFolderInUse, code);
                Assert.Empty(output);
                Assert.Contains("already running", err);
            }));
            // A state line is printed after its frame, so everything the frame stored is in the file.
            plays += states.Zip(states.Skip(1)).Count(s => s.First.State == "TelaEntrada" && s.Second.State == "Jogando");
            // Appending the earlier best carries it over, and keeps Max from throwing on an empty
            // sequence in a round without a crash.
            best = states.Where(s => s.State == "Morreu").Select(s => s.Score).Append(best).Max();
            // The nickname is confirmed in the frame that leaves its entry for the title screen.
            named |= states.Any(s => s.State == "TelaEntrada");

            // Opened once the game is dead and closed at the end of the round, before the next
            // game needs the file.
            using var prefs = new SqlitePreferences(Path.Combine(dir.Path, "preferences.db"));
            // A path here would mean the file was found unreadable after the kill and replaced by
            // a new one.
            Assert.Null(prefs.MovedAsidePath);
            if (named) Assert.Equal("Piloto", prefs.GetString("Apelido"));
            // At least, not equal: the kill can fall between storing a play and printing the line
            // that shows it.
            Assert.True(prefs.GetInt("qtdJogadas") >= plays, $"round {round}: {prefs.GetInt("qtdJogadas")} plays stored, {plays} seen");
            Assert.True(prefs.GetInt("record") >= best, $"round {round}: best {prefs.GetInt("record")} stored, {best} seen");
        }

        var (c, o, e) = ProgramProcess.Run(null, "--headless", "--frames", "30", "--data-dir", dir.Path);
        Assert.True(c == 0, e);
        // Without the autopilot nobody types a name, so the first screen tells whether the
        // nickname survived: the title if it did, the nickname entry if none was stored.
        Assert.Equal(named ? "TelaEntrada" : "Apelido", ProgramProcess.State(o[0]).State);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_the_game_as_its_quit_control_does(string signal)
    {
        using var dir = new TempDir();
        using var p = Process.Start(DefaultStopSignals.Apply(ProgramProcess.StartInfo(null, [.. LongRun, "--data-dir", dir.Path])))!;
        try
        {
            // Reading starts at once, so the pipe cannot fill and block the game, and the task
            // ends with the whole log when the game exits.
            var err = p.StandardError.ReadToEndAsync();
            // Waiting for a state line makes sure the signal meets a running game.
            var first = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(first != null, "the game printed no state");
            var output = p.StandardOutput.ReadToEndAsync();
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            // The end of the program ran (where the window's place is stored), not the signal's default end.
            var log = await err;
            Assert.True(p.ExitCode == 0, log);
            Assert.Contains($"SIG{signal} received: ending the game.", log);
            Assert.All((await output).Split('\n', StringSplitOptions.RemoveEmptyEntries), l => ProgramProcess.State(l));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_exits_with_code_4_and_a_message_not_a_stack_trace()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "data");
        // The folder exists beforehand, so the refusal is about writing into it and not about
        // creating it.
        Directory.CreateDirectory(folder);
        using (new ReadOnlyPath(folder))
        {
            var (code, output, err) = ProgramProcess.Run(null, "--headless", "--frames", "30", "--data-dir", folder);
            Assert.Equal(ExitCodes.DataFolderUnwritable, code);
            Assert.Empty(output);
            Assert.StartsWith($"skyrune: The data folder {folder} cannot be written", err);
            Assert.DoesNotContain("   at ", err);
        }
        // The refused start must leave nothing behind, not even a half-made file.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_read_only_preferences_file_exits_with_code_4_and_stays_as_it_was()
    {
        using var dir = new TempDir();
        // A short real run makes a genuine preferences file, so the second start fails on
        // permission and not on content.
        var (code, _, err) = ProgramProcess.Run(null, "--headless", "--frames", "200", "--autopilot", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var file = Path.Combine(dir.Path, "preferences.db");
        var before = File.ReadAllBytes(file);
        using (new ReadOnlyPath(file))
        {
            (code, var output, err) = ProgramProcess.Run(null, "--headless", "--frames", "30", "--data-dir", dir.Path);
            Assert.Equal(ExitCodes.DataFolderUnwritable, code);
            Assert.Empty(output);
            Assert.Contains($"The preferences file {file} can be read but not written", err);
            Assert.DoesNotContain("   at ", err);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        // A file that can be read but not written is not damaged, so it must not be set aside as
        // unreadable.
        Assert.Empty(Directory.GetFiles(dir.Path, "*unreadable*"));
    }

    [Fact]
    public void A_first_start_on_a_full_disk_exits_with_code_4_and_says_the_disk_is_full()
    {
        // A full disk needs a file system of its own: a tiny tmpfs in a private mount namespace (root only).
        if (Environment.UserName != "root") return;
        using var dir = new TempDir();
        var psi = ProgramProcess.StartInfo(null, "--headless", "--frames", "30", "--data-dir", Path.Combine(dir.Path, "data"));
        // ToList copies the command now. Left lazy, the sequence would be read after ArgumentList
        // is cleared and would lose the program's arguments.
        var program = new[] { psi.FileName }.Concat(psi.ArgumentList).ToList();
        psi.FileName = "unshare";
        psi.ArgumentList.Clear();
        // In the script $0 is "sh" and $1 the folder. It mounts 16 KB there and writes up to 32 KB
        // of zeros, so dd stops when the space is gone. After the shift, exec replaces the shell
        // with the game, so the exit code is the game's own; 97 means that the mount failed.
        foreach (var a in new[] { "-m", "--propagation", "private", "sh", "-c",
                     "mount -t tmpfs -o size=16k none \"$1\" || exit 97; dd if=/dev/zero of=\"$1/fill\" bs=4k count=8 2>/dev/null; shift; exec \"$@\"",
                     "sh", dir.Path }.Concat(program))
            psi.ArgumentList.Add(a);
        var (code, output, err) = ProgramProcess.Run(psi);

        Assert.True(code == ExitCodes.DataFolderUnwritable, $"exit {code}: {err}");
        Assert.Empty(output);
        Assert.StartsWith("skyrune: The disk holding " + Path.Combine(dir.Path, "data", "preferences.db") + " is full", err);
        Assert.DoesNotContain("   at ", err);
    }
}
