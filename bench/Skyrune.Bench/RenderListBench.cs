/*
 * Plays the main scene and measures only the render-list build, in stopwatch ticks and in bytes
 * allocated. A warm-up runs first, then a fixed number of frames, each advancing the scene outside
 * the measured span before rebuilding the same list.
 */
using System.Diagnostics;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// What the window does on top of the simulation each frame, without the drawing itself: building the
/// render list of the main scene during a run. Time per build and managed bytes per build.
/// </summary>
public sealed class RenderListBench : IBench
{
    public string Name => "renderlist";
    public string Description => "main scene during a run: render-list build time and managed bytes per frame";

    public void Run(TextWriter output)
    {
        var run = new MainSceneRun(Path.GetTempPath(), seed: 3, persistentObjects: false, screen: new(540, 960));
        var host = run.Host;
        run.GameManager.Play();
        var list = new RenderList();

        void Frame() => run.FrameUntouchable();

        var warm = Stopwatch.StartNew();
        // Both limits must be met: 600 frames done in half a second still go on until two seconds
        // have passed.
        for (var i = 0; i < 600 || warm.Elapsed.TotalSeconds < 2; i++) { Frame(); list.Build(host.CurrentScene!); }

        const int frames = 1800;
        long buildTicks = 0, bytes = 0, worst = 0;
        int sprites = 0, ui = 0, particles = 0;
        for (var i = 0; i < frames; i++)
        {
            Frame();
            // Read outside the timestamps so its cost is not timed; it counts this thread's
            // allocations only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            list.Build(host.CurrentScene!);
            var dt = Stopwatch.GetTimestamp() - t;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            buildTicks += dt;
            worst = Math.Max(worst, dt);
            sprites += list.World.Count;
            ui += list.UI.Count;
            particles += list.Particles.Count;
        }
        // Microseconds per tick: at 10,000,000 ticks a second this is 0.1, so 500 ticks print as
        // 50 µs.
        var us = 1e6 / Stopwatch.Frequency;
        output.WriteLine($"build: mean {buildTicks * us / frames:F1} µs, worst {worst * us:F0} µs over {frames} frames");
        output.WriteLine($"managed bytes per build: {bytes / (double)frames:F1}");
        // Whole-number division drops the fraction: 1,799 particles over 1,800 frames print as 0.
        output.WriteLine($"per frame: {sprites / frames} world items, {particles / frames} particles, {ui / frames} UI elements");
    }
}
