/*
 * Turns each segment definition of a course into an object tree: a root with
 * EspinhoCompletoScript, and under it the spikes, coins, bananas and selection frame. The course
 * overload of Criar calls the segment overload, which gets the pieces from Espinho, BananaFactory
 * and Frame. Nothing is cached here, so each call builds new objects. Other scripts later find the
 * pieces by name, tag and parent, so those must stay in step with them.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game;

/// <summary>
/// Builds the segment templates from the course's design data: the spikes, the coins, the bananas and the
/// editor's selection frame with its delete control. The editor's palette uses the same templates.
/// </summary>
public static class CursoTemplates
{
    /// <summary>Distance from a segment's x to the shaft's centre line (the balloon's centre lane at x −0.02).</summary>
    public const float DeslocamentoX = GeradorEspinhos2Script.XSegmento - (-0.02f);
    public const string TagFrame = "FrameSelecao";
    public const string NomeDeletar = "DeletaEspinhoEditor";
    public const int OrdemEspinho = 5, OrdemMoeda = 6, OrdemFrame = 9;

    /// <summary>Fresh templates of the default course (checked first).</summary>
    public static List<SceneObject> Criar() => Criar(CourseValidator.Padrao.Curso);

    public static List<SceneObject> Criar(CursoDef curso)
    {
        var lista = new List<SceneObject>(curso.Segmentos.Length);
        foreach (var s in curso.Segmentos) lista.Add(Criar(s, curso.DistanciaEntreEspinhos));
        return lista;
    }

    /// <summary>
    /// Turns a shaft position into one local to the segment root. With the root at XSegmento, shaft
    /// x 0 lands at world x -0.02, the balloon's centre lane; y stays relative to the root.
    /// </summary>
    private static Vector3 Local(Vector2 shaft) => new(shaft.X - DeslocamentoX, shaft.Y, 0);

    public static SceneObject Criar(SegmentoDef def, float distancia)
    {
        var raiz = new SceneObject(def.Nome);
        raiz.AddComponent(new EspinhoCompletoScript { NivelDificuldade = def.Dificuldade });

        for (var i = 0; i < def.Espinhos.Length; i++)
            raiz.AddChild(Espinho(def.Espinhos[i], i + 1));

        for (var i = 0; i < def.Moedas.Length; i++)
        {
            // EspinhoCompletoScript finds coins among the root's direct children by the prefix
            // "Coin", and its draw skips the first one added: of two coins only the second can
            // show, and a single coin stays hidden.
            var moeda = new SceneObject("Coin" + (i + 1)) { LocalPosition = Local(def.Moedas[i]) };
            moeda.AddComponent(new SpriteRenderer(SpikeArt.Moeda, OrdemMoeda));
            moeda.AddComponent(new CircleCollider2D(CourseValidator.RaioMoeda));
            moeda.AddComponent(new AudioSource { Clip = SpikeArt.SomMoeda, Volume = 0.8f });
            moeda.AddComponent(new CoinScript { Fase = i * 1.3f });
            raiz.AddChild(moeda);
        }

        // Bananas may be null for a segment that has none; Espinhos and Moedas must be arrays,
        // empty if need be.
        if (def.Bananas != null)
            foreach (var b in def.Bananas)
                if (BananaFactory.Criar(new Vector2(b.X - DeslocamentoX, b.Y)) is { } banana) raiz.AddChild(banana);

        raiz.AddChild(Frame(distancia));
        return raiz;
    }

    /// <summary>
    /// The starting angle has to be set before the spike first runs, because EspinhoScript.Start
    /// records it as the angle that Rearmar restores. For turning bars, numero 1 gives 37 and
    /// numero 5 gives 185 % 180 = 5.
    /// </summary>
    private static SceneObject Espinho(EspinhoDef e, int numero)
    {
        var forma = Forma.De(e);
        var obj = new SceneObject("Espinho" + numero, EspinhoScript.Tag) { LocalPosition = Local(forma.Centro) };
        var espessura = CourseData.Espessura;
        float comprimento;
        Sprite sprite;
        var flip = false;
        var script = new EspinhoScript();
        switch (e.Tipo)
        {
            case TipoEspinho.ParedeEsquerda:
            case TipoEspinho.ParedeDireita:
                // Walls take their length from the computed shape; the other kinds use the
                // definition's Comprimento.
                comprimento = forma.MeiaExtensao.X * 2;
                sprite = SpikeArt.Parede(comprimento, espessura);
                flip = e.Tipo == TipoEspinho.ParedeDireita;
                break;
            case TipoEspinho.Barra:
                comprimento = e.Comprimento;
                sprite = SpikeArt.Barra(comprimento, espessura);
                break;
            default:
                comprimento = e.Comprimento;
                sprite = SpikeArt.Giratorio(comprimento, espessura);
                script.Rotacionar = true;
                script.VelocidadeRotacao = e.VelocidadeRotacao;
                // Turning bars start at different angles so the course does not look stamped.
                obj.LocalRotation = (numero * 37) % 180;
                break;
        }
        obj.AddComponent(new SpriteRenderer(sprite, OrdemEspinho) { FlipX = flip, DrawSize = new Vector2(comprimento, espessura + 2 * SpikeArt.Dentes) });
        // The hit box leaves out the Dentes that the picture adds on both sides, so touching only
        // the drawn teeth does not count.
        obj.AddComponent(new BoxCollider2D(new Vector2(comprimento, espessura)));
        obj.AddComponent(new AudioSource { Clip = SpikeArt.Batida });
        obj.AddComponent(script);
        return obj;
    }

    /// <summary>Size of the selection frame around a segment.</summary>
    public static Vector2 TamanhoFrame(float distancia) => new(2 * CourseData.Parede - 0.2f, distancia - 0.3f);

    /// <summary>The selection frame around the segment, and the delete control at its top-right corner.</summary>
    private static SceneObject Frame(float distancia)
    {
        var tamanho = TamanhoFrame(distancia);
        var frame = new SceneObject(EspinhoCompletoScript.NomeFrame, TagFrame) { LocalPosition = new Vector3(-DeslocamentoX, 0, 0) };
        frame.AddComponent(new SpriteRenderer(SpikeArt.Frame(tamanho.X, tamanho.Y), OrdemFrame) { DrawSize = tamanho });
        frame.AddComponent(new BoxCollider2D(tamanho));
        frame.AddComponent(new FrameSelecaoScript());
        // DeletaEspinhoEditorScript searches by this tag, then reads FrameSelecaoScript from the
        // parent, so the control must hang directly under the frame. Its 0.7 box, centred 0.5 in
        // from the top and right edges, leaves a margin of 0.15.
        var deletar = new SceneObject(NomeDeletar, NomeDeletar) { LocalPosition = new Vector3(tamanho.X / 2 - 0.5f, tamanho.Y / 2 - 0.5f, 0) };
        deletar.AddComponent(new SpriteRenderer(SpikeArt.Deletar, OrdemFrame + 1));
        deletar.AddComponent(new BoxCollider2D(new Vector2(0.7f, 0.7f)));
        deletar.AddComponent(new DeletaEspinhoEditorScript());
        frame.AddChild(deletar);
        return frame;
    }
}
