using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;

namespace Skyrune.Game.Tests;

/// <summary>
/// A bare scene with a camera, a balloon (tag "Balao", a body and a hit box) and a course built by
/// <see cref="CursoSetup"/>: enough to drive the sequencer, the spikes and the coins without the main scene.
/// </summary>
public sealed class CourseFixture : IDisposable
{
    public const string Cena = "TesteCurso";
    public static readonly Vector3 Inicio = new(-0.02f, -0.66f, 0);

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
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
        cam.Position = new Vector3(0, -0.00999999f, -10);
        Balao = scene.Create("Balao", "Balao");
        Balao.Position = Inicio;
        Balao.AddComponent(new Rigidbody2D());
        Balao.AddComponent(new BoxCollider2D(CoursePassagem.MeioBalao * 2));
        Gerador = CursoSetup.Build(scene, Balao, Curso);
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
