using System.Numerics;

namespace Skyrune.Game;

/// <summary>The swipe sensor: a horizontal swipe that ends on a zone tagged "Sensor" steers one lane.</summary>
public sealed class SensorScript : ToqueScript
{
    public enum MovimentoThouch { Centralizar = 0, ParaDireita = 1, ParaEsquerda = 2 }

    public MovimentoThouch Movimento = MovimentoThouch.Centralizar;
    public BalaoScript? Balao;
    public float posTouchInicial;
    public float posTouchFinal;

    public const string Tag = "Sensor";

    protected override void Update() => VerificaClickSensor();

    public override bool GetPosicaoClick(out Vector2 point)
    {
        point = Vector2.Zero;
        if (TemToque)
        {
            var t = Toque0;
            switch (t.Phase)
            {
                case Engine.TouchPhase.Began:
                    posTouchInicial = t.Position.X;
                    return false;
                case Engine.TouchPhase.Moved:
                    posTouchFinal = t.Position.X;
                    return false;
                case Engine.TouchPhase.Ended:
                    // Only the last moved x counts against the began x; equal means left.
                    Movimento = posTouchFinal > posTouchInicial ? MovimentoThouch.ParaDireita : MovimentoThouch.ParaEsquerda;
                    point = t.Position;
                    return true;
                default:
                    return false;
            }
        }
        if (Input.GetMouseButtonDown(0)) Movimento = MovimentoThouch.ParaEsquerda;
        else if (Input.GetMouseButtonDown(1)) Movimento = MovimentoThouch.ParaDireita;
        else if (Input.GetMouseButtonDown(3)) Movimento = MovimentoThouch.Centralizar;
        else return false;
        point = Input.MousePosition;
        return true;
    }

    public override void VerificaClickSensor()
    {
        // The guard reads ClickPlay before any input, so the press of Play is never taken as a swipe.
        if (GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando && !GlobalScript.ClickPlay && !GlobalScript.JogoPausado
            && GetPosicaoClick(out var point) && AlgumComTag(point, Tag) && Balao != null)
        {
            if (Movimento == MovimentoThouch.ParaEsquerda) Balao.SetSentido(BalaoScript.SentidoMover.ParaEsquerda);
            else if (Movimento == MovimentoThouch.ParaDireita) Balao.SetSentido(BalaoScript.SentidoMover.ParaDireita);
        }
        if (GlobalScript.ClickPlay) GlobalScript.ClickPlay = false;
    }
}
