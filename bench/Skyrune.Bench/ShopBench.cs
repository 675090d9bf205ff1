/*
 * Times the balloon skin bakes first, then runs two shop scenes headless and measures each one's
 * build, frame times and allocations. One stopwatch is restarted before each timed step, so set-up
 * between steps stays out of the figures. Results go to the given writer in invariant culture.
 */
using System.Diagnostics;
using System.Globalization;
using Skyrune.Engine;
using Skyrune.Game;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Bench;

/// <summary>
/// The balloon shop: painting the balloon skins (each alone, and all of them side by side as the shop and
/// the main scene do), building the shop scene, and its frame time and managed bytes per frame while idle.
/// </summary>
public sealed class ShopBench : IBench
{
    public string Name => "shop";
    public string Description => "balloon skins bake time; shop scene build, frame time and managed bytes per frame";

    private const int Frames = 1800;

    public void Run(TextWriter output)
    {
        var nomes = CatalogoBaloes.Todos.Select(b => b.Sprite).ToArray();

        // This must stay the first bake of the run, because its figure is meant to include JIT
        // time; the later ones are reported as warm.
        var sw = Stopwatch.StartNew();
        BalloonSkins.BakeAll(nomes);
        var frio = sw.Elapsed.TotalMilliseconds;

        var cada = new List<(string Nome, double Ms)>();
        foreach (var n in nomes)
        {
            sw.Restart();
            BalloonSkins.Bake(n);
            cada.Add((n, sw.Elapsed.TotalMilliseconds));
        }
        sw.Restart();
        Parallel.ForEach(nomes, n => BalloonSkins.Bake(n));
        var paralelo = sw.Elapsed.TotalMilliseconds;
        var lento = cada.MaxBy(c => c.Ms);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"skins: {nomes.Length} of {BalloonSkins.Largura}x{BalloonSkins.Altura} px; first bake in parallel (with JIT) {frio:F1} ms; warm: one at a time {cada.Sum(c => c.Ms):F1} ms (mean {cada.Average(c => c.Ms):F2} ms, slowest {lento.Nome} {lento.Ms:F2} ms), side by side on {Environment.ProcessorCount} cores {paralelo:F1} ms"));

        foreach (var cena in new[] { Cenas.Loja, Cenas.Loja720 })
        {
            // A new host with in-memory preferences and a fixed seed for each scene keeps the
            // second from starting on the first one's host.
            var host = new GameHost(new MemoryPreferences(), new HeadlessPlatform(), new SilentAudio(), seed: 3);
            SkyruneGame.Configure(host, new GameOptions { Headless = true });
            // Coins and the bought category are set before the load, so the timed build already
            // runs with them.
            GlobalScript.SetMoedas(150);
            GlobalScript.SetCategoriaBalaoComprado("coloridos");
            sw.Restart();
            var scene = host.LoadSceneNow(cena);
            var build = sw.Elapsed.TotalMilliseconds;
            var backend = new HeadlessBackend(host);
            var warm = Stopwatch.StartNew();
            // Both limits must be passed: at 0.1 ms a frame, 600 frames take only 60 ms and the
            // loop runs on to 1.5 s; at 5 ms it runs on to 600 frames, about 3 s.
            for (var i = 0; i < 600 || warm.Elapsed.TotalSeconds < 1.5; i++) backend.Frame();

            // Allocated before the byte counter is read, so its 1800 doubles don't count as frame
            // allocations.
            var times = new double[Frames];
            // Counts this thread only; what a frame might allocate on other threads is not
            // included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
            {
                sw.Restart();
                backend.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Taken before the sort and the report text, whose own allocations would otherwise be
            // counted. After sorting, the p99 is index 1782 of 1800, with 17 samples above it.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cena}: {scene.AllObjects.Count} objects, build {build:F1} ms; idle {Frames} frames: mean {times.Average():F3} ms, p99 {times[(int)(0.99 * Frames)]:F3} ms, {bytes / (double)Frames:F1} managed bytes/frame"));
        }
    }
}
