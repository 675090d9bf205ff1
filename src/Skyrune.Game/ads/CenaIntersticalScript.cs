using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The ad scene: shows the loaded interstitial and, once it is over, starts loading the next one and
/// goes on to <see cref="GlobalScript.nomeCenaCarregar"/>. It never holds the player: with no ad to
/// show it goes on in the next frame, and an ad left open too long is taken down.
/// </summary>
public sealed class CenaIntersticalScript : Component
{
    /// <summary>How long the scene waits for a close after the close button has appeared.</summary>
    public const float LimiteAposFechar = 30f;

    public SceneObject? BotaoAvancar;
    public ADSManagerScript? AdsManager;

    private bool seguir;
    private bool terminou;
    private long quadroInicio;
    private double limite = double.PositiveInfinity;

    protected override void Start()
    {
        AdsManager = ADSManagerScript.Find(Scene);
        quadroInicio = Time.FrameCount;
        if (Platform.IsEditor)
        {
            BotaoAvancar?.SetActive(true);
            return;
        }
        BotaoAvancar?.SetActive(false);
        AdsManager?.ShowInterstical();
        if (GlobalScript.EstadoInterstical == GlobalScript.EstadosInterstical.Mostrando)
            limite = Time.UnscaledNow + (AdsManager?.ad?.interstitial?.CloseDelay ?? 0) + LimiteAposFechar;
        else
        {
            // Nothing could be shown (the wrapper said it was not ready): go on rather than hold a blank scene.
            Host.Log.Warning("Ad scene entered without an ad to show; going on to " + Destino() + ".");
            seguir = true;
        }
    }

    protected override void Update()
    {
        if (terminou) return;
        // Inside the engine's editor the advance button stands in for the ad; the keyboard presses it too.
        if (BotaoAvancar is { ActiveSelf: true } && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)))
        {
            terminou = true;
            Avancar();
            return;
        }
        var estado = GlobalScript.EstadoInterstical;
        if (seguir)
        {
            if (Time.FrameCount == quadroInicio) return;
            Seguir();
            return;
        }
        if (estado is GlobalScript.EstadosInterstical.Fechou or GlobalScript.EstadosInterstical.Erro)
        {
            Seguir();
            return;
        }
        if (estado == GlobalScript.EstadosInterstical.Mostrando && Time.UnscaledNow > limite)
        {
            Host.Log.Warning($"The ad was not closed within {LimiteAposFechar:0} s of its close button; going on.");
            AdsManager?.DestroyInterticial();
            Seguir();
        }
    }

    private void Seguir()
    {
        seguir = false;
        limite = double.PositiveInfinity;
        terminou = true; // once: the scene change takes effect at the end of this frame
        AdsManager?.RequestInterstical();
        Avancar();
    }

    /// <summary>The advance button: on to the target scene.</summary>
    public void Avancar() => Host.LoadScene(Destino());

    /// <summary>The scene the game was heading for; the main scene when it names none (the ad scene opened at start).</summary>
    private string Destino()
    {
        var destino = GlobalScript.nomeCenaCarregar;
        return !string.IsNullOrEmpty(destino) && Host.Scenes.Contains(destino) ? destino : Cenas.Principal;
    }
}
