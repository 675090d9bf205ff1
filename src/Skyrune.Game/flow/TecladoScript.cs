using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Desktop keys on top of the touch controls: arrows steer like the arrow zones, Space flips the fan switch
/// while playing, Enter presses Play on the title or restart screen or confirms a nickname.
/// </summary>
public sealed class TecladoScript : Component
{
    public GameManagerScript? GameManager;
    public BalaoScript? Balao;
    public BalaoLigaDesligaScript? Interruptor;

    protected override void Update()
    {
        var estado = GlobalScript.EstadoJogo;
        if (estado == GlobalScript.EstadosJogo.Jogando)
        {
            if (Balao != null)
            {
                if (Input.GetKeyDown(Key.Left)) Balao.SetSentido(BalaoScript.SentidoMover.ParaEsquerda);
                if (Input.GetKeyDown(Key.Right)) Balao.SetSentido(BalaoScript.SentidoMover.ParaDireita);
                if (Input.GetKeyDown(Key.Down)) Balao.SetSentido(BalaoScript.SentidoMover.Centralizar);
            }
            if (Input.GetKeyDown(Key.Space)) Interruptor?.Alternar();
            return;
        }
        if (!Input.GetKeyDown(Key.Enter) || GameManager == null) return;
        if ((estado == GlobalScript.EstadosJogo.TelaEntrada || estado == GlobalScript.EstadosJogo.Reiniciar)
            && GameManager.BtnPlay is { ActiveSelf: true })
            GameManager.Play();
        else if (estado == GlobalScript.EstadosJogo.Apelido && GameManager.BtnOkApelido is { ActiveSelf: true })
            GameManager.OkApelido();
    }
}
