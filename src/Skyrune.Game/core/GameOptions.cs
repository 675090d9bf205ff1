namespace Skyrune.Game;

/// <summary>The program's settings, from the command line or SKYRUNE_* environment variables.</summary>
public sealed record GameOptions
{
    /// <summary>The options this run was configured with; game code reads its settings here.</summary>
    public static GameOptions Atual { get; internal set; } = new();


    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public bool Autopilot { get; init; }
    public int? Seed { get; init; }
    /// <summary>Folder for the player's data (preferences, the embedded database).</summary>
    public string DataDir { get; init; } = "";
    /// <summary>REST address of the cloud database; null means the embedded database in <see cref="DataDir"/>.</summary>
    public string? DatabaseUrl { get; init; }
    /// <summary>Device resolution to report, as width and height in pixels.</summary>
    public (int Width, int Height)? Resolution { get; init; }
    /// <summary>Scene to open right after start-up instead of the main scene.</summary>
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Stands for running inside the engine's editor (development flag).</summary>
    public bool Editor { get; init; }
    /// <summary>The autopilot leaves a continue offer on screen instead of taking it (screenshots of the offer).</summary>
    public bool AutopilotHoldContinue { get; init; }
    /// <summary>Development aid: the sky (1 to 5) every restart shows; null lets the game pick.</summary>
    public int? DebugSky { get; init; }
    /// <summary>Development aid: the difficulty level the course stays on; null lets the clock run.</summary>
    public int? DebugNivel { get; init; }
    /// <summary>Development aid: sets the dynamite off every so many seconds of play.</summary>
    public float? DebugDetonar { get; init; }
    /// <summary>The social network provider for the login and the share; unconfigured by default.</summary>
    public SocialSettings Social { get; init; } = new();
    /// <summary>Store page opened by the comment button and shared; the program puts its own page here when none is given.</summary>
    public string StoreLink { get; init; } = "https://skyrune.example/store";
    /// <summary>Application id the ad network is initialised with.</summary>
    public string AdAppId { get; init; } = DefaultAdAppId;
    /// <summary>Interstitial ad unit; its creatives live under skyrune/ads/{unit} in the database.</summary>
    public string AdUnitId { get; init; } = DefaultAdUnitId;

    public const string DefaultAdAppId = "skyrune-house-ads";
    public const string DefaultAdUnitId = "interstitial-main";
}
