/*
 * Starts the built Skyrune.dll with the dotnet host on an empty data folder and reads the JSON
 * state lines it prints. The first three states must come in order, the third with score 0, and
 * the folder is deleted whatever the outcome.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Skyrune.Game.Tests;

/// <summary>The built program as a child process, flown by its autopilot.</summary>
[Collection("Game")]
public sealed class ProgramEndToEndTests
{
    [Fact]
    public async Task A_fresh_data_folder_asks_for_the_nickname_then_shows_the_title_then_plays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyrune-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyrune.dll"));
            foreach (var a in new[] { "--headless", "--frames", "600", "--autopilot", "--data-dir", dir }) psi.ArgumentList.Add(a);
            // Settings of the calling shell would otherwise reach the child and change the run.
            // The list is copied first because entries are removed from the same dictionary.
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("SKYRUNE_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end; a child blocked on a full error pipe would never close its output.
            var err = p.StandardError.ReadToEndAsync();
            var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(p.WaitForExit(120_000), "the program did not end");
            Assert.True(p.ExitCode == 0, await err);
            var states = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("state").GetString()).ToList();
            Assert.Equal(new[] { "Apelido", "TelaEntrada", "Jogando" }, states.Take(3));
            // Nothing but state lines on standard output, and the score of a run that just began is low.
            var last = JsonDocument.Parse(lines[2]).RootElement;
            Assert.Equal(0, last.GetProperty("score").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
