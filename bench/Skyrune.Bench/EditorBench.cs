/*
 * Builds one level text from the course's segment names, opens it in a fresh headless host six
 * times and times the first frame of each, then keeps the sixth host for the idle and scrolling
 * measurements. Abrir must store the level and name it before the scene runs, because the first
 * frame is where it is opened. Medir gets the same host, backend and render list both times, so
 * scrolling starts from the state the idle run left.
 */
using System.Diagnostics;
using System.Globalization;
using Skyrune.Engine;
using Skyrune.Game;
using Skyrune.Game.Content;

namespace Skyrune.Bench;

/// <summary>
/// The level editor with a stored level of 200 spikes: loading it onto the canvas, then the frame time and
/// managed bytes per frame (the step and the render list a window draws) while nothing changes and while
/// the wheel scrolls the column.
/// </summary>
public sealed class EditorBench : IBench
{
    public string Name => "editor";
    public string Description => "level editor: loading a 200-spike level; frame time and managed bytes per frame idle and scrolling";

    private const int Espinhos = 200;
    private const int Frames = 1800;

    public void Run(TextWriter output)
    {
        var segmentos = CourseData.Padrao.Segmentos;
        // Segment names repeat in order while the index stays unique: with 3 segments, entry 4
        // would take the name at position 1 and end in index_4.
        var nomes = Enumerable.Range(0, Espinhos).Select(i => $"{segmentos[i % segmentos.Length].Nome}(Clone)index_{i}").ToArray();
        var texto = new InfoNivel("Bench200", ListaEspinhos.Escrever(nomes), "").ParaTexto();

        var cargas = new List<double>();
        for (var rodada = 0; rodada < 6; rodada++)
        {
            var (host, backend, carga) = Abrir(texto);
            cargas.Add(carga);
            // Rounds 0 to 4 only add a load time; round 5 goes on to measure frames with its own
            // host.
            if (rodada < 5) continue;

            var canvas = host.CurrentScene!.FindComponent<EditorEspinhoScript>()!;
            // A partly loaded level would give figures that are too good, so any other count stops
            // the bench.
            if (canvas.EspinhosSelecionados.Count != Espinhos) throw new InvalidOperationException($"loaded {canvas.EspinhosSelecionados.Count} spikes");
            var lista = new RenderList();
            for (var i = 0; i < 300; i++) { backend.Frame(); lista.Build(host.CurrentScene!); }
            Medir(output, "idle", host, backend, lista, null);
            // The wheel turns every frame, up the whole column and back down.
            var quadro = 0;
            // The counter also advances in Medir's 120 warm-up frames. At one call per frame, the
            // timed part is 780 frames up, 900 down and 120 up again.
            Medir(output, "scrolling", host, backend, lista, w => w.AddMouseWheel((quadro++ / 900) % 2 == 0 ? 1f : -1f));
        }
        cargas.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loading a stored level of {Espinhos} spikes onto the canvas (read, parse, place; the frame it happens in): median {cargas[cargas.Count / 2]:F1} ms, best {cargas[0]:F1} ms, first (with JIT) {cargas[^1]:F1} ms"));
    }

    private static (GameHost, HeadlessBackend, double) Abrir(string texto)
    {
        var host = new GameHost(new MemoryPreferences(), new HeadlessPlatform(), new SilentAudio(), seed: 5);
        SkyruneGame.Configure(host, new GameOptions { Headless = true });
        GlobalScript.SetPanelExplicaEspinhos();
        GlobalScript.SalvaNovoNivel(texto);
        GlobalScript.NomeNivelEditando = "Nivel_1";
        host.LoadSceneNow(Cenas.EditorFase);
        var backend = new HeadlessBackend(host);
        // The controller opens the stored level when it first runs, in the first frame.
        var sw = Stopwatch.StartNew();
        // Host setup and the scene load are done by now, so the time covers this frame only.
        backend.Frame();
        return (host, backend, sw.Elapsed.TotalMilliseconds);
    }

    private static void Medir(TextWriter output, string como, GameHost host, HeadlessBackend backend, RenderList lista, Action<InputState.Writer>? entrada)
    {
        backend.InputSource = entrada == null ? null : (_, w) => entrada(w);
        for (var i = 0; i < 120; i++) { backend.Frame(); lista.Build(host.CurrentScene!); }
        var times = new double[Frames];
        var sw = new Stopwatch();
        // The sample array and the stopwatch exist before this reading, so they are not counted.
        // The counter covers the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            sw.Restart();
            backend.Frame();
            lista.Build(host.CurrentScene!);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var cam = host.CurrentScene!.MainCamera!.Owner.Position.Y;
        Array.Sort(times);
        // The times are sorted, so index (int)(0.99 * 1800) = 1782 leaves 17 slower frames above
        // the p99.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Espinhos} spikes, {como} ({Frames} frames, camera ends at y {cam:F0}): mean {times.Average():F3} ms, p99 {times[(int)(0.99 * Frames)]:F3} ms, {bytes / (double)Frames:F1} managed bytes/frame ({lista.World.Count} world and {lista.UI.Count} UI items drawn)"));
        backend.InputSource = null;
    }
}
