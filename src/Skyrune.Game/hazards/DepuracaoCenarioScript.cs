using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Development aid for screenshots: every <see cref="Intervalo"/> seconds of play it feeds the dynamite
/// enough bananas to set it off. Only made with the --debug-detonar setting.
/// </summary>
public sealed class DepuracaoCenarioScript : Component
{
    public DinamiteScript? Dinamite;
    public float Intervalo = 3f;

    private float proxima = -1;

    protected override void Update()
    {
        if (GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.Jogando || Dinamite == null) return;
        if (proxima < 0) proxima = Time.Now + Intervalo;
        if (Time.Now <= proxima) return;
        proxima = Time.Now + Intervalo;
        while (Dinamite.ContBananasDinamite < 3) Dinamite.IncrementaDinamite();
        Dinamite.IncrementaDinamite();
    }
}
