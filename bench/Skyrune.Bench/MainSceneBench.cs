using System.Diagnostics;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>The headless main scene during a run: time per frame and managed bytes allocated per frame.</summary>
public sealed class MainSceneBench : IBench
{
    public string Name => "main-scene";
    public string Description => "headless main scene in a run (fan on, lane changes): ms and managed bytes per frame";

    public void Run(TextWriter output)
    {
        // A silent device: the test recorder would keep a growing list of every sound played.
        var host = new GameHost(new MemoryPreferences(), audio: new SemSom(), seed: 7);
        SkyruneGame.Configure(host, new GameOptions { Headless = true });
        GlobalScript.SetApelido("Bench");
        var sw = Stopwatch.StartNew();
        host.LoadSceneNow(Cenas.Principal);
        Skyrune.Game.Scenes.CenaInicialBuilder.ConstruirPersistentes(host.CurrentScene!);
        var backend = new HeadlessBackend(host);
        backend.Run(1);
        output.WriteLine($"scene build and first frame: {sw.Elapsed.TotalMilliseconds:F1} ms");

        var scene = host.CurrentScene!;
        var gm = scene.FindComponent<GameManagerScript>()!;
        var balao = scene.FindComponent<BalaoScript>()!;
        gm.Play();
        scene.FindComponent<BalaoLigaDesligaScript>()!.Alternar();
        // Spikes ignore the balloon, so the run goes on for the whole measurement.
        GlobalScript.BalaoTempoInvencivel = true;

        var frame = 0;
        var lanes = new[] { BalaoScript.SentidoMover.ParaEsquerda, BalaoScript.SentidoMover.Centralizar, BalaoScript.SentidoMover.ParaDireita, BalaoScript.SentidoMover.Centralizar };
        backend.AfterFrame = _ =>
        {
            frame++;
            if (frame % 45 == 0) balao.SetSentido(lanes[frame / 45 % lanes.Length]);
            GlobalScript.BalaoTempoInvencivel = true;
        };
        backend.Run(600); // warm-up: the ramp reaches full force, caches fill

        Measure("whole scene", backend, output);
        // The same run with the course sequencer and the spawner held still: what the spine itself costs.
        foreach (var o in scene.AllObjects)
            foreach (var c in o.Components)
                if (c is GeradorEspinhos2Script or GeradorEspinhosScript) c.Enabled = false;
        Measure("without course growth and spawns", backend, output);
    }

    private static void Measure(string what, HeadlessBackend backend, TextWriter output)
    {
        const int frames = 6000;
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var gc0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        backend.Run(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        output.WriteLine($"[{what}] {frames} frames, state after: {GlobalScript.EstadoJogo}, altitude {GlobalScript.ContadorMovimentos}");
        output.WriteLine($"[{what}] time per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        output.WriteLine($"[{what}] managed bytes per frame: {bytes / (double)frames:F1} ({bytes} over the run), gen0 collections: {GC.CollectionCount(0) - gc0}");
    }

    private sealed class SemSom : IAudioOutput
    {
        public float MasterVolume { get; set; } = 1f;
        public void OnPlay(AudioSource source) { }
        public void Sync(IReadOnlyList<AudioSource> sources) { }
    }
}
