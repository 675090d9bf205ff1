using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game.Scenes;

// The main scene's course: the sequencer, its segment templates and the end marker.
public static partial class SampleSceneBuilder
{
    public const string NomeGerador = "GeradorEspinhos2";
    public const string NomeMarcador = "MarcadorFimFaseEditor";

    /// <summary>Builds the course of <paramref name="curso"/> into a scene with the given balloon.</summary>
    public static GeradorEspinhos2Script ConstruirCurso(Scene scene, SceneObject? balao, CursoDef curso)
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
