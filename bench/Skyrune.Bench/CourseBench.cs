using System.Diagnostics;
using System.Globalization;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// The headless main scene climbing the course with the full course alive (thirty segments before each trim):
/// frame time and managed bytes per frame between batches, and across batches made and removed while coins
/// are collected; then the autopilot's look-ahead on its own.
/// </summary>
public sealed class CourseBench : IBench
{
    public string Name => "course";
    public string Description => "main scene on the course: ms and managed bytes per frame, steady and across batches with coins collected; autopilot look-ahead";

    public void Run(TextWriter output)
    {
        BenchSupport.InTempFolder("course", folder => RunIn(folder, output));
    }

    private static void RunIn(string folder, TextWriter output)
    {
        // First use in the process: the content check, then the templates with their art baked.
        var t0 = Stopwatch.StartNew();
        _ = Skyrune.Game.Content.CourseValidator.Padrao;
        var checagem = t0.Elapsed.TotalMilliseconds;
        t0.Restart();
        var templates = CursoTemplates.Criar();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first use: content check {checagem:F1} ms, {templates.Count} templates with their art {t0.Elapsed.TotalMilliseconds:F1} ms"));

        var run = new MainSceneRun(folder, seed: 7);
        var (host, scene, backend, gm, balao) = (run.Host, run.Scene, run.Backend, run.GameManager, run.Balao);
        var curso = gm.GeradorEspinhos!;
        gm.Play();

        // Weave between the lanes so the balloon keeps meeting coins; spikes ignore it.
        var frame = 0;
        var faixas = new[] { BalaoScript.SentidoMover.ParaEsquerda, BalaoScript.SentidoMover.Centralizar, BalaoScript.SentidoMover.ParaDireita, BalaoScript.SentidoMover.Centralizar };
        void Frame()
        {
            GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Ligado;
            GlobalScript.BalaoTempoInvencivel = true;
            if (++frame % 20 == 0) balao.SetSentido(faixas[frame / 20 % faixas.Length]);
            backend.Frame();
        }

        // Warm up past the first trim and one batch more, so every segment path (new copy, parked copy) has run.
        var warm = Stopwatch.StartNew();
        while (curso.index < 40 || warm.Elapsed.TotalSeconds < 2) Frame();

        // Steady: frames in which no batch is made.
        var antes = curso.index;
        var steady = new List<double>(4000);
        long steadyBytes = 0;
        var sw = new Stopwatch();
        while (steady.Count < 600)
        {
            var idx = curso.index;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Frame();
            sw.Stop();
            var b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (curso.index != idx) continue;
            steady.Add(sw.Elapsed.TotalMilliseconds);
            steadyBytes += b;
        }

        // Across batches: every frame, with coins collected and segments made and removed.
        var moedas0 = GlobalScript.GetMoedas();
        var index0 = curso.index;
        var copias0 = curso.CopiasFeitas;
        var times = new List<double>(8000);
        var cheio = 0;
        var allocFrames = 0;
        long maxFrameBytes = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 7200; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Frame();
            sw.Stop();
            var b = GC.GetAllocatedBytesForCurrentThread() - b0;
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (b > 0) allocFrames++;
            maxFrameBytes = Math.Max(maxFrameBytes, b);
            if (curso.EspinhosCriados.Count == 30) cheio++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"course: {curso.EspinhosCriados.Count} segments alive, segment {curso.index}, altitude {GlobalScript.ContadorMovimentos}, state {GlobalScript.EstadoJogo}, warm-up reached segment {antes}"));
        Report(output, "steady play (no batch in the frame)", steady, steadyBytes);
        Report(output, "across batches", times, bytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  in those frames: {curso.index - index0} segments made (and as many removed; {curso.CopiasFeitas - copias0} of them new copies, the rest parked ones placed again), {GlobalScript.GetMoedas() - moedas0} coins collected, {cheio} frames with 30 segments alive, {allocFrames} frames allocated, largest {maxFrameBytes} bytes"));

        // The autopilot's look-ahead, as it runs once a frame in headless autopilot runs.
        var piloto = new CursoPiloto();
        var interruptor = scene.FindComponent<BalaoLigaDesligaScript>();
        for (var i = 0; i < 200; i++) piloto.Escolher(scene, balao, interruptor);
        var olhar = new List<double>(2000);
        var pb = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            sw.Restart();
            piloto.Escolher(scene, balao, interruptor);
            sw.Stop();
            olhar.Add(sw.Elapsed.TotalMilliseconds);
        }
        Report(output, "autopilot look-ahead (per call)", olhar, GC.GetAllocatedBytesForCurrentThread() - pb);
    }

    private static void Report(TextWriter output, string label, List<double> times, long bytes)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {times.Count} frames, mean {times.Average():F3} ms, p50 {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {sorted[^1]:F3} ms, {bytes / (double)times.Count:F1} managed bytes/frame ({bytes} total)"));
    }
}
