using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Skyrune.Engine.Raylib;

/// <summary>Desktop services: a vibration is a short shake of the game view; URLs open in the user's browser.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Func<(int Width, int Height)> viewSize;

    public DesktopPlatform(IDebugLog log, Func<(int Width, int Height)> viewSize, (int Width, int Height)? reportedResolution = null, bool isEditor = false)
    {
        Log = log;
        this.viewSize = viewSize;
        ReportedResolution = reportedResolution;
        IsEditor = isEditor;
    }

    public IDebugLog Log { get; }
    public string ApplicationVersion { get; init; } = IPlatform.DefaultApplicationVersion;
    /// <summary>When set, the resolution text names this size instead of the game view's.</summary>
    public (int Width, int Height)? ReportedResolution { get; }
    public bool IsEditor { get; }
    /// <summary>Seconds of shake left; the window backend counts it down.</summary>
    public float ShakeLeft { get; set; }

    /// <summary>The screen's refresh rate, which the window reads from the display.</summary>
    public int RefreshRate { get; set; } = 60;

    private string? resolutionText;
    private (int, int, int) resolutionFor;

    public string ResolutionText
    {
        get
        {
            var size = ReportedResolution ?? viewSize();
            var key = (size.Width, size.Height, RefreshRate);
            if (resolutionText == null || resolutionFor != key)
            {
                resolutionFor = key;
                resolutionText = $"{size.Width} x {size.Height} @ {RefreshRate}Hz";
            }
            return resolutionText;
        }
    }

    public void Vibrate() => ShakeLeft = 0.25f;

    private bool fullScreen;
    /// <summary>A change the window has not applied yet.</summary>
    internal bool? FullScreenRequest { get; private set; }

    public bool FullScreen
    {
        get => FullScreenRequest ?? fullScreen;
        set => FullScreenRequest = value;
    }

    /// <summary>The window reports its state, and takes a pending change (which it makes at once, so that is the state now).</summary>
    internal bool? SyncFullScreen(bool now)
    {
        var wanted = FullScreenRequest;
        FullScreenRequest = null;
        fullScreen = wanted ?? now;
        return wanted == now ? null : wanted;
    }

    /// <summary>The program that opens an address in the user's browser.</summary>
    internal string Opener { get; init; } = "xdg-open";

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url)) return false;
        try
        {
            // Standard output carries only the game's own lines, so the opener's output goes to pipes of
            // ours. The browser it starts inherits them and may write to them for as long as it runs:
            // they are read to their end, never closed early, or its next write would kill it (SIGPIPE).
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p == null) return false;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    public bool CopyToClipboard(string text)
    {
        // The window library keeps the clipboard; it needs an open window (called from the main thread).
        if (!RL.IsWindowReady()) return false;
        RL.SetClipboardText(text);
        return true;
    }
}
