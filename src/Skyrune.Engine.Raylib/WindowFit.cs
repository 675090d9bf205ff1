namespace Skyrune.Engine.Raylib;

/// <summary>Where and how large the window was: its client area in screen pixels, and full screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>Picks the window's first size and place on the screen it opens on.</summary>
public static class WindowFit
{
    /// <summary>Room kept for a title bar above the client area and a panel below it.</summary>
    public const int TitleBar = 40, Margin = 56;

    /// <summary>
    /// A saved placement when its title bar lies on the monitor, otherwise the wanted size (scaled for the
    /// screen's DPI) made small enough for the monitor at the same aspect, and centred on it.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Place((int Width, int Height) wanted, float dpiScale,
        (int X, int Y, int Width, int Height) monitor, WindowPlacement? saved)
    {
        if (saved is { Width: > 0, Height: > 0 } s && TitleOnScreen(s, monitor)
            && s.Width <= monitor.Width && s.Height <= monitor.Height - TitleBar)
            return (s.X, s.Y, s.Width, s.Height);
        var scale = dpiScale is > 0.5f and < 8f ? dpiScale : 1f;
        float w = wanted.Width * scale, h = wanted.Height * scale;
        var fit = MathF.Min(1f, MathF.Min((monitor.Width - 2f * Margin) / w, (monitor.Height - TitleBar - Margin) / h));
        if (fit > 0) { w *= fit; h *= fit; }
        var width = Math.Max(180, (int)MathF.Round(w));
        var height = Math.Max(180, (int)MathF.Round(h));
        var x = monitor.X + Math.Max(0, (monitor.Width - width) / 2);
        var y = monitor.Y + Math.Max(TitleBar, (monitor.Height - height + TitleBar - Margin) / 2);
        return (x, y, width, height);
    }

    /// <summary>Whether enough of the strip above the client area (where the title bar is) falls on the monitor to grab it.</summary>
    public static bool TitleOnScreen(WindowPlacement p, (int X, int Y, int Width, int Height) m)
    {
        var top = p.Y - TitleBar / 2;
        var visible = Math.Min(p.X + p.Width, m.X + m.Width) - Math.Max(p.X, m.X);
        return top >= m.Y && top < m.Y + m.Height && visible >= Math.Min(120, p.Width);
    }
}
