using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A placed spike's selection frame: a press on it selects the spike, a second press clears the selection.</summary>
public sealed class FrameSelecaoScript : ToqueScript
{
    public int IndexEspinho;
    public IEditorEspinhos? EditorEspinho;
    public bool Selecionado;
    public string NomeEspinho = "";
    public SpriteRenderer? sr;

    private static readonly List<SceneObject> todos = new();

    protected override void Start()
    {
        EditorEspinho = IEditorEspinhos.Find(Scene);
        sr ??= GetComponent<SpriteRenderer>();
        if (sr != null) sr.Enabled = false;
    }

    protected override void Update()
    {
        if (GlobalScript.FrameSalvando) return;
        VerificaClickSensor();
        if (sr != null) sr.Enabled = Selecionado;
    }

    public override bool GetPosicaoClick(out Vector2 point) => InicioDePressao(out point);

    public override void VerificaClickSensor()
    {
        if (EditorEspinho == null || EditorEspinho.ExplicacaoAberta || EditorEspinho.ToqueUsado || !GetPosicaoClick(out var point) || EditorEspinho.SobreUI(point)) return;
        var hits = Raio(point);
        Collider2D? frame = null;
        for (var i = 0; i < hits.Count && frame == null; i++)
            if (hits[i].Owner.Tag == CursoTemplates.TagFrame) frame = hits[i];
        if (frame?.Owner.Parent is not { } espinho || espinho.Name != NomeEspinho) return;
        // A press on the selected spike's delete control is the delete control's, not a second press on the frame.
        if (Selecionado)
            for (var i = 0; i < hits.Count; i++)
                if (hits[i].Owner.Tag == CursoTemplates.NomeDeletar && hits[i].Owner.Parent == Owner) return;
        EditorEspinho.UsarToque();
        if (Selecionado)
        {
            Selecionado = false;
            EditorEspinho.IndexSelecionado = -1;
        }
        else
        {
            DesmarcarTodos(Scene);
            Selecionado = true;
            EditorEspinho.IndexSelecionado = IndexEspinho;
        }
    }

    /// <summary>Clears the selection mark of every active frame of the scene.</summary>
    public static void DesmarcarTodos(Scene scene)
    {
        todos.Clear();
        scene.FindAllWithTag(CursoTemplates.TagFrame, todos);
        foreach (var o in todos)
            if (o.GetComponent<FrameSelecaoScript>() is { } f)
            {
                f.Selecionado = false;
                if (f.sr != null) f.sr.Enabled = false;
            }
        todos.Clear();
    }
}
