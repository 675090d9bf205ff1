using System.Diagnostics;
using System.Globalization;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// Frame times of an autopiloted game on a loopback database server, once healthy and once with every
/// request held for 2 s before it is sent. Frames are paced at 60 per second so the slow requests pile up
/// as they would in play (with a log entry every second and a table load every five on top of the game's
/// own traffic); the figure is the work time of each frame (the pacing sleep excluded).
/// </summary>
public sealed class SlowServerBench : IBench
{
    private const int Frames = 20 * 60;
    private const int WarmUp = 120;
    private static readonly TimeSpan Atraso = TimeSpan.FromSeconds(2);

    public string Name => "slow-server";
    public string Description => "frame times while every database request takes 2 s, against a healthy server";

    public void Run(TextWriter output)
    {
        var dir = BenchCleanup.TempFolder("skyrune-bench-slow-");
        try
        {
            var server = BenchSupport.StartServer(Path.Combine(dir, "server.db"));
            try
            {
                // Two rounds, alternating, so neither setting always runs on a warmer process.
                double maxSaudavel = 0, maxLento = 0;
                for (var rodada = 1; rodada <= 2; rodada++)
                {
                    maxSaudavel = Math.Max(maxSaudavel, Medir(output, $"healthy #{rodada}", server.BaseUrl, Path.Combine(dir, "a" + rodada), TimeSpan.Zero).Max);
                    maxLento = Math.Max(maxLento, Medir(output, $"slow 2 s #{rodada}", server.BaseUrl, Path.Combine(dir, "b" + rodada), Atraso).Max);
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame: healthy {maxSaudavel:0.000} ms, slow {maxLento:0.000} ms; ") +
                    (maxLento <= maxSaudavel ? "target met: no frame longer than with the healthy server" : "target missed"));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly record struct Figures(double Mean, double P99, double Max);

    private static Figures Medir(TextWriter output, string label, Uri url, string dataDir, TimeSpan atraso)
    {
        Directory.CreateDirectory(dataDir);
        using var prefs = new SqlitePreferences(Path.Combine(dataDir, "preferences.db"));
        var atrasador = new Atrasador(atraso);
        var (_, backend, client) = BenchSupport.AutopilotOnServer(prefs, url, dataDir, atrasador);

        // Each run starts from a collected heap, so a collection that one run's garbage makes due does not fall in the next.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var tempos = new double[Frames];
        var gcs = new int[Frames];
        var relogio = Stopwatch.StartNew();
        var quadro = TimeSpan.FromSeconds(1.0 / 60);
        for (var i = 0; i < Frames; i++)
        {
            // Besides the game's own traffic: a log entry every second and a table load every five,
            // as a player who keeps opening the record screen would cause.
            if (i % 60 == 59) client.SaveLog("Clicou para ver o ranking");
            if (i % 300 == 299) client.CarregaRecord();
            var inicio = Stopwatch.GetTimestamp();
            backend.Frame();
            tempos[i] = Stopwatch.GetElapsedTime(inicio).TotalMilliseconds;
            gcs[i] = GC.CollectionCount(0);
            var alvo = quadro * (i + 1);
            var resta = alvo - relogio.Elapsed;
            if (resta > TimeSpan.Zero) Thread.Sleep(resta);
        }
        var medidos = tempos.Skip(WarmUp).Order().ToArray();
        var pior = Array.IndexOf(tempos, medidos[^1], WarmUp);
        var comGc = pior > 0 && gcs[pior] != gcs[pior - 1];
        var semGc = Enumerable.Range(WarmUp, Frames - WarmUp).Where(i => gcs[i] == gcs[i - 1]).Max(i => tempos[i]);
        var f = new Figures(medidos.Average(), medidos[(int)(medidos.Length * 0.99)], medidos[^1]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {medidos.Length} frames after {WarmUp} warm-up; mean {f.Mean:0.000} ms, p99 {f.P99:0.000} ms, max {f.Max:0.000} ms; " +
            $"first {WarmUp} max {tempos.Take(WarmUp).Max():0.000} ms; requests sent {atrasador.Enviados}, answered {atrasador.Respondidos}; " +
            $"longest at frame {pior}{(comGc ? " (a collection ran in it)" : "")}; collections {gcs[^1] - gcs[WarmUp]}, max without one {semGc:0.000} ms; " +
            $"online {GlobalScript.IsFireBaseOk}, best {GlobalScript.GetRecord()}"));
        client.Encerrar();
        return f;
    }

    /// <summary>Holds every request for a while before it goes to the server.</summary>
    internal sealed class Atrasador(TimeSpan atraso) : DelegatingHandler(new SocketsHttpHandler())
    {
        private int enviados, respondidos;
        public int Enviados => Volatile.Read(ref enviados);
        public int Respondidos => Volatile.Read(ref respondidos);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref enviados);
            if (atraso > TimeSpan.Zero) await Task.Delay(atraso, ct).ConfigureAwait(false);
            var r = await base.SendAsync(request, ct).ConfigureAwait(false);
            Interlocked.Increment(ref respondidos);
            return r;
        }
    }
}
