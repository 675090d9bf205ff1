using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The delete control on a placed spike's frame: shown while its spike is selected; a press removes the spike.</summary>
public sealed class DeletaEspinhoEditorScript : ToqueScript
{
    public int IndexEspinho;
    public IEditorEspinhos? EditorEspinho;
    public string NomeEspinho = "";
    public SpriteRenderer? sr;

    protected override void Start()
    {
        EditorEspinho = IEditorEspinhos.Find(Scene);
        sr ??= GetComponent<SpriteRenderer>();
        if (sr != null) sr.Enabled = false;
    }

    protected override void Update()
    {
        var meu = EditorEspinho != null && EditorEspinho.IndexSelecionado != -1 && EditorEspinho.IndexSelecionado == IndexEspinho;
        if (sr != null) sr.Enabled = meu;
        if (meu) VerificaClickSensor();
    }

    /// <summary>
    /// Only the start of a press counts: a finger resting where the selecting press began must not go on
    /// to delete the spike it has just selected.
    /// </summary>
    public override bool GetPosicaoClick(out Vector2 point) => InicioDePressao(out point);

    public override void VerificaClickSensor()
    {
        if (EditorEspinho == null || EditorEspinho.ExplicacaoAberta || EditorEspinho.ToqueUsado || !GetPosicaoClick(out var point) || EditorEspinho.SobreUI(point)) return;
        var hit = PrimeiroComTag(point, CursoTemplates.NomeDeletar);
        if (hit?.Owner.Parent?.GetComponent<FrameSelecaoScript>() is not { } frame || frame.NomeEspinho != NomeEspinho) return;
        EditorEspinho.UsarToque();
        EditorEspinho.DeletaEspinho(IndexEspinho);
    }
}
