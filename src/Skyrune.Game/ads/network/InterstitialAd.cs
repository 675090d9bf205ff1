namespace Skyrune.Game.Ads;

/// <summary>
/// One interstitial of an ad unit: load it, show it once, destroy it. The load events are raised on a
/// worker thread; opening, closing and leaving the application are raised on the main thread, by the view.
/// </summary>
public sealed class InterstitialAd
{
    private enum Phase { New, Loading, Loaded, Showing, Closed, Failed, Destroyed }

    private readonly AdNetwork network;
    private readonly object gate = new();
    private readonly CancellationTokenSource cancel = new();
    private Phase phase = Phase.New;
    private AdCreative? creative;
    private InterstitialView? view;

    internal InterstitialAd(AdNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    /// <summary>The creative this ad loaded, once it has.</summary>
    public AdCreative? Creative { get { lock (gate) return creative; } }

    /// <summary>The load running on a worker (tests wait on it; the game never does).</summary>
    internal Task Loading { get; private set; } = Task.CompletedTask;

    /// <summary>Seconds the view waits before it offers its close button.</summary>
    public float CloseDelay => network.Services.CloseDelay;

    public bool IsLoaded() { lock (gate) return phase == Phase.Loaded; }

    public bool IsDestroyed { get { lock (gate) return phase == Phase.Destroyed; } }

    /// <summary>Starts loading and returns at once; a second call while loading or loaded changes nothing.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            if (phase is not (Phase.New or Phase.Failed)) return;
            phase = Phase.Loading;
        }
        // Drawn here, on the main thread, so a seeded game picks the same creatives every run.
        var draw = network.Host.Random.Range(0, int.MaxValue);
        var ct = cancel.Token;
        Loading = Task.Run(() => LoadOnWorker(draw, ct), CancellationToken.None);
    }

    private async Task LoadOnWorker(int draw, CancellationToken ct)
    {
        AdCreative? got = null;
        string? error = null;
        try
        {
            got = await network.FetchAsync(AdUnitId, draw, ct).ConfigureAwait(false);
        }
        catch (AdLoadException e) { error = e.Message; }
        catch (OperationCanceledException) { return; }
        catch (Exception e) { error = "Internal error: " + e.Message; }

        lock (gate)
        {
            if (phase != Phase.Loading) return;
            creative = got;
            phase = got != null ? Phase.Loaded : Phase.Failed;
        }
        if (got != null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
        else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error ?? "No fill."));
    }

    /// <summary>Covers the current scene with the loaded creative; does nothing when none is loaded.</summary>
    public void Show()
    {
        AdCreative c;
        lock (gate)
        {
            if (phase != Phase.Loaded || creative == null) return;
            phase = Phase.Showing;
            c = creative;
        }
        var scene = network.Host.CurrentScene;
        if (scene == null) return;
        view = InterstitialView.Open(scene, this, c);
        network.Services.UsageLog?.Invoke("Viu anuncio: " + c.Id);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Frees the ad: a load in flight is dropped and a view on screen goes away, without further events.</summary>
    public void Destroy()
    {
        InterstitialView? v;
        lock (gate)
        {
            if (phase == Phase.Destroyed) return;
            phase = Phase.Destroyed;
            v = view;
            view = null;
        }
        cancel.Cancel();
        v?.Remove();
    }

    // ---- from the view, on the main thread ----

    internal void ViewClosed()
    {
        AdCreative? c;
        lock (gate)
        {
            if (phase != Phase.Showing) return;
            phase = Phase.Closed;
            c = creative;
            view = null;
        }
        network.Services.UsageLog?.Invoke("Fechou anuncio: " + c?.Id);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The call to action: counts as leaving the application; true when the link went somewhere.</summary>
    internal bool ViewClicked()
    {
        AdCreative? c;
        lock (gate)
        {
            if (phase != Phase.Showing) return false;
            c = creative;
        }
        if (c == null) return false;
        network.Services.UsageLog?.Invoke("Clicou no anuncio: " + c.Id);
        OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        var opened = network.Services.OpenLink(c.Link);
        if (!opened) network.Log.Warning($"Ad {c.Id}: its link could not be opened.");
        return opened;
    }
}
