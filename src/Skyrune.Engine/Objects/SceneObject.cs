/*
 * Holds a tree of named objects whose transforms are stored relative to the parent, while world
 * values are worked out on each read by climbing the parent chain. Nothing is cached, so moving a
 * parent shows up at once in everything below it. Components attach here and are found by type,
 * either on one object or down through its children. Parent and child links are kept on both sides
 * and change together. Deactivating an object also drops the collider contacts of its whole
 * subtree, and a template tree is copied by a recursive walk that records each original with its
 * copy.
 */
using System.Numerics;

namespace Skyrune.Engine;

/// <summary>
/// A named object with one tag, a transform (position, z rotation in degrees, scale),
/// an active flag, children and components. Objects built outside a scene serve as templates.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private readonly List<SceneObject> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }
    public string Tag { get; set; }
    public bool ActiveSelf { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    public bool SurvivesSceneLoads { get; private set; }
    public Scene? Scene { get; internal set; }
    public SceneObject? Parent { get; private set; }
    /// <summary>
    /// A live view of the list, not a snapshot: adding or removing children during a foreach over
    /// it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    /// <summary>Order in which the host created the object; used for stable ordering.</summary>
    public long Serial { get; internal set; }

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive, whatever its own flag
            // says.
            for (var o = this; o != null; o = o.Parent)
                if (!o.ActiveSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        // Children keep their own flag but become inactive in the hierarchy too, so contacts are
        // dropped for the whole subtree. Outside a scene this is skipped.
        if (!active && Scene != null) ForgetContacts(this);
    }

    private static void ForgetContacts(SceneObject o)
    {
        foreach (var c in o.components)
            if (c is Collider2D col) col.World?.Forget(col);
        foreach (var child in o.children) ForgetContacts(child);
    }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public float LocalRotation { get => localRotation; set => localRotation = value; }
    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        // Angles add up along the chain and are not wrapped: a parent at 350 and a local 20 read
        // as 370.
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    public Vector2 WorldScale => Parent == null ? localScale : Parent.WorldScale * localScale;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // Scales, then rotates, then translates. With a parent at (10, 0), scale 2 and rotation
        // 90, local (1, 0) becomes (2, 0), then (0, 2), then world (10, 2). Z is only added.
        get
        {
            if (Parent == null) return localPosition;
            var p = Parent.Position;
            var s = Parent.WorldScale;
            var local = new Vector2(localPosition.X * s.X, localPosition.Y * s.Y);
            var r = Rotate(local, Parent.Rotation);
            return new Vector3(p.X + r.X, p.Y + r.Y, p.Z + localPosition.Z);
        }
        set
        {
            if (Parent == null) { localPosition = value; return; }
            var p = Parent.Position;
            var s = Parent.WorldScale;
            var r = Rotate(new Vector2(value.X - p.X, value.Y - p.Y), -Parent.Rotation);
            // Undoes the getter's steps in reverse order. On an axis with zero parent scale no
            // local value could reach the target, so 0 is stored instead of an infinity or NaN.
            localPosition = new Vector3(s.X == 0 ? 0 : r.X / s.X, s.Y == 0 ? 0 : r.Y / s.Y, value.Z - p.Z);
        }
    }

    /// <summary>Turns the object about its own z axis.</summary>
    public void Rotate(float degrees) => localRotation += degrees;

    /// <summary>Maps a point in this object's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var s = WorldScale;
        var r = Rotate(new Vector2(local.X * s.X, local.Y * s.Y), Rotation);
        var p = Position;
        return new Vector2(p.X + r.X, p.Y + r.Y);
    }

    /// <summary>
    /// Positive degrees turn counter-clockwise with y up: (1, 0) by 90 gives about (0, 1).
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        // The owner must be set before Awake runs, since Awake may use Owner or look up sibling
        // components.
        component.Attach(this);
        components.Add(component);
        Scene?.OnComponentAdded(component);
        component.Awake();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of adding wins; T may also be a base class or an interface.
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        // Appends without clearing, so a reused list keeps its earlier entries.
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(into);
    }

    /// <summary>Adds a child; the child keeps its local transform.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        // Leaves the old parent's list first, so the object is not listed under two parents. As
        // the local transform stays, its world position can jump.
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        if (Scene != null && child.Scene == null) Scene.Adopt(child);
        return child;
    }

    /// <summary>Finds a direct child by name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) throw new InvalidOperationException("Only root objects can survive scene loads.");
        SurvivesSceneLoads = true;
    }

    /// <summary>Deep copy of the tree (objects and components), not yet in any scene.</summary>
    internal SceneObject CloneTree(Dictionary<object, object> map)
    {
        // SurvivesSceneLoads is not carried over, so a copy starts without it.
        var copy = new SceneObject(Name, Tag)
        {
            ActiveSelf = ActiveSelf,
            localPosition = localPosition,
            localRotation = localRotation,
            localScale = localScale,
        };
        map[this] = copy;
        foreach (var c in components)
        {
            var cc = c.CloneFor(copy);
            // Goes straight into the list, bypassing AddComponent, so Awake does not run during
            // copying; CloneFor has already set the owner.
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in children)
        {
            // The shared map is complete only when the outermost call returns, so references
            // between copies can be remapped only after that.
            var cc = child.CloneTree(map);
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        return copy;
    }

    public override string ToString() => Name;
}
