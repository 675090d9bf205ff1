using System.Numerics;

namespace Skyrune.Engine;

/// <summary>
/// Owns the services and the current scene and runs one frame per <see cref="Step"/>:
/// 1 input snapshot, time advance and UI events; 2 Start of components not yet started;
/// 3 Update in scene order; 4 trigger contacts; 5 LateUpdate; 6 destroys, then a pending scene load
/// (the last request of the frame wins); then audio state and a short wait for the preferences to be stored.
/// Drawing is the backend's, after the step.
/// Objects made during a frame first run on the next one.
/// </summary>
public sealed class GameHost
{
    private readonly UISystem ui = new();
    private readonly List<AudioSource> liveSources = new();
    private string? pendingScene;
    private long serial;
    private bool preferencesBehind;

    public GameHost(IPreferences? preferences = null, IPlatform? platform = null, IAudioOutput? audio = null, int? seed = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Platform = platform ?? new HeadlessPlatform();
        Audio = audio ?? new RecordingAudio();
        Random = new GameRandom(seed);
        if (Audio is RecordingAudio rec) rec.FrameSource ??= () => Time.FrameCount;
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public IPreferences Preferences { get; set; }
    public IPlatform Platform { get; }
    public IDebugLog Log => Platform.Log;
    public IAudioOutput Audio { get; set; }
    public SceneCatalog Scenes { get; } = new();
    public Scene? CurrentScene { get; private set; }
    /// <summary>Size of the game view in pixels (the letterboxed area of the window).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
    /// <summary>Whether the window has the player's attention (the backend sets it); every loss counts in <see cref="FocusLosses"/>.</summary>
    public bool Focused
    {
        get => focused;
        set
        {
            if (focused && !value) FocusLosses++;
            focused = value;
        }
    }
    private bool focused = true;
    public int FocusLosses { get; private set; }
    public AudioMix AudioMix { get; } = new();
    /// <summary>The game asked to end (its quit control, or the system asked the program to stop); the backend stops after this frame.</summary>
    public bool QuitRequested => quitRequested;
    /// <summary>Safe from any thread: a stop signal arrives on one of its own.</summary>
    public void Quit() => quitRequested = true;
    private volatile bool quitRequested;
    /// <summary>Set by the game while nothing on screen moves without input (a pause menu): the window then draws at a low rate.</summary>
    public bool Idle { get; set; }
    /// <summary>When set, an exception in a component callback propagates (tests); otherwise it is logged.</summary>
    public bool StrictErrors { get; set; }
    /// <summary>Raised after a scene has been built and has become current.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>
    /// How long the end of a frame may wait for the frame's preference changes to reach the file, so that a
    /// crash after the frame keeps them. While the file lags (another process holds it) frames do not wait.
    /// </summary>
    public TimeSpan PreferencesFlushLimit { get; set; } = TimeSpan.FromMilliseconds(3);

    internal long NextSerial() => ++serial;

    /// <summary>Asks for a scene to be loaded at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene immediately (start-up, tests). Survivors of the current scene move over.</summary>
    public Scene LoadSceneNow(string name)
    {
        var build = Scenes.Get(name);
        pendingScene = null;
        var old = CurrentScene;
        var scene = new Scene(this, name);
        scene.TakeSurvivorsFrom(old);
        if (old != null)
        {
            foreach (var o in old.Objects)
                if (!o.IsDestroyed && o.Scene == old) old.Destroy(o);
            old.FlushDestroyed();
        }
        ui.Reset();
        CurrentScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Runs one frame with the given raw frame time in seconds.</summary>
    public void Step(float rawSeconds)
    {
        var scene = CurrentScene ?? throw new InvalidOperationException("No scene loaded.");
        Time.Advance(rawSeconds);
        GuardStep(scene, EngineStep.Ui);

        var objects = scene.Objects;
        var count = objects.Count;

        for (var i = 0; i < count && i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c.Started || !c.Enabled || o.IsDestroyed) continue;
                c.Started = true;
                Run(c, Phase.Start);
            }
        }

        RunPhase(objects, count, Phase.Update);
        GuardStep(scene, EngineStep.Contacts);
        RunPhase(objects, count, Phase.LateUpdate);

        scene.FlushDestroyed();
        if (pendingScene != null) LoadSceneNow(pendingScene);
        SyncAudio();
        preferencesBehind = !Preferences.Flush(preferencesBehind ? TimeSpan.Zero : PreferencesFlushLimit);
    }

    private enum Phase { Start, Update, LateUpdate }

    private void RunPhase(List<SceneObject> objects, int count, Phase phase)
    {
        for (var i = 0; i < count && i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            var n = comps.Count;
            for (var j = 0; j < n && j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.Started || !c.Enabled) continue;
                if (o.IsDestroyed || !o.ActiveInHierarchy) break;
                Run(c, phase);
            }
        }
    }

    private void Run(Component c, Phase phase)
    {
        if (StrictErrors)
        {
            Invoke(c, phase);
            return;
        }
        try { Invoke(c, phase); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name} on {c.Owner.Name} failed in {phase}: {ex}"); }
    }

    private static void Invoke(Component c, Phase phase)
    {
        switch (phase)
        {
            case Phase.Start: c.Start(); break;
            case Phase.Update: c.Update(); break;
            default: c.LateUpdate(); break;
        }
    }

    private enum EngineStep { Ui, Contacts }

    // Without delegates, so a frame allocates nothing.
    private void GuardStep(Scene scene, EngineStep step)
    {
        if (StrictErrors) { RunStep(scene, step); return; }
        try { RunStep(scene, step); }
        catch (Exception ex) { Log.Error($"engine step failed: {ex}"); }
    }

    private void RunStep(Scene scene, EngineStep step)
    {
        if (step == EngineStep.Ui) ui.Dispatch(scene, Input);
        else scene.Physics.DetectContacts();
    }

    private void SyncAudio()
    {
        liveSources.Clear();
        var scene = CurrentScene;
        if (scene == null) return;
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
                if (comps[j] is AudioSource a)
                {
                    a.Advance(Time.UnscaledDeltaTime);
                    liveSources.Add(a);
                }
        }
        Audio.Sync(liveSources);
    }
}
