using System.Diagnostics;
using System.Globalization;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// The headless main scene during a run with everything alive (course, scenery, drifters, streaks): frame
/// time and managed bytes per frame in steady play, then across whole detonations (the fourth banana, the
/// burst of explosions, the shake and the manager's sound).
/// </summary>
public sealed class DetonationBench : IBench
{
    public string Name => "detonation";
    public string Description => "main scene: frame time and managed bytes per frame in steady play and during detonations";

    private const int Warmup = 900, Steady = 1800, Detonations = 12, FramesPerDetonation = 150;

    public void Run(TextWriter output)
    {
        BenchSupport.InTempFolder("detonation", folder => RunIn(folder, output));
    }

    private static void RunIn(string folder, TextWriter output)
    {
        var run = new MainSceneRun(folder, seed: 7);
        var (host, scene, backend, gm) = (run.Host, run.Scene, run.Backend, run.GameManager);
        var dinamite = scene.FindComponent<DinamiteScript>()!;
        gm.Play();

        // Keep the run going for the whole measurement: the fan on, the balloon untouchable.
        void Frame() => run.FrameUntouchable();

        // Long enough in wall-clock time for the JIT's second tier to settle.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < Warmup || warm.Elapsed.TotalSeconds < 2; i++) Frame();
        // A first detonation outside the measurement, so every path has run once.
        Detona(dinamite);
        for (var i = 0; i < FramesPerDetonation; i++) Frame();

        var steady = Measure(Steady, Frame);
        var times = new List<double>(Detonations * FramesPerDetonation);
        long bytes = 0;
        for (var d = 0; d < Detonations; d++)
        {
            Detona(dinamite);
            var m = Measure(FramesPerDetonation, Frame);
            times.AddRange(m.Times);
            bytes += m.Bytes;
        }

        int espinhos = 0, segmentos = 0;
        foreach (var o in scene.AllObjects)
        {
            if (o.Tag == "Espinho") espinhos++;
            if (o.GetComponent<EspinhoCompletoScript>() is { } seg && o.ActiveInHierarchy) segmentos++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene: {scene.AllObjects.Count} objects, {segmentos} live segments, {espinhos} spike objects, state {GlobalScript.EstadoJogo}, altitude {GlobalScript.ContadorMovimentos}, level {GlobalScript.IndexVelocidade}"));
        Report(output, "steady play", steady.Times, steady.Bytes);
        Report(output, "during detonations", times, bytes);
    }

    private static void Detona(DinamiteScript dinamite)
    {
        while (dinamite.ContBananasDinamite < 3) dinamite.IncrementaDinamite();
        dinamite.IncrementaDinamite();
    }

    private static (List<double> Times, long Bytes) Measure(int frames, Action frame)
    {
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The list of times was sized up front, so the difference is the game's own allocation.
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Report(TextWriter output, string label, List<double> times, long bytes)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {times.Count} frames, mean {times.Average():F3} ms, p50 {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {sorted[^1]:F3} ms, {bytes / (double)times.Count:F1} managed bytes/frame ({bytes} total)"));
    }

    private sealed class SilentAudio : IAudioOutput
    {
        public float MasterVolume { get; set; } = 1f;
        public void OnPlay(AudioSource source) { }
        public void Sync(IReadOnlyList<AudioSource> sources) { }
    }
}
