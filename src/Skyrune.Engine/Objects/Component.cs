namespace Skyrune.Engine;

/// <summary>
/// Behaviour attached to a scene object. Callbacks follow the host's frame order:
/// Start once before the first Update, Update, trigger contacts, LateUpdate.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null) OnEnabledChanged(value);
        }
    }
    internal bool Started { get; set; }

    public Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"{Owner.Name} is not in a scene.");
    public GameHost Host => Scene.Host;
    public GameTime Time => Host.Time;
    public InputState Input => Host.Input;
    public GameRandom Random => Host.Random;
    public IPreferences Preferences => Host.Preferences;
    public IPlatform Platform => Host.Platform;

    /// <summary>True while the object is active in the hierarchy and this component is enabled.</summary>
    public bool IsActiveAndEnabled => Enabled && owner is { ActiveInHierarchy: true, IsDestroyed: false };

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Engine hook when <see cref="Enabled"/> changes.</summary>
    protected internal virtual void OnEnabledChanged(bool enabled) { }

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>
    /// Copies the component for a copy of its object. Fields are copied shallowly; references to
    /// objects or components inside the copied tree are remapped by <see cref="RemapReferences"/>.
    /// </summary>
    protected internal virtual Component CloneFor(SceneObject newOwner)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = newOwner;
        copy.Started = false;
        return copy;
    }

    /// <summary>Called on a fresh copy so it can point at the copies of template-internal objects.</summary>
    protected internal virtual void RemapReferences(ICloneMap map) { }
}

/// <summary>Maps objects and components of a template tree to their copies.</summary>
public interface ICloneMap
{
    SceneObject? Map(SceneObject? original);
    T? Map<T>(T? original) where T : Component;
}
