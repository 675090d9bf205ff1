/*
 * Provides the fixture the engine tests share. A Rig builds a host with a headless backend and
 * loads a first scene; Probes placed in scenes write their callbacks to a log as the backend runs
 * frames. Probes made through Add share the Rig's log, which Frame then filters by frame number.
 */
using System.Numerics;

namespace Skyrune.Engine.Tests;

/// <summary>Logs its callbacks as "name.Callback@frame" and runs optional actions inside them.</summary>
public sealed class Probe : Component
{
    public Probe(string name, List<string> log) { Name = name; Log = log; }

    public string Name { get; }
    public List<string> Log { get; }
    public Action<Probe>? OnStart, OnUpdate, OnLate;
    public Action<Probe, Collider2D>? OnTrigger;

    private string At(string what) => $"{Name}.{what}@{Time.FrameCount}";

    /// <summary>
    /// The line is logged before the action runs, so whatever the action logs comes after it.
    /// </summary>
    protected override void Start() { Log.Add(At("Start")); OnStart?.Invoke(this); }
    protected override void Update() { Log.Add(At("Update")); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { Log.Add(At("Late")); OnLate?.Invoke(this); }
    protected override void OnTriggerEnter2D(Collider2D other) { Log.Add(At("Enter:" + other.Owner.Name)); OnTrigger?.Invoke(this, other); }
    /// <summary>
    /// The owner may have no scene by now; the line then ends in a bare "@" and no Frame call finds
    /// it.
    /// </summary>
    protected override void OnDestroy() => Log.Add($"{Name}.Destroy@{Owner.Scene?.Host.Time.FrameCount}");
}

/// <summary>A host with strict errors, a headless backend and scenes given as builders.</summary>
public sealed class Rig
{
    public Rig(params (string Name, Action<Scene> Build)[] scenes)
    {
        Host = new GameHost(seed: 7) { StrictErrors = true, ScreenSize = new Vector2(1080, 1920) };
        // Scenes must be registered before the load below, which starts the first one given, or
        // "Empty" if there are none.
        foreach (var (name, build) in scenes) Host.Scenes.Register(name, build);
        if (!Host.Scenes.Contains("Empty")) Host.Scenes.Register("Empty", _ => { });
        Backend = new HeadlessBackend(Host);
        Scene = Host.LoadSceneNow(scenes.Length > 0 ? scenes[0].Name : "Empty");
    }

    public GameHost Host { get; }
    public HeadlessBackend Backend { get; }
    public Scene Scene { get; }
    public List<string> Log { get; } = new();

    public Probe Add(string name, Scene? scene = null, SceneObject? parent = null)
    {
        // Defaults to the scene current now, which may differ from Scene after a scene change.
        var o = (scene ?? Host.CurrentScene!).Create(name, parent: parent);
        return o.AddComponent(new Probe(name, Log));
    }

    /// <summary>Log lines of one frame, in order.</summary>
    public List<string> Frame(long frame) => Log.Where(l => l.EndsWith("@" + frame, StringComparison.Ordinal)).ToList();
}
