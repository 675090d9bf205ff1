using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>After a continue the fan is off: a short line says so and which key turns it on, until it is on or a few seconds pass.</summary>
public sealed class DicaVentiladorScript : Component
{
    public const float Duracao = 4f;
    public UIText? Texto;
    private double ate;

    public void Mostrar()
    {
        var tecla = Configuracoes.NomeTecla(Configuracoes.GetTecla(Configuracoes.Acao.Ventilador));
        if (Texto != null) Texto.Text = "The fan is off: press " + tecla + " or tap the switch";
        // Game time: a pause right after the continue must not use up the hint.
        ate = Time.Now + Duracao;
        Owner.SetActive(true);
    }

    protected override void Update()
    {
        if (GlobalScript.EstadoInterruptor == GlobalScript.EstadosInterruptor.Ligado || Time.Now >= ate
            || GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.Jogando)
            Owner.SetActive(false);
    }
}
