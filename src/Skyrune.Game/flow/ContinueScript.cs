using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The continue offer after a crash: continue resumes the run with 3 s of invulnerability, decline ends it.</summary>
public sealed class ContinueScript : Component
{
    public FireBaseAnaliticsScript? Firebase;

    protected override void Start() => Firebase = FireBaseAnaliticsScript.Find(Scene);

    protected override void Update() => VerificarSeRecompensaJogador();

    /// <summary>Continue button: only raises the flag; the next frame step grants it.</summary>
    public void ContinueSemAds() => GlobalScript.RecompensarJogador = true;

    public void CancelarContinue()
    {
        Firebase?.SaveLog("Cancelar continue");
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Reiniciar;
    }

    public void VerificarSeRecompensaJogador()
    {
        if (!GlobalScript.RecompensarJogador || GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.VerificaContinue) return;
        Firebase?.SaveLog("Assistiu video, ganhou continue");
        Firebase?.SaveLogViuVideo();
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.ContinuarJogo;
        GlobalScript.RecompensarJogador = false;
    }
}
