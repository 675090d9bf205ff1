/*
 * Builds the game's settings from two sources, environment variables and command-line arguments.
 * Parse walks the table for variables that are set, then scans the arguments, and collects both in
 * one list of option, text and label. It then folds that list over a fresh GameOptions through
 * each option's Apply, so a later entry replaces an earlier one. The same table drives the
 * argument lookup and the help text. The parsing helpers return a checked value or throw an
 * OptionsException that names the option or variable the text came from.
 */
using System.Globalization;
using System.Text;
using Skyrune.Game;
using Skyrune.Engine;
using Skyrune.Game.Content;
using Skyrune.Game.Scenes;

namespace Skyrune;

/// <summary>A bad option or setting; the program prints the message and exits with code 2.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>
/// Reads the program's settings from the command line and SKYRUNE_* environment variables
/// (the command line wins). No configuration file is read.
/// </summary>
public static class ProgramOptions
{
    /// <summary>
    /// One program option: its name after "--", the value it takes (null for a flag), its help line and how
    /// its text lands in the game's options. The environment variable is SKYRUNE_ and the name in capitals,
    /// unless <see cref="Env"/> names another.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<GameOptions, string, string, GameOptions> Apply, string? Env = null)
    {
        /// <summary>
        /// A flag reaches Apply as "1" or "0", never as the user's own text, which is why the
        /// flags' lambdas only compare with "1".
        /// </summary>
        public bool IsFlag => Value == null;
        /// <summary>
        /// For example data-dir becomes SKYRUNE_DATA_DIR, while database, which sets Env, is read
        /// from SKYRUNE_DATABASE_URL. Env holds the part after the prefix, already in capitals.
        /// </summary>
        public string EnvName => "SKYRUNE_" + (Env ?? Name.Replace('-', '_').ToUpperInvariant());
    }

    // Every setting of the program, in the order --help lists them. Apply gets the options so far,
    // the text given and the label to name in an error (the option or the variable it came from).
    private static readonly Option[] Table =
    {
        new("headless", null, "run without a window at a fixed 60 frames per second of game time (needs --frames)",
            (o, v, _) => o with { Headless = v == "1" }),
        new("frames", "N", "stop after N frames", (o, v, at) => o with { Frames = ParseInt(at, v, 1, int.MaxValue) }),
        new("autopilot", null, "let the built-in pilot play", (o, v, _) => o with { Autopilot = v == "1" }),
        new("seed", "N", "seed for every random draw", (o, v, at) => o with { Seed = ParseInt(at, v, int.MinValue, int.MaxValue) }),
        new("data-dir", "DIR", "where player data lives (default $XDG_DATA_HOME/skyrune or ~/.local/share/skyrune)",
            (o, v, _) => o with { DataDir = v }),
        new("database", "URL", "REST address of the online database (default: the embedded one in the data folder)",
            (o, v, at) => o with { DatabaseUrl = ParseDatabaseUrl(at, v) }, Env: "DATABASE_URL"),
        new("resolution", "WxH", "device resolution to report; the window takes its aspect",
            (o, v, at) => o with { Resolution = ParseResolution(v, at) }),
        new("scene", "NAME", "open that scene right after start-up", (o, v, at) => o with { Scene = ParseScene(at, v) }),
        new("screenshot", "FILE", "save the last drawn frame as PNG when the run ends (windowed)",
            (o, v, _) => o with { Screenshot = Path.GetFullPath(v) }),
        new("editor", null, "development mode (\"inside the engine's editor\")", (o, v, _) => o with { Editor = v == "1" }),
        new("social-authorize-url", "URL", "the social network's OAuth 2.0 authorisation endpoint (https)",
            (o, v, at) => o with { Social = o.Social with { AuthorizeUrl = ParseEndpoint(at, v) } }),
        new("social-token-url", "URL", "the social network's OAuth 2.0 token endpoint (https)",
            (o, v, at) => o with { Social = o.Social with { TokenUrl = ParseEndpoint(at, v) } }),
        new("social-userinfo-url", "URL", "where the player's user id is read when the token answer has none (https)",
            (o, v, at) => o with { Social = o.Social with { UserInfoUrl = ParseEndpoint(at, v) } }),
        new("social-client-id", "ID", "the game's application (client) id at the social network",
            (o, v, _) => o with { Social = o.Social with { ClientId = v.Trim() } }),
        new("social-scopes", "LIST", "permission names to ask for, separated by commas or spaces (default public_profile,email)",
            (o, v, _) => o with { Social = o.Social with { Scopes = v.Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries) } }),
        new("social-share-url", "URL", "share page address; {link} stands for the store link (http or https)",
            (o, v, at) => o with { Social = o.Social with { ShareUrlTemplate = ParseShareTemplate(at, v) } }),
        new("ad-app-id", "ID", $"application id of the ad network (default {GameOptions.DefaultAdAppId})",
            (o, v, _) => o with { AdAppId = v.Trim() }),
        new("ad-unit", "ID", $"interstitial ad unit; its creatives are read from skyrune/ads/ID (default {GameOptions.DefaultAdUnitId})",
            (o, v, at) => o with { AdUnitId = ParseAdUnit(at, v) }),
        new("store-link", "URL", "the page the Comments button opens and shares point to (default: the game's own page, served on this machine)",
            (o, v, at) => o with { StoreLink = ParseUrl(at, v) }),
        new("autopilot-hold-continue", null, "the autopilot leaves a continue offer on screen (for screenshots)",
            (o, v, _) => o with { AutopilotHoldContinue = v == "1" }),
        new("debug-sky", "K", "pin the sky to K (1 to 5) at every restart",
            (o, v, at) => o with { DebugSky = ParseInt(at, v, 1, 5) }),
        new("debug-nivel", "K", $"pin the difficulty level to K (0 to {DificuldadeNiveis.Tabela().Length - 1})",
            (o, v, at) => o with { DebugNivel = ParseInt(at, v, 0, DificuldadeNiveis.Tabela().Length - 1) }),
        new("debug-detonar", "S", "set the dynamite off every S seconds of play",
            (o, v, at) => o with { DebugDetonar = ParseSeconds(at, v) }),
    };

    /// <summary>
    /// Static initialisers run in the order they are written, and BuildUsage reads Table, so this
    /// property has to stay below Table. Above it, Table would still be null and the whole type
    /// would fail to initialise.
    /// </summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>
    /// Lists the table in its own order, one line per option, with the name and value padded to a
    /// column of 28 characters. A longer left part is not cut; it only pushes its help text to the
    /// right.
    /// </summary>
    private static string BuildUsage()
    {
        var sb = new StringBuilder("Usage: skyrune [options]\n");
        // The help entry is added for the listing only. It is not in Table because Parse answers
        // --help itself, so it has no environment variable and its Apply changes nothing.
        foreach (var op in Table.Append(new Option("help", null, "this text", (o, _, _) => o)))
            sb.Append("  ").Append(("--" + op.Name + (op.IsFlag ? "" : " " + op.Value)).PadRight(28)).Append(' ').Append(op.Help).Append('\n');
        sb.Append("Each option can also be set as SKYRUNE_<NAME> (for example SKYRUNE_DATA_DIR, SKYRUNE_DATABASE_URL, SKYRUNE_HEADLESS=1).");
        return sb.ToString();
    }

    /// <summary>
    /// The match is exact and case-sensitive, so --Seed is unknown. Parse turns the null into an
    /// error.
    /// </summary>
    private static Option? Find(string name) => Array.Find(Table, o => o.Name == name);

    /// <summary>Builds the game's options; returns null when only help was asked for.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        // Nothing is applied while reading: the settings are only gathered here, each with the
        // label an error should name. That lets --help return before the Apply functions check any
        // value.
        var given = new List<(Option Option, string Value, string Label)>();
        // A variable that is set but empty counts as not given. A flag's text is normalised at
        // once, so SKYRUNE_HEADLESS=off is stored as "0"; other values keep their text until Apply
        // checks it.
        foreach (var op in Table)
            if (env(op.EnvName) is { Length: > 0 } v)
                given.Add((op, op.IsFlag ? (ParseBool(op.EnvName, v) ? "1" : "0") : v, op.EnvName));

        // An index is used instead of foreach because an option may take the next argument as its
        // value and step over it.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Stops at the first help request and ignores the arguments after it. Those before it
            // have already passed the checks on names and missing values.
            if (arg is "--help" or "-h") return null;
            // Also refuses a bare "--" and single-dash words other than -h; there are no
            // positional arguments.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new OptionsException($"Unexpected argument \"{arg}\" (options start with --; see --help).");
            var body = arg[2..];
            string? inline = null;
            var eq = body.IndexOf('=');
            if (eq >= 0) { inline = body[(eq + 1)..]; body = body[..eq]; }
            var op = Find(body) ?? throw new OptionsException($"Unknown option \"--{body}\" (see --help).");
            if (op.IsFlag)
            {
                // A flag on the command line can only switch something on. Even --headless=1 is
                // refused, and a flag set by a variable is switched off only by changing that
                // variable.
                if (inline != null) throw new OptionsException($"--{body} takes no value.");
                given.Add((op, "1", "--" + body));
                continue;
            }
            // The text after the equals sign is used first, else the next argument, whatever it
            // looks like. That makes "--seed -5" work, but it also means "--scene --help" takes
            // "--help" as the scene's name.
            var value = inline ?? (i + 1 < args.Count ? args[++i] : throw new OptionsException($"--{body} needs a value."));
            // Catches "--scene=" and an empty next argument. With the length test on variables
            // above, it ensures that Apply never sees empty text, which ParseAdUnit relies on.
            if (value.Length == 0) throw new OptionsException($"--{body} needs a value.");
            given.Add((op, value, "--" + body));
        }

        // The environment comes first in the list, so the command line wins. No store link given means
        // the game's own page (see StorePage).
        var options = new GameOptions { StoreLink = "" };
        // For a repeated option the last one wins: --frames 5 --frames 9 gives 9. Every entry is
        // still applied, so a bad value in a variable is an error even when the command line
        // overrides it.
        foreach (var (op, value, label) in given) options = op.Apply(options, value, label);
        // Checked after the fold because the two settings may come in any order and from different
        // sources, for example SKYRUNE_HEADLESS=1 with --frames 600.
        if (options.Headless && options.Frames == null) throw new OptionsException("--headless needs --frames N (a headless run must end).");
        // The default folder is worked out only when no folder was given, so a machine without a
        // home folder can still run with --data-dir. A relative folder is resolved against the
        // current directory here, once, and stays fixed if that directory changes later.
        return options with { DataDir = Path.GetFullPath(options.DataDir.Length > 0 ? options.DataDir : DefaultDataDir(env)) };
    }

    /// <summary>$XDG_DATA_HOME/skyrune when that is an absolute path, else ~/.local/share/skyrune.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        // A relative value is ignored rather than reported, and the search goes on with the home
        // folder.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "skyrune");
        // HOME is asked first, through the given lookup, so a caller can steer the result; the
        // system's profile folder is only the fallback. If both are empty there is nowhere to
        // write, and that is an error.
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new OptionsException("No home folder to keep player data in; give --data-dir DIR.");
        return Path.Combine(home, ".local", "share", "skyrune");
    }

    /// <summary>
    /// The text comes first and the label second, the other way round from the private helpers.
    /// Both are strings, so the compiler does not notice a swap.
    /// </summary>
    public static (int Width, int Height) ParseResolution(string text, string label = "--resolution")
    {
        // There must be exactly two parts, so "1080" and "1x2x3" fail. NumberStyles.None allows
        // digits only: "1080x1920" gives (1080, 1920), while "1080x-5" and "1080 x 1920" are
        // refused.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new OptionsException($"{label} needs WIDTHxHEIGHT in pixels (16 to 16384 each), for example 1080x1920, not \"{text}\".");
    }

    /// <summary>The unit names a node of the database, so it is held to plain key characters.</summary>
    private static string ParseAdUnit(string label, string text)
    {
        // Only the upper length is tested, because Parse has already refused empty text. Slashes
        // and dots are kept out, so the unit stays a single step in the path skyrune/ads/ID.
        if (text.Length <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return text;
        throw new OptionsException($"{label} needs 1 to 64 letters, digits, '-' or '_', not \"{text}\".");
    }

    /// <summary>
    /// Both bounds are inclusive and the culture is fixed, so the same text gives the same number
    /// on every machine. Spaces, decimal points and group separators are refused.
    /// </summary>
    private static int ParseInt(string label, string text, int min, int max)
    {
        bool isInt = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n);
        if (isInt && n >= min && n <= max) return n;
        // A whole number past the 32-bit range is told the bounds, not only the lower one.
        var tooFar = !isInt && System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        // The too-far case must come first, as the later patterns would match it too. For
        // --frames, "0" is told "at least 1", while "3000000000" is told "from 1 to 2147483647".
        var range = (min, max) switch
        {
            _ when tooFar => $"a whole number from {min} to {max}",
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number of at least {min}",
            _ => $"a whole number from {min} to {max}",
        };
        throw new OptionsException($"{label} needs {range}, not \"{text}\".");
    }

    private static float ParseSeconds(string label, string text)
    {
        // The test above 0 also drops NaN, which compares false with everything. IsFinite is
        // needed because a huge number such as "1e99" parses successfully as infinity.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s)) return s;
        throw new OptionsException($"{label} needs a number of seconds above 0, not \"{text}\".");
    }

    private static string ParseUrl(string label, string text)
    {
        // The scheme is tested as well because other absolute addresses, such as file ones, also
        // parse. The text is returned as typed, not in the form Uri would normalise it to.
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return text;
        throw new OptionsException($"{label} needs an http or https address, not \"{text}\".");
    }

    /// <summary>
    /// The player's secret goes with every request, and the client never sends it in the clear to
    /// another machine: a plain http address elsewhere would fail every read and write.
    /// </summary>
    private static string ParseDatabaseUrl(string label, string text)
    {
        // Applies the same test as ParseEndpoint, but returns the text instead of the Uri and
        // gives the reason in its message.
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && SocialSettings.IsSafeEndpoint(u)) return text;
        throw new OptionsException($"{label} needs an https address (plain http only on this machine, where the player's secret cannot be overheard), not \"{text}\".");
    }

    private static Uri ParseEndpoint(string label, string text)
    {
        // Text that is not an absolute address fails before IsSafeEndpoint is asked, so that check
        // only ever gets a parsed Uri.
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && SocialSettings.IsSafeEndpoint(u)) return u;
        throw new OptionsException($"{label} needs an https address (plain http only on this machine), not \"{text}\".");
    }

    private static string ParseShareTemplate(string label, string text)
    {
        if (UrlPolicy.IsWebAddress(text.Replace("{link}", "x", StringComparison.Ordinal))) return text;
        throw new OptionsException($"{label} needs an http or https address (with {{link}} where the store link goes), not \"{text}\".");
    }

    private static string ParseScene(string label, string name)
    {
        // Fills a throwaway catalog with the registered scenes, so a newly registered scene is
        // accepted and listed in the error without a change here.
        var scenes = new SceneCatalog();
        SceneRegistry.RegisterAll(scenes);
        if (scenes.Contains(name)) return name;
        throw new OptionsException($"{label}: no scene named \"{name}\" (scenes: {string.Join(", ", scenes.Names.Order(StringComparer.Ordinal))}).");
    }

    /// <summary>
    /// Used for variables only, since flags on the command line take no value. Case and outer
    /// spaces do not matter, so " Yes " is true; any other word is an error and does not count as
    /// off.
    /// </summary>
    private static bool ParseBool(string name, string text) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new OptionsException($"{name} must be 1 or 0 (true or false), not \"{text}\"."),
    };
}
