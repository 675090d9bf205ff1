using System.Numerics;

namespace Skyrune.Game;

/// <summary>An arrow zone: while a touch rests on it (or on a mouse press), the balloon heads for the arrow's lane.</summary>
public sealed class SetaScript : ToqueScript
{
    public enum SentidosMovimento { ParaDireita = 0, ParaCentro = 1, ParaEsquerda = 2 }

    public SentidosMovimento Sentido = SentidosMovimento.ParaCentro;
    public string TagSeta = "";
    public BalaoScript? Balao;

    protected override void Update() => VerificaClickSensor();

    public override bool GetPosicaoClick(out Vector2 point)
    {
        if (TemToque)
        {
            point = Toque0.Position;
            return true;
        }
        if (Input.GetMouseButtonDown(0))
        {
            point = Input.MousePosition;
            return true;
        }
        point = Vector2.Zero;
        return false;
    }

    public override void VerificaClickSensor()
    {
        if (GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.Jogando || GlobalScript.JogoPausado) return;
        if (!GetPosicaoClick(out var point) || !AlgumComTag(point, TagSeta)) return;
        Pedir();
    }

    /// <summary>Asks the balloon for this arrow's lane (also what the arrow keys do).</summary>
    public void Pedir()
    {
        if (Balao == null) return;
        Balao.SetSentido(Sentido switch
        {
            SentidosMovimento.ParaDireita => BalaoScript.SentidoMover.ParaDireita,
            SentidosMovimento.ParaEsquerda => BalaoScript.SentidoMover.ParaEsquerda,
            _ => BalaoScript.SentidoMover.Centralizar,
        });
    }
}
