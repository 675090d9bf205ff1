using System.Text.RegularExpressions;
using Skyrune.Cloud.Client;
using Skyrune.Engine;

namespace Skyrune.Game.Ads;

/// <summary>What the application hands the ad network: its house creatives, the database to read, and its own services.</summary>
public sealed class AdNetworkServices
{
    /// <summary>Creatives served when the database has none for the unit (or cannot be read).</summary>
    public IReadOnlyList<AdCreative> HouseCreatives { get; init; } = Array.Empty<AdCreative>();
    /// <summary>Reads the node of a unit's creatives; null when no database is configured.</summary>
    public Func<string, CancellationToken, Task<DataSnapshot?>>? ReadCreatives { get; init; }
    /// <summary>A read of remote creatives that takes longer is given up for a house creative.</summary>
    public TimeSpan RemoteTimeLimit { get; init; } = TimeSpan.FromSeconds(4);
    /// <summary>Opens a call to action's link: true when it went somewhere.</summary>
    public Func<string, bool> OpenLink { get; init; } = _ => false;
    /// <summary>Receives "shown", "closed" and "clicked" lines on the main thread (the application's usage log).</summary>
    public Action<string>? UsageLog { get; init; }
    /// <summary>Seconds before a shown ad offers its close button.</summary>
    public float CloseDelay { get; init; } = 3f;
}

/// <summary>
/// The ad network client, initialised once with the application id. Interstitials load on worker
/// threads and raise their load events there, as a network's callbacks would.
/// </summary>
public sealed class AdNetwork
{
    private static readonly Regex IdPattern = new("^[A-Za-z0-9._~-]{1,128}$", RegexOptions.CultureInvariant);
    private static readonly Regex UnitPattern = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);
    private readonly object gate = new();
    private string? lastServed;

    private AdNetwork(string appId, GameHost host, AdNetworkServices services)
    {
        AppId = appId;
        Host = host;
        Services = services;
        Initialized = IdPattern.IsMatch(appId);
        if (!Initialized) host.Log.Warning($"Ad network: \"{appId}\" is not an application id; no ad will load.");
    }

    public static AdNetwork Initialize(string appId, GameHost host, AdNetworkServices services) => new(appId ?? "", host, services);

    public string AppId { get; }
    public bool Initialized { get; }
    internal GameHost Host { get; }
    internal AdNetworkServices Services { get; }
    internal IDebugLog Log => Host.Log;

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId ?? "");

    /// <summary>Picks the creative for one load: a valid remote one when the unit has any, else a house one.</summary>
    internal async Task<AdCreative> FetchAsync(string unitId, int draw, CancellationToken ct)
    {
        if (!Initialized) throw new AdLoadException("The ad network was not initialised with a valid application id.");
        if (!UnitPattern.IsMatch(unitId)) throw new AdLoadException($"Invalid ad unit id \"{unitId}\".");

        if (Services.ReadCreatives is { } read)
        {
            var remote = await RemoteCreatives.ReadAsync(read, unitId, Services.RemoteTimeLimit, Log, ct).ConfigureAwait(false);
            if (remote.Count > 0) return Remember(remote[(int)((uint)draw % (uint)remote.Count)]);
        }
        var house = Services.HouseCreatives;
        if (house.Count == 0) throw new AdLoadException("No fill.");
        var pick = (int)((uint)draw % (uint)house.Count);
        // The same house ad twice in a row looks broken; take its neighbour.
        lock (gate)
            if (house.Count > 1 && house[pick].Id == lastServed) pick = (pick + 1) % house.Count;
        return Remember(house[pick]);
    }

    private AdCreative Remember(AdCreative c)
    {
        lock (gate) lastServed = c.Id;
        c.Prepare?.Invoke();
        return c;
    }
}

/// <summary>A load that the network could not serve; its message goes to the failed-to-load event.</summary>
public sealed class AdLoadException(string message) : Exception(message);

/// <summary>Arguments of the failed-to-load event.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
