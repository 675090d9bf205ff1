using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;
using Skyrune.Game.Scenes;

namespace Skyrune.Game;

/// <summary>Adds the course (sequencer, segment templates, end marker) to the main scene.</summary>
public static class CursoSetup
{
    public const string NomeGerador = "GeradorEspinhos2";
    public const string NomeMarcador = "MarcadorFimFaseEditor";

    /// <summary>Checks the course and bakes its art on worker threads, so the main scene finds both ready.</summary>
    public static void PreAquecer() => Task.Run(() => SpikeArt.PreAquecer(CourseValidator.Padrao.Curso));

    public static void Build(MainSceneParts parts)
    {
        var gerador = Build(parts.Scene, parts.Balao, CourseValidator.Padrao.Curso);
        parts.GameManager.GeradorEspinhos = gerador;
    }

    /// <summary>Builds the course of <paramref name="curso"/> into a scene with the given balloon.</summary>
    public static GeradorEspinhos2Script Build(Scene scene, SceneObject? balao, CursoDef curso)
    {
        var obj = scene.Create(NomeGerador);
        obj.Position = new Vector3(0, curso.AlturaInicial, 0);

        var marcador = scene.Create(NomeMarcador);
        marcador.Position = new Vector3(GeradorEspinhos2Script.XSegmento, curso.AlturaInicial + 10f, 0);
        marcador.AddComponent(new SpriteRenderer(SpikeArt.FimFase, 4));
        marcador.AddComponent(new BoxCollider2D(new Vector2(2 * CourseData.Parede, 0.5f)));
        marcador.AddComponent(new MarcadorFimFaseEditorScript());
        // Only an editor level has an end; in normal play the marker stays out of the way.
        marcador.SetActive(GlobalScript.JogandoFaseEditor);

        var gerador = new GeradorEspinhos2Script
        {
            MarcadorFimFaseEditor = marcador,
            Balao = balao,
            DistanciaEntreEspinhos = curso.DistanciaEntreEspinhos,
            QuantidadeEspinhos = curso.QuantidadeEspinhos,
        };
        foreach (var b in curso.Baldes) gerador.InfoDificuldade.Add(new InfoDificuldade(b.Momento, b.Dificuldades));
        gerador.Espinhos.AddRange(CursoTemplates.Criar(curso));
        return obj.AddComponent(gerador);
    }
}
