using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Tests;

/// <summary>Choices for a <see cref="GameHarness"/>.</summary>
public sealed record GameHarnessOptions
{
    /// <summary>Keep preferences in a temporary SQLite file instead of memory (needed for <see cref="GameHarness.Restart"/>).</summary>
    public bool Sqlite { get; init; }
    /// <summary>The device's resolution text, read by the start scene's profile step.</summary>
    public string ResolutionText { get; init; } = "1080 x 1920 @ 60Hz";
    public int Seed { get; init; } = 12345;
    /// <summary>Stands for running inside the engine's editor.</summary>
    public bool Editor { get; init; }
    /// <summary>Options handed to <see cref="SkyruneGame.Configure"/>; null means defaults.</summary>
    public GameOptions? Game { get; init; }
    /// <summary>With <see cref="Sqlite"/>: the bytes the preferences file holds before the first start (a damaged file).</summary>
    public byte[]? PreferencesContent { get; init; }
}

/// <summary>
/// One game host for a test: preferences (memory or a temp SQLite file), GlobalScript reset,
/// every scene registered, a headless backend at 1/60 s and StrictErrors on, so a component
/// that throws fails the test. Dispose it at the end of the test (it deletes its temp folder).
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly List<Collider2D> hits = new();
    private readonly bool ownsDataDir;

    public GameHarness(GameHarnessOptions? options = null)
    {
        Options = options ?? new GameHarnessOptions();
        if (Options.Sqlite)
        {
            DataDir = Path.Combine(Path.GetTempPath(), "skyrune-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDir);
            ownsDataDir = true;
            if (Options.PreferencesContent is { } bytes) File.WriteAllBytes(PreferencesFile!, bytes);
        }
        Boot();
    }

    public GameHarnessOptions Options { get; }
    public GameHost Host { get; private set; } = null!;
    public HeadlessBackend Backend { get; private set; } = null!;
    public HeadlessPlatform Platform { get; private set; } = null!;
    public DebugLog Log { get; private set; } = null!;
    public RecordingAudio Audio { get; private set; } = null!;
    public IPreferences Preferences => Host.Preferences;
    /// <summary>The temp folder of the SQLite preferences, or null for memory preferences.</summary>
    public string? DataDir { get; }
    public string? PreferencesFile => DataDir == null ? null : Path.Combine(DataDir, "preferences.db");
    public Scene Scene => Host.CurrentScene ?? throw new InvalidOperationException("No scene loaded yet.");

    private void Boot()
    {
        Log = new DebugLog();
        Platform = new HeadlessPlatform(Log) { ResolutionText = Options.ResolutionText, IsEditor = Options.Editor };
        Audio = new RecordingAudio();
        IPreferences prefs = PreferencesFile != null ? new SqlitePreferences(PreferencesFile, Log) : new MemoryPreferences();
        Host = new GameHost(prefs, Platform, Audio, Options.Seed) { StrictErrors = true };
        SkyruneGame.Configure(Host, Options.Game ?? new GameOptions { Headless = true, DataDir = DataDir ?? "" });
        Backend = new HeadlessBackend(Host);
    }

    /// <summary>
    /// A new program start over the same preferences file: the old host is dropped, GlobalScript is reset
    /// and nothing but the stored preferences carries over.
    /// </summary>
    public void Restart()
    {
        if (PreferencesFile == null) throw new InvalidOperationException("Restart needs Sqlite = true.");
        CloseCloud();
        (Host.Preferences as IDisposable)?.Dispose();
        Boot();
    }

    /// <summary>Loads a scene now, with the objects that normally come from the start scene (cloud client, wind sound).</summary>
    public Scene Load(string sceneName)
    {
        var scene = Host.LoadSceneNow(sceneName);
        Skyrune.Game.Scenes.CenaInicialBuilder.ConstruirPersistentes(scene);
        return scene;
    }

    /// <summary>Loads the main scene directly and runs its first frame (entry actions of the current state).</summary>
    public Scene LoadMain(int frames = 1)
    {
        var scene = Load(Cenas.Principal);
        Backend.Run(frames);
        return scene;
    }

    /// <summary>Starts the game the way the program does (start scene, its timer) and runs until the main scene is up.</summary>
    public Scene StartGame()
    {
        SkyruneGame.Start(Host);
        if (!Backend.RunUntil(() => Host.CurrentScene?.Name == Cenas.Principal, 600))
            throw new InvalidOperationException("The main scene did not open within 10 s.");
        Backend.Run(1);
        return Scene;
    }

    public void Run(int frames) => Backend.Run(frames);
    public void RunSeconds(float seconds) => Backend.RunSeconds(seconds);
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000) => Backend.RunUntil(condition, maxFrames);

    /// <summary>Long enough for a worker's file or loopback call on a machine busy with other builds and tests.</summary>
    public static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames until the condition holds, pausing a moment after each so the game's workers (database,
    /// network, files) get on. The limit is wall time, not frames: how many frames a worker's answer takes
    /// depends on the machine's load. False if the condition did not hold within it.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (limit ?? WorkerLimit)) return false;
            Backend.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The first component of that type on an active object of the current scene.</summary>
    public T Get<T>() where T : class
        => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name} in {Scene.Name}.");

    /// <summary>An object by name anywhere in the scene, active or not.</summary>
    public SceneObject Object(string name)
    {
        foreach (var o in Scene.AllObjects)
            if (!o.IsDestroyed && o.Name == name) return o;
        throw new InvalidOperationException($"No object named {name} in {Scene.Name}.");
    }

    /// <summary>Screen point (pixels, origin bottom-left) of a UI element's centre.</summary>
    public Vector2 ScreenOf(UIElement element)
    {
        var canvas = element.Canvas ?? throw new InvalidOperationException($"{element.Owner.Name} is not on a canvas.");
        return canvas.CanvasToScreen(element.CanvasCenter);
    }

    /// <summary>Screen point of a world position through the main camera.</summary>
    public Vector2 ScreenOfWorld(Vector3 world)
        => (Scene.MainCamera ?? throw new InvalidOperationException("No camera.")).WorldToScreenPoint(world);

    /// <summary>Queues a mouse click (press, then release) on a UI button or field by object name.</summary>
    public GameHarness ClickUI(string objectName)
    {
        var e = Object(objectName).GetComponent<UIElement>() ?? throw new InvalidOperationException($"{objectName} has no UI element.");
        Backend.Click(ScreenOf(e));
        return this;
    }

    /// <summary>Queues a click whose press and release fall between the same two frames.</summary>
    public GameHarness QuickClickUI(string objectName)
    {
        var e = Object(objectName).GetComponent<UIElement>() ?? throw new InvalidOperationException($"{objectName} has no UI element.");
        Backend.QuickClick(ScreenOf(e));
        return this;
    }

    /// <summary>Queues a mouse click at a world point (for the hit-tested zones).</summary>
    public GameHarness ClickWorld(Vector3 world, int button = 0)
    {
        Backend.Click(ScreenOfWorld(world), button);
        return this;
    }

    /// <summary>The colliders under a screen point, as the touch controls see them.</summary>
    public IReadOnlyList<Collider2D> HitsAt(Vector2 screen)
    {
        Scene.Physics.RaycastScreenPoint(screen, hits);
        return hits;
    }

    /// <summary>
    /// Closes the cloud client's database, as the program does at exit (its writer thread and file go).
    /// First it ends an interstitial still loading, whose loaded event (a house ad, served when the
    /// cloud closed under it) would otherwise set the game's static state in the next test.
    /// </summary>
    private void CloseCloud()
    {
        if (Host.CurrentScene is not { } scene) return;
        if (scene.FindComponent<admobScript>()?.interstitial is { } ad)
        {
            ad.Destroy();
            if (!ad.Loading.Wait(WorkerLimit)) throw new TimeoutException("An interstitial's load did not end once it was destroyed.");
        }
        FireBaseAnaliticsScript.Find(scene)?.Encerrar();
    }

    public void Dispose()
    {
        CloseCloud();
        (Host.Preferences as IDisposable)?.Dispose();
        if (ownsDataDir && DataDir != null)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
