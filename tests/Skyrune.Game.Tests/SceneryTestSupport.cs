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

    /// <summary>A main-scene skeleton like the one the main-scene builder hands to the setups.</summary>
    public static MainSceneParts Partes(Scene scene)
    {
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.LocalPosition = new Vector3(0, -0.00999999f, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5f });
        var canvas = scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var balao = scene.Create("Balao", "Balao");
        balao.LocalPosition = new Vector3(-0.02f, -0.66f, 0);
        var gm = scene.Create("GameManager").AddComponent(new GameManagerScript());
        var parts = new MainSceneParts { Scene = scene, Camera = cam, Canvas = canvas, Balao = balao, GameManager = gm };
        parts.BtnRecord = scene.Create("BtnRecord", parent: canvas);
        parts.BtnRecord.AddComponent(new UIButton { Size = new Vector2(200, 200) });
        parts.BtnBaloes = scene.Create("BtnBaloes", parent: canvas);
        parts.BtnBaloes.AddComponent(new UIButton { Size = new Vector2(200, 200) });
        return parts;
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
