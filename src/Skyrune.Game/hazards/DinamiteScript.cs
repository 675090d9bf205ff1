/*
 * Keeps the charge count that each collected banana raises and passes every new value to the
 * indicator animators, which receive the 4 before the count restarts.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Counts bananas; the fourth one sets off the explosions and takes the difficulty back.</summary>
public sealed class DinamiteScript : Component
{
    public const string Tag = "Dinamite";
    public const string ParametroBanana = "Banana";

    public GeradorEspinhosScript? GerenciadorEspinhos;
    public GerenciadorExplosoesScript? GerenciadorExplosoes;
    public int ContBananasDinamite;
    public Animator[] AnimacaoDinamites = Array.Empty<Animator>();

    public void IncrementaDinamite()
    {
        ContBananasDinamite++;
        foreach (var anim in AnimacaoDinamites) anim.SetInteger(ParametroBanana, ContBananasDinamite);
        if (ContBananasDinamite != 4) return;
        if (GerenciadorExplosoes != null) GerenciadorExplosoes.Explodir = true;
        // The animators are not told of this zero: they hold 4, flash, then show empty until the
        // next banana sends 1.
        ContBananasDinamite = 0;
        GerenciadorEspinhos?.ReduzDificuldade();
    }

    public void ResetaDinamite(bool resetarAnim)
    {
        ContBananasDinamite = 0;
        // Without resetarAnim the indicators keep their last value until the next banana is
        // counted.
        if (!resetarAnim) return;
        foreach (var anim in AnimacaoDinamites) anim.SetInteger(ParametroBanana, 0);
    }
}
