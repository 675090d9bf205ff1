using System.Runtime.InteropServices;

namespace Skyrune.Engine.Raylib;

/// <summary>Checks that an X display can be opened before the window library tries (it crashes when it cannot).</summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a display answers, else what is wrong.</summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return $"the display {name} does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }
}

/// <summary>No window can be opened here (no display).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
