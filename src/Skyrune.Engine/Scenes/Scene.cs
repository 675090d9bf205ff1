using System.Numerics;

namespace Skyrune.Engine;

/// <summary>
/// A loaded scene: every live object in creation order (objects that survive scene loads come first),
/// the colliders for contact detection and ray casts, the main camera and the sky.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Objects = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly Dictionary<object, object> cloneMap = new(ReferenceEqualityComparer.Instance);
    private readonly CloneMap mapView;

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Physics = new Physics2D(this);
        mapView = new CloneMap(cloneMap);
    }

    public GameHost Host { get; }
    public string Name { get; }
    public Physics2D Physics { get; }
    public SkyMaterial? Skybox { get; set; }
    /// <summary>Background colour drawn behind the sky.</summary>
    public Color ClearColor { get; set; } = new(0.45f, 0.7f, 0.95f, 1f);

    /// <summary>The camera of the object tagged "MainCamera", else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var o in Objects)
            {
                if (o.IsDestroyed) continue;
                var cam = o.GetComponent<Camera>();
                if (cam == null) continue;
                if (o.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    public IReadOnlyList<SceneObject> AllObjects => Objects;

    /// <summary>Adds a new root object (and its children) to the scene.</summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        if (parent != null) parent.AddChild(obj);
        if (obj.Scene == null) Adopt(obj);
        return obj;
    }

    /// <summary>Creates an empty object in the scene.</summary>
    public SceneObject Create(string name, string tag = "Untagged", SceneObject? parent = null)
        => Add(new SceneObject(name, tag), parent);

    /// <summary>Copies a template; the copy is named after it with the suffix "(Clone)".</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, SceneObject? parent = null)
    {
        cloneMap.Clear();
        var copy = template.CloneTree(cloneMap);
        copy.Name = template.Name + "(Clone)";
        foreach (var value in cloneMap.Values)
            if (value is SceneObject so)
                foreach (var c in so.Components) c.RemapReferences(mapView);
        cloneMap.Clear();
        if (parent != null) parent.AddChild(copy);
        copy.Position = position;
        // A parent already in this scene has adopted the copy.
        if (copy.Scene == null) Adopt(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template) => Instantiate(template, template.LocalPosition);

    /// <summary>Marks an object and its children destroyed; it gets no further callbacks and is removed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        pendingDestroy.Add(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
            if (c is Collider2D col) Physics.Unregister(col);
        foreach (var child in obj.Children) MarkDestroyed(child);
    }

    /// <summary>First active object with that name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>First active object with that tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with that tag, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>First component of type T on an active object, in scene order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void Adopt(SceneObject obj)
    {
        obj.Scene = this;
        obj.Serial = Host.NextSerial();
        Objects.Add(obj);
        foreach (var c in obj.Components) OnComponentAdded(c);
        foreach (var child in obj.Children)
            if (child.Scene != this) Adopt(child);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Collider2D col) Physics.Register(col);
    }

    internal void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        // OnDestroy may destroy more objects; loop until the list settles.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var root = pendingDestroy[i];
            CallOnDestroy(root);
            root.DetachFromParent();
        }
        pendingDestroy.Clear();
        Objects.RemoveAll(static o => o.IsDestroyed);
    }

    private static void CallOnDestroy(SceneObject obj)
    {
        foreach (var c in obj.Components) c.OnDestroy();
        foreach (var child in obj.Children) CallOnDestroy(child);
    }

    internal void TakeSurvivorsFrom(Scene? previous)
    {
        if (previous == null) return;
        foreach (var o in previous.Objects)
        {
            if (o.IsDestroyed || !IsSurvivorTree(o)) continue;
            o.Scene = this;
            Objects.Add(o);
            foreach (var c in o.Components)
                if (c is Collider2D col)
                {
                    previous.Physics.Unregister(col);
                    Physics.Register(col);
                }
        }
    }

    private static bool IsSurvivorTree(SceneObject o)
    {
        for (var r = o; r != null; r = r.Parent)
            if (r.SurvivesSceneLoads) return true;
        return false;
    }

    private sealed class CloneMap(Dictionary<object, object> map) : ICloneMap
    {
        public SceneObject? Map(SceneObject? original)
            => original != null && map.TryGetValue(original, out var v) ? (SceneObject)v : original;

        public T? Map<T>(T? original) where T : Component
            => original != null && map.TryGetValue(original, out var v) ? (T)v : original;
    }
}
