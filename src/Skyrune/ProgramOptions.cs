using System.Globalization;
using Skyrune.Game;

namespace Skyrune;

/// <summary>A bad option or setting; the program prints the message and exits with code 2.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>
/// Reads the program's settings from the command line and SKYRUNE_* environment variables
/// (the command line wins). No configuration file is read.
/// </summary>
public static class ProgramOptions
{
    public const string Usage =
        """
        Usage: skyrune [options]
          --headless           run without a window at a fixed 60 frames per second of game time (needs --frames)
          --frames N           stop after N frames
          --autopilot          let the built-in pilot play
          --seed N             seed for every random draw
          --data-dir DIR       where player data lives (default $XDG_DATA_HOME/skyrune or ~/.local/share/skyrune)
          --database URL       REST address of the online database (default: the embedded one in the data folder)
          --resolution WxH     device resolution to report; the window takes its aspect
          --scene NAME         open that scene right after start-up
          --screenshot FILE    save the last drawn frame as PNG when the run ends (windowed)
          --editor             development mode ("inside the engine's editor")
          --help               this text
        Each option can also be set as SKYRUNE_<NAME> (for example SKYRUNE_DATA_DIR, SKYRUNE_DATABASE_URL, SKYRUNE_HEADLESS=1).
        """;

    private static readonly string[] Flags = { "headless", "autopilot", "editor" };
    private static readonly string[] Valued = { "frames", "seed", "data-dir", "database", "resolution", "scene", "screenshot" };

    /// <summary>Environment variable of an option; --database reads SKYRUNE_DATABASE_URL.</summary>
    public static string EnvName(string option)
        => "SKYRUNE_" + (option == "database" ? "DATABASE_URL" : option.Replace('-', '_').ToUpperInvariant());

    /// <summary>Builds the game's options; returns null when only help was asked for.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Flags)
            if (env(EnvName(name)) is { Length: > 0 } v) values[name] = ParseBool(EnvName(name), v) ? "1" : "0";
        foreach (var name in Valued)
            if (env(EnvName(name)) is { Length: > 0 } v) values[name] = v;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") return null;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new OptionsException($"Unexpected argument \"{arg}\" (options start with --; see --help).");
            var body = arg[2..];
            string? inline = null;
            var eq = body.IndexOf('=');
            if (eq >= 0) { inline = body[(eq + 1)..]; body = body[..eq]; }
            if (Array.IndexOf(Flags, body) >= 0)
            {
                if (inline != null) throw new OptionsException($"--{body} takes no value.");
                values[body] = "1";
            }
            else if (Array.IndexOf(Valued, body) >= 0)
            {
                var value = inline ?? (i + 1 < args.Count ? args[++i] : throw new OptionsException($"--{body} needs a value."));
                if (value.Length == 0) throw new OptionsException($"--{body} needs a value.");
                values[body] = value;
            }
            else throw new OptionsException($"Unknown option \"--{body}\" (see --help).");
        }

        string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
        var headless = Get("headless") == "1";
        var frames = Get("frames") is { } f ? ParseInt("--frames", f, 1) : (int?)null;
        if (headless && frames == null) throw new OptionsException("--headless needs --frames N (a headless run must end).");
        var database = Get("database");
        if (database != null && !(Uri.TryCreate(database, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            throw new OptionsException($"--database needs an http or https address, not \"{database}\".");

        return new GameOptions
        {
            Headless = headless,
            Frames = frames,
            Autopilot = Get("autopilot") == "1",
            Editor = Get("editor") == "1",
            Seed = Get("seed") is { } s ? ParseInt("--seed", s, int.MinValue) : null,
            DataDir = Path.GetFullPath(Get("data-dir") ?? DefaultDataDir(env)),
            DatabaseUrl = database,
            Resolution = Get("resolution") is { } r ? ParseResolution(r) : null,
            Scene = Get("scene"),
            Screenshot = Get("screenshot") is { } shot ? Path.GetFullPath(shot) : null,
        };
    }

    /// <summary>$XDG_DATA_HOME/skyrune when that is an absolute path, else ~/.local/share/skyrune.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "skyrune");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new OptionsException("No home folder to keep player data in; give --data-dir DIR.");
        return Path.Combine(home, ".local", "share", "skyrune");
    }

    public static (int Width, int Height) ParseResolution(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new OptionsException($"--resolution needs WIDTHxHEIGHT in pixels (16 to 16384 each), for example 1080x1920, not \"{text}\".");
    }

    private static int ParseInt(string option, string text, int min)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        throw new OptionsException(min == 1 ? $"{option} needs a whole number of at least 1, not \"{text}\"." : $"{option} needs a whole number, not \"{text}\".");
    }

    private static bool ParseBool(string name, string text) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new OptionsException($"{name} must be 1 or 0 (true or false), not \"{text}\"."),
    };
}
