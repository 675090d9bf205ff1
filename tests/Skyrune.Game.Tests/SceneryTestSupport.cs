using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Scenes;

namespace Skyrune.Game.Tests;

/// <summary>
/// A small scene built by the test on the shared game harness (memory preferences, strict errors,
/// a seeded random, GlobalScript reset), stepped by the headless backend at 60 frames a second.
/// </summary>
internal sealed class Palco
{
    public const string NomeCena = "Palco";

    private Palco(Action<Scene> build, int seed)
    {
        Harness = new GameHarness(new GameHarnessOptions { Seed = seed });
        Host.Scenes.Register(NomeCena, build);
        Scene = Host.LoadSceneNow(NomeCena);
    }

    public GameHarness Harness { get; }
    public GameHost Host => Harness.Host;
    public HeadlessPlatform Platform => Harness.Platform;
    public RecordingAudio Audio => Harness.Audio;
    public HeadlessBackend Backend => Harness.Backend;
    public Scene Scene { get; }
    public float Now => Host.Time.Now;

    public static Palco Criar(Action<Scene> build, int seed = 1) => new(build, seed);

    public void Run(int frames = 1) => Backend.Run(frames);

    public void RunSeconds(float seconds) => Backend.RunSeconds(seconds);

    public void RunUntil(Func<bool> condition, int maxFrames = 10_000)
        => Assert.True(Backend.RunUntil(condition, maxFrames), "condition not reached");

    /// <summary>The main scene's own bare frame, with the two title buttons that carry badges.</summary>
    public static EsqueletoPrincipal Partes(Scene scene)
    {
        var e = SampleSceneBuilder.Esqueleto(scene);
        e.GameManager.BtnRecord = scene.Create("BtnRecord", parent: e.Canvas);
        e.GameManager.BtnRecord.AddComponent(new UIButton { Size = new Vector2(200, 200) });
        e.GameManager.BtnBaloes = scene.Create("BtnBaloes", parent: e.Canvas);
        e.GameManager.BtnBaloes.AddComponent(new UIButton { Size = new Vector2(200, 200) });
        return e;
    }

    /// <summary>Levels whose fields tell them apart: level i has pitch 1 + i/10 and streak speed i.</summary>
    public static InfoGeracao[] Niveis(int count, float tempoProximo = 10f, float frequencia = 1000f, float passoTempo = 0f)
    {
        var niveis = new InfoGeracao[count];
        for (var i = 0; i < count; i++)
            niveis[i] = new InfoGeracao(frequencia + i, tempoProximo + i * passoTempo, 1f + i / 10f, 0.5f + i / 100f, i, 0.05f + i / 100f);
        return niveis;
    }
}
