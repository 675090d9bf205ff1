using System.Numerics;

namespace Skyrune.Engine;

/// <summary>Orthographic camera looking along +z; <see cref="OrthographicSize"/> is half the visible height.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    private Vector2 Screen => Host.ScreenSize;

    public float Aspect => Screen.Y <= 0 ? 1f : Screen.X / Screen.Y;
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Screen pixels (origin bottom-left) to a world point on the camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var s = Screen;
        var unitsPerPixel = s.Y <= 0 ? 0 : 2f * OrthographicSize / s.Y;
        var p = Owner.Position;
        return new Vector3(p.X + (screen.X - s.X * 0.5f) * unitsPerPixel, p.Y + (screen.Y - s.Y * 0.5f) * unitsPerPixel, p.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen;
        var pixelsPerUnit = OrthographicSize <= 0 ? 0 : s.Y / (2f * OrthographicSize);
        var p = Owner.Position;
        return new Vector2(s.X * 0.5f + (world.X - p.X) * pixelsPerUnit, s.Y * 0.5f + (world.Y - p.Y) * pixelsPerUnit);
    }

    /// <summary>The ray through a screen point: origin on the camera plane, direction along +z.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
        => (ScreenToWorldPoint(screen), Vector3.UnitZ);
}
