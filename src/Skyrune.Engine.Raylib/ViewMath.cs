using System.Numerics;

namespace Skyrune.Engine.Raylib;

/// <summary>Where the game view sits in the window, and window points in game-view pixels.</summary>
public static class ViewMath
{
    /// <summary>The largest whole-pixel rectangle of the given aspect (width over height), centred in the window.</summary>
    public static (float X, float Y, float Width, float Height) Letterbox(float windowWidth, float windowHeight, float aspect)
    {
        float vw = windowWidth, vh = windowWidth / aspect;
        if (vh > windowHeight) { vh = windowHeight; vw = windowHeight * aspect; }
        vw = MathF.Max(1, MathF.Floor(vw));
        vh = MathF.Max(1, MathF.Floor(vh));
        return (MathF.Max(0, MathF.Floor((windowWidth - vw) / 2)), MathF.Max(0, MathF.Floor((windowHeight - vh) / 2)), vw, vh);
    }

    /// <summary>A window point (origin top-left, y down) in game-view pixels (origin bottom-left, y up), and whether it falls inside the view.</summary>
    public static (Vector2 Point, bool Inside) WindowToView(Vector2 window, (float X, float Y, float Width, float Height) view)
    {
        var p = new Vector2(window.X - view.X, view.Y + view.Height - window.Y);
        return (p, p.X >= 0 && p.Y >= 0 && p.X < view.Width && p.Y < view.Height);
    }
}
