namespace Skyrune.Engine;

/// <summary>The debug log: diagnostics only, never shown to the player.</summary>
public interface IDebugLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Keeps log lines in memory and optionally forwards them (the desktop program writes them to stderr).</summary>
public sealed class DebugLog : IDebugLog
{
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private readonly TextWriter? sink;

    public DebugLog(TextWriter? sink = null) => this.sink = sink;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
    public bool Contains(string fragment) { lock (gate) return lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    private void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        lock (gate)
        {
            if (lines.Count > 5000) lines.RemoveRange(0, 1000);
            lines.Add(line);
            sink?.WriteLine(line);
        }
    }
}

/// <summary>Device services: vibration, URLs, version, resolution text, debug log, editor flag.</summary>
public interface IPlatform
{
    /// <summary>The version a platform reports unless told another; the game's own page shows it too.</summary>
    public const string DefaultApplicationVersion = "1.0.0";

    IDebugLog Log { get; }
    string ApplicationVersion { get; }
    /// <summary>"W x H @ RHz" of the current screen.</summary>
    string ResolutionText { get; }
    /// <summary>Stands for running inside the engine's editor (development builds).</summary>
    bool IsEditor { get; }
    void Vibrate();
    /// <summary>Opens an http(s) address in the user's browser; false when refused or impossible.</summary>
    bool OpenUrl(string url);
    /// <summary>Puts text on the system clipboard; false when there is none.</summary>
    bool CopyToClipboard(string text);
    /// <summary>Whether the game fills the screen; a change takes effect by the next frame.</summary>
    bool FullScreen { get; set; }
}

/// <summary>Platform for tests and headless runs: records vibrations and opened URLs.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(IDebugLog? log = null) => Log = log ?? new DebugLog();

    public IDebugLog Log { get; }
    public string ApplicationVersion { get; set; } = IPlatform.DefaultApplicationVersion;
    public string ResolutionText { get; set; } = "1080 x 1920 @ 60Hz";
    public bool IsEditor { get; set; }
    public int Vibrations { get; private set; }
    public bool FullScreen { get; set; }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Stands for the browser: called with every address that is opened (tests follow it with an HTTP client).</summary>
    public Action<string>? Browser { get; set; }
    /// <summary>The last text put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    public void Vibrate() => Vibrations++;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url)) return false;
        lock (OpenedUrls) OpenedUrls.Add(url);
        Browser?.Invoke(url);
        return true;
    }

    public bool CopyToClipboard(string text)
    {
        Clipboard = text;
        return true;
    }
}

public static class UrlPolicy
{
    /// <summary>Only absolute http and https addresses are opened; anything else could launch a program.</summary>
    public static bool IsWebAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
