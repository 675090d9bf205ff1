using Skyrune.Engine;
using Skyrune.Game.Ads;

namespace Skyrune.Game;

/// <summary>
/// The wrapper of the ad network client: initialises it once and loads and shows one interstitial at a
/// time. Its handlers run on whatever thread the network calls them from, so they only write
/// <see cref="GlobalScript.EstadoInterstical"/> and a debug log line.
/// </summary>
public sealed class admobScript : Component
{
    /// <summary>Services handed to the network when it initialises; set by the scene before the first frame.</summary>
    public AdNetworkServices Servicos { get; set; } = new();
    public InterstitialAd? interstitial;
    public AdNetwork? Rede { get; private set; }
    private IDebugLog? log;

    protected override void Start() => Iniciar();

    /// <summary>The start step; the manager calls it first when it runs before the wrapper.</summary>
    internal void Iniciar()
    {
        if (Rede != null) return;
        Owner.DontDestroyOnLoad();
        log = Host.Log;
        // Pausing the game under a full-screen ad is an iOS matter; the desktop has nothing to do.
        Rede = AdNetwork.Initialize(GlobalScript.GetIDApp(), Host, Servicos);
    }

    public void RequestInterstitial()
    {
        Iniciar();
        GlobalScript.EstadoInterstical = GlobalScript.EstadosInterstical.Carregando;
        interstitial?.Destroy();
        interstitial = Rede!.CreateInterstitial(GlobalScript.GetIDInterstitial());
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded())
        {
            Host.Log.Info("Interstitial is not ready yet");
            return;
        }
        GlobalScript.EstadoInterstical = GlobalScript.EstadosInterstical.Mostrando;
        interstitial.Show();
    }

    public void DestroyInterstitial() => interstitial?.Destroy();

    public AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        GlobalScript.EstadoInterstical = GlobalScript.EstadosInterstical.Carregado;
        log?.Info("HandleInterstitialLoaded event received");
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        GlobalScript.EstadoInterstical = GlobalScript.EstadosInterstical.Erro;
        log?.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => log?.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        GlobalScript.EstadoInterstical = GlobalScript.EstadosInterstical.Fechou;
        log?.Info("HandleInterstitialClosed event received");
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => log?.Info("HandleInterstitialLeftApplication event received");
}
