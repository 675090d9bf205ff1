using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Keys and gamepad on top of the touch controls while playing: the lane keys (arrows, W A S D, or what the
/// player chose in the settings), the left stick and the d-pad steer like the arrow zones; the fan key and
/// the pad's lower face button flip the fan switch. Menus take their keys through their screens' focus.
/// </summary>
public sealed class TecladoScript : Component
{
    public GameManagerScript? GameManager;
    public BalaoScript? Balao;
    public BalaoLigaDesligaScript? Interruptor;

    protected override void Update()
    {
        if (GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.Jogando || GlobalScript.JogoPausado) return;
        if (Balao != null)
        {
            if (Configuracoes.Pressionou(Input, Configuracoes.Acao.Esquerda) || Input.GetPadButtonDown(PadButton.DpadLeft))
                Balao.SetSentido(BalaoScript.SentidoMover.ParaEsquerda);
            if (Configuracoes.Pressionou(Input, Configuracoes.Acao.Direita) || Input.GetPadButtonDown(PadButton.DpadRight))
                Balao.SetSentido(BalaoScript.SentidoMover.ParaDireita);
            if (Configuracoes.Pressionou(Input, Configuracoes.Acao.Centro) || Input.GetPadButtonDown(PadButton.DpadDown))
                Balao.SetSentido(BalaoScript.SentidoMover.Centralizar);
        }
        if (Configuracoes.Pressionou(Input, Configuracoes.Acao.Ventilador) || Input.GetPadButtonDown(PadButton.South))
            Interruptor?.Alternar();
    }
}
