using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;
using Skyrune.Game.Scenes;

namespace Skyrune.Game.Tests;

/// <summary>
/// A bare scene with a camera, a balloon (tag "Balao", a body and a hit box) and a course built by
/// the main scene's own course builder: enough to drive the sequencer, the spikes and the coins without the main scene.
/// </summary>
public sealed class CourseFixture : IDisposable
{
    public const string Cena = "TesteCurso";
    public static readonly Vector3 Inicio = GameManagerScript.PosicaoBalaoInicial;

    public CourseFixture(CursoDef? curso = null, Action? antes = null)
    {
        Harness = new GameHarness();
        Curso = curso ?? CourseData.Padrao;
        antes?.Invoke();
        Harness.Host.Scenes.Register(Cena, Build);
        Harness.Load(Cena);
        // The sequencer starts on the first frame; its segments start on the second.
        Harness.Run(2);
    }

    public GameHarness Harness { get; }
    public CursoDef Curso { get; }
    public SceneObject Balao { get; private set; } = null!;
    public GeradorEspinhos2Script Gerador { get; private set; } = null!;
    public Scene Scene => Harness.Scene;

    private void Build(Scene scene)
    {
        SampleSceneBuilder.CriarCamera(scene);
        Balao = SampleSceneBuilder.CriarBalao(scene);
        Balao.AddComponent(new Rigidbody2D());
        Balao.AddComponent(new BoxCollider2D(CoursePassagem.MeioBalao * 2));
        Gerador = SampleSceneBuilder.ConstruirCurso(scene, Balao, Curso);
    }

    /// <summary>Puts the balloon somewhere and runs frames (contacts are found at the end of each).</summary>
    public void Mover(Vector3 posicao, int frames = 1)
    {
        Balao.Position = posicao;
        Harness.Run(frames);
    }

    /// <summary>The live (not parked) segments of the scene, by name.</summary>
    public List<SceneObject> Segmentos()
    {
        var lista = new List<SceneObject>();
        foreach (var o in Scene.AllObjects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<EspinhoCompletoScript>() != null) lista.Add(o);
        return lista;
    }

    public void Dispose() => Harness.Dispose();

    // Small courses for the sequencer's rules.
    private static readonly Vector2[] TresMoedas = { new(-1.5f, 1.6f), new(0, 1.6f), new(1.5f, 1.6f) };

    public static SegmentoDef Segmento(string nome, int dificuldade, params EspinhoDef[] espinhos)
        => new(nome, dificuldade, espinhos.Length > 0 ? espinhos : new[] { new EspinhoDef(TipoEspinho.ParedeEsquerda, -0.75f, 0) }, TresMoedas);

    public static CursoDef Pequeno(float distancia = 4f, int quantidade = 200, float altura = 0f, BaldeDef[]? baldes = null, SegmentoDef[]? segmentos = null)
        => new("test course", distancia, quantidade, altura,
            segmentos ?? new[] { Segmento("A", 1), Segmento("B", 1), Segmento("C", 2) },
            baldes ?? new[] { new BaldeDef(1, new[] { 1 }), new BaldeDef(11, new[] { 1, 2, 2 }) });
}
