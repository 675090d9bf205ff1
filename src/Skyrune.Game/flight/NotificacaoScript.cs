/*
 * Polls the GlobalScript flag chosen by Tipo and, while it is up, flips the badge object every
 * half second; when it drops, the badge is hidden.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A badge that blinks on a title-screen button while its notice is pending.</summary>
public sealed class NotificacaoScript : Component
{
    public enum TiposNotificacao { Nada = 0, Ranking = 1, Balao = 2 }

    public TiposNotificacao Tipo;
    public SceneObject? ImagemNotificacao;
    public float tempoNotificacao;

    protected override void Update()
    {
        bool notificar;
        switch (Tipo)
        {
            case TiposNotificacao.Ranking: notificar = GlobalScript.NotificarRanking; break;
            case TiposNotificacao.Balao: notificar = GlobalScript.NotificarLojaBaloes; break;
            // With Nada the badge keeps whatever visibility it already had.
            default: return;
        }
        if (ImagemNotificacao == null) return;
        if (!notificar)
        {
            ImagemNotificacao.SetActive(false);
            return;
        }
        // The deadline starts at 0, so a first notice flips the badge without waiting half a
        // second.
        if (Time.Now > tempoNotificacao)
        {
            ImagemNotificacao.SetActive(!ImagemNotificacao.ActiveSelf);
            tempoNotificacao = Time.Now + 0.5f;
        }
    }
}
