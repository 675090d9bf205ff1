using System.Numerics;

namespace Skyrune.Engine;

/// <summary>Base of the 2D trigger shapes. Every collider here is a trigger.</summary>
public abstract class Collider2D : Component
{
    internal int Id = -1;
    internal Physics2D? World;
    public Vector2 Offset { get; set; }

    /// <summary>Whether the collider takes part in contacts and ray casts this frame.</summary>
    public bool IsLive => IsActiveAndEnabled;

    public abstract bool ContainsPoint(Vector2 world);

    /// <summary>Distance along a ray at which it first meets the shape, or null.</summary>
    public abstract float? Raycast(Vector2 origin, Vector2 direction, float maxDistance);

    protected internal override void OnEnabledChanged(bool enabled)
    {
        if (!enabled) World?.Forget(this);
    }

    /// <summary>World centre of the shape.</summary>
    public Vector2 WorldCenter => Owner.TransformPoint(Offset);

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        var c = (Collider2D)base.CloneFor(newOwner);
        c.Id = -1;
        c.World = null;
        return c;
    }
}

/// <summary>A box that turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public BoxCollider2D() { }
    public BoxCollider2D(Vector2 size, Vector2 offset = default) { Size = size; Offset = offset; }

    /// <summary>World half extents along the box's own axes.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var s = Owner.WorldScale;
            return new Vector2(MathF.Abs(Size.X * s.X) * 0.5f, MathF.Abs(Size.Y * s.Y) * 0.5f);
        }
    }

    public override bool ContainsPoint(Vector2 world)
    {
        var local = SceneObject.Rotate(world - WorldCenter, -Owner.Rotation);
        var h = HalfExtents;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }

    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        if (direction == Vector2.Zero) return ContainsPoint(origin) ? 0f : null;
        var rot = -Owner.Rotation;
        var o = SceneObject.Rotate(origin - WorldCenter, rot);
        var d = SceneObject.Rotate(Vector2.Normalize(direction), rot);
        var h = HalfExtents;
        float tMin = 0, tMax = maxDistance;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            var ha = axis == 0 ? h.X : h.Y;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > ha) return null;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    internal void Corners(Span<Vector2> into)
    {
        var c = WorldCenter;
        var h = HalfExtents;
        var rot = Owner.Rotation;
        into[0] = c + SceneObject.Rotate(new Vector2(-h.X, -h.Y), rot);
        into[1] = c + SceneObject.Rotate(new Vector2(h.X, -h.Y), rot);
        into[2] = c + SceneObject.Rotate(new Vector2(h.X, h.Y), rot);
        into[3] = c + SceneObject.Rotate(new Vector2(-h.X, h.Y), rot);
    }
}

/// <summary>A circle; its radius scales with the larger of the object's scale factors.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public CircleCollider2D() { }
    public CircleCollider2D(float radius, Vector2 offset = default) { Radius = radius; Offset = offset; }

    public float WorldRadius
    {
        get
        {
            var s = Owner.WorldScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool ContainsPoint(Vector2 world) => Vector2.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;

    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        if (direction == Vector2.Zero) return ContainsPoint(origin) ? 0f : null;
        var d = Vector2.Normalize(direction);
        var m = origin - WorldCenter;
        var r = WorldRadius;
        var b = Vector2.Dot(m, d);
        var c = Vector2.Dot(m, m) - r * r;
        if (c <= 0) return 0f;
        if (b > 0) return null;
        var disc = b * b - c;
        if (disc < 0) return null;
        var t = -b - MathF.Sqrt(disc);
        return t <= maxDistance ? t : null;
    }
}

/// <summary>
/// Marks an object as a moving body. Trigger contacts are looked for between the colliders of a body
/// and every other collider; two colliders without a body never report a contact.
/// </summary>
public sealed class Rigidbody2D : Component { }
