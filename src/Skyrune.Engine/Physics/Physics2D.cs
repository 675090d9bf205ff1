using System.Numerics;

namespace Skyrune.Engine;

/// <summary>Trigger contacts and ray casts over the scene's live colliders.</summary>
public sealed class Physics2D
{
    private readonly Scene scene;
    private readonly List<Collider2D> colliders = new();
    private readonly List<Collider2D> bodies = new();
    private HashSet<long> previousPairs = new();
    private HashSet<long> currentPairs = new();
    private readonly List<(Collider2D a, Collider2D b)> began = new();
    private readonly List<(float t, long order, Collider2D c)> rayScratch = new();
    // Ids are never reused, so a pair remembered for a collider that went away cannot match a newcomer.
    private int nextId;
    private static readonly Comparison<(float t, long order, Collider2D c)> RayOrder =
        static (x, y) => x.t != y.t ? x.t.CompareTo(y.t) : x.order.CompareTo(y.order);

    internal Physics2D(Scene scene) => this.scene = scene;

    public IReadOnlyList<Collider2D> Colliders => colliders;

    internal void Register(Collider2D c)
    {
        if (c.Id >= 0 && ReferenceEquals(c.World, this)) return;
        c.World = this;
        c.Id = nextId++;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.Id < 0 || !ReferenceEquals(c.World, this)) return;
        colliders.Remove(c);
        c.Id = -1;
        c.World = null;
    }

    /// <summary>Forgets every contact of a collider (it was disabled or its object deactivated), so the next overlap is a new contact.</summary>
    internal void Forget(Collider2D c)
    {
        if (c.Id < 0 || !ReferenceEquals(c.World, this)) return;
        c.Id = nextId++;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Finds pairs that overlap now but did not last frame and calls OnTriggerEnter2D on both sides.</summary>
    internal void DetectContacts()
    {
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
        bodies.Clear();
        foreach (var c in colliders)
            if (c.IsLive && HasBody(c.Owner)) bodies.Add(c);

        began.Clear();
        foreach (var body in bodies)
        {
            foreach (var other in colliders)
            {
                if (ReferenceEquals(other, body) || !other.IsLive) continue;
                // Colliders of one body never touch each other.
                var otherBody = BodyOf(other.Owner);
                if (ReferenceEquals(otherBody, BodyOf(body.Owner))) continue;
                // A pair of two bodies is visited twice; keep it once.
                if (otherBody != null && other.Id < body.Id) continue;
                if (!Overlap(body, other)) continue;
                var key = PairKey(body.Id, other.Id);
                if (!currentPairs.Add(key)) continue;
                if (!previousPairs.Contains(key)) began.Add((body, other));
            }
        }

        foreach (var (a, b) in began)
        {
            Notify(a.Owner, b);
            Notify(b.Owner, a);
        }
    }

    private static void Notify(SceneObject target, Collider2D other)
    {
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (target.IsDestroyed || other.Owner.IsDestroyed) return;
            var comp = list[i];
            if (comp.Enabled && comp.Started) comp.OnTriggerEnter2D(other);
        }
    }

    private static bool HasBody(SceneObject o) => BodyOf(o) != null;

    /// <summary>The nearest object, itself or a parent, with an enabled body.</summary>
    private static SceneObject? BodyOf(SceneObject o)
    {
        for (var r = o; r != null; r = r.Parent)
            if (r.GetComponent<Rigidbody2D>() is { Enabled: true }) return r;
        return null;
    }

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (CircleCollider2D ca, CircleCollider2D cb):
                {
                    var r = ca.WorldRadius + cb.WorldRadius;
                    return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
                }
            case (CircleCollider2D c, BoxCollider2D box): return CircleBox(c, box);
            case (BoxCollider2D box, CircleCollider2D c): return CircleBox(c, box);
            case (BoxCollider2D ba, BoxCollider2D bb): return BoxBox(ba, bb);
            default: return false;
        }
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D box)
    {
        var local = SceneObject.Rotate(c.WorldCenter - box.WorldCenter, -box.Owner.Rotation);
        var h = box.HalfExtents;
        var closest = new Vector2(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y));
        var r = c.WorldRadius;
        return Vector2.DistanceSquared(local, closest) <= r * r;
    }

    private static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        a.Corners(ca);
        b.Corners(cb);
        return !Separated(ca, cb, ca) && !Separated(ca, cb, cb);
    }

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, ReadOnlySpan<Vector2> axesFrom)
    {
        for (var i = 0; i < 2; i++)
        {
            var edge = axesFrom[i + 1] - axesFrom[i];
            var axis = new Vector2(-edge.Y, edge.X);
            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> pts, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(pts[0], axis);
        for (var i = 1; i < pts.Length; i++)
        {
            var d = Vector2.Dot(pts[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    /// <summary>
    /// Every live collider met by the ray, nearest first; colliders at the same distance come in the
    /// order they joined the scene. A zero direction yields the colliders that contain the origin.
    /// </summary>
    public void RaycastAll(Vector2 origin, Vector2 direction, float maxDistance, List<Collider2D> hits)
    {
        hits.Clear();
        rayScratch.Clear();
        foreach (var c in colliders)
        {
            if (!c.IsLive) continue;
            if (c.Raycast(origin, direction, maxDistance) is { } t) rayScratch.Add((t, c.Owner.Serial, c));
        }
        rayScratch.Sort(RayOrder);
        foreach (var h in rayScratch) hits.Add(h.c);
    }

    /// <summary>Casts the main camera's ray through a screen point (pixels, origin bottom-left).</summary>
    public void RaycastScreenPoint(Vector2 screenPoint, List<Collider2D> hits, float maxDistance = 100f)
    {
        hits.Clear();
        var cam = scene.MainCamera;
        if (cam == null) return;
        var (origin, direction) = cam.ScreenPointToRay(screenPoint);
        RaycastAll(new Vector2(origin.X, origin.Y), new Vector2(direction.X, direction.Y), maxDistance, hits);
    }
}
