using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// Frame times of an autopiloted game on a real preferences file, once undisturbed and once while another
/// process holds the file's write lock for 10 s. Frames are paced at 60 per second, and on top of the
/// game's own coins and plays a coin is added every quarter second, so there are writes all through the
/// lock. The figure is the work time of each frame; afterwards the file must hold every value the game set.
/// </summary>
public sealed class PrefsLockBench : IBench
{
    private const int Frames = 14 * 60;
    private const int WarmUp = 60;
    private const int LockFrom = 2 * 60;
    private const double LockSeconds = 10;
    public const string HoldLockArgument = "--hold-prefs-lock";

    public string Name => "prefs-lock";
    public string Description => "longest frame while another process holds the preferences file's write lock for 10 s, against none";

    public void Run(TextWriter output) => BenchSupport.InTempFolder("prefs-lock", dir =>
    {
        double livre = 0, preso = 0;
        // Two rounds, alternating, so neither setting always runs on a warmer process.
        for (var rodada = 1; rodada <= 2; rodada++)
        {
            livre = Math.Max(livre, Medir(output, $"no lock #{rodada}", Path.Combine(dir, "a" + rodada), false));
            preso = Math.Max(preso, Medir(output, $"lock held 10 s #{rodada}", Path.Combine(dir, "b" + rodada), true));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame: no lock {livre:0.000} ms, lock held {preso:0.000} ms; ") +
            (preso <= livre ? "target met: no frame longer than without the lock" : "target missed"));
    });

    private static double Medir(TextWriter output, string label, string dataDir, bool comTrava)
    {
        Directory.CreateDirectory(dataDir);
        var arquivo = Path.Combine(dataDir, "preferences.db");
        var prefs = new SqlitePreferences(arquivo);
        var host = new GameHost(prefs, new HeadlessPlatform(), new SilentAudio(), seed: 7);
        var options = new GameOptions { Headless = true, Autopilot = true, Seed = 7, DataDir = dataDir };
        SkyruneGame.Configure(host, options);
        var backend = new HeadlessBackend(host) { InputSource = SkyruneGame.CreateAutopilot(options) };
        SkyruneGame.Start(host);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Process? trava = null;
        var tempos = new double[Frames];
        var atrasados = 0;
        var relogio = Stopwatch.StartNew();
        var quadro = TimeSpan.FromSeconds(1.0 / 60);
        for (var i = 0; i < Frames; i++)
        {
            if (comTrava && i == LockFrom) trava = Travar(arquivo);
            if (i % 15 == 0) GlobalScript.SetMoedas(1);
            var inicio = Stopwatch.GetTimestamp();
            backend.Frame();
            tempos[i] = Stopwatch.GetElapsedTime(inicio).TotalMilliseconds;
            if (prefs.Unstored > 0) atrasados++;
            var resta = quadro * (i + 1) - relogio.Elapsed;
            if (resta > TimeSpan.Zero) Thread.Sleep(resta);
        }
        var liberou = trava == null || trava.WaitForExit(30_000);
        trava?.Dispose();
        var guardado = prefs.Flush(TimeSpan.FromSeconds(30));
        var esperado = (prefs.GetInt("Moedas"), prefs.GetInt("qtdJogadas"), prefs.GetString("Apelido"));
        FireBaseAnaliticsScript.AoSair(host, 0);
        prefs.Dispose();
        using var reaberto = new SqlitePreferences(arquivo);
        var noArquivo = (reaberto.GetInt("Moedas"), reaberto.GetInt("qtdJogadas"), reaberto.GetString("Apelido"));

        var medidos = tempos.Skip(WarmUp).Order().ToArray();
        var max = medidos[^1];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {medidos.Length} frames after {WarmUp} warm-up; mean {medidos.Average():0.000} ms, p99 {medidos[(int)(medidos.Length * 0.99)]:0.000} ms, " +
            $"max {max:0.000} ms (at frame {Array.IndexOf(tempos, max, WarmUp)}); frames ending with changes not yet in the file {atrasados}; " +
            $"lock released {liberou}; file caught up {guardado}; coins/plays/nickname in memory {esperado}, in the file {noArquivo}"));
        if (esperado != noArquivo) output.WriteLine($"{label}: VALUES LOST");
        return max;
    }

    /// <summary>Starts a process that takes the file's write lock, and returns once it holds it.</summary>
    private static Process Travar(string arquivo)
    {
        var self = typeof(PrefsLockBench).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(HoldLockArgument);
        psi.ArgumentList.Add(arquivo);
        psi.ArgumentList.Add(LockSeconds.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        if (p.StandardOutput.ReadLine() != "locked") throw new InvalidOperationException("the lock holder did not start");
        return p;
    }

    /// <summary>The other process: holds an open write transaction on the file for that many seconds.</summary>
    public static int HoldLock(string arquivo, double segundos)
    {
        using var c = new SqliteConnection($"Data Source={arquivo};Pooling=False");
        c.Open();
        using var tx = c.BeginTransaction(); // BEGIN IMMEDIATE takes the write lock
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "INSERT OR REPLACE INTO prefs(key, kind, text) VALUES ('held-by-bench', 0, 'x')";
            cmd.ExecuteNonQuery();
        }
        Console.WriteLine("locked");
        Console.Out.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(segundos));
        tx.Commit();
        return 0;
    }
}
