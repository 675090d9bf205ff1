using System.Runtime.InteropServices;

namespace Skyrune.Engine.Raylib;

/// <summary>Checks that an X display can be opened before the window library tries (it crashes when it cannot).</summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Null when a display answers, else what is wrong. The connection stays open until <see cref="Release"/>:
    /// an X server that loses its last client resets, and a window opened during the reset fails.
    /// </summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            held = XOpenDisplay(0);
            return held == 0 ? $"the display {name} does not answer" : null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    private static nint held;

    /// <summary>Closes the probe's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (held == 0) return;
        XCloseDisplay(held);
        held = 0;
    }
}

/// <summary>No window can be opened here (no display).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
