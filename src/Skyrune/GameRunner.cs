using System.Numerics;
using Skyrune.Engine;
using Skyrune.Engine.Raylib;
using Skyrune.Game;

namespace Skyrune;

/// <summary>Builds the host for the chosen mode, starts the game and runs it to the end.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options, TextWriter stateOut, IDebugLog log)
    {
        // The folder is taken before anything in it is opened, so a second game changes nothing there.
        using var folder = DataFolderLock.Acquire(options.DataDir);
        SqlitePreferences preferences;
        try
        {
            preferences = new SqlitePreferences(Path.Combine(options.DataDir, PreferencesFileName), log);
        }
        catch (PreferencesUnavailableException ex)
        {
            throw DataFolderLock.Unwritable(ex);
        }
        // Without a store link of its own the game points to its own page, served while it runs.
        using var storePage = options.StoreLink.Length == 0 ? StorePage.TryStart(IPlatform.DefaultApplicationVersion, log) : null;
        if (storePage != null) options = options with { StoreLink = storePage.Address };
        using (preferences)
            return options.Headless ? RunHeadless(options, preferences, stateOut, log) : RunWindowed(options, preferences, stateOut, log);
    }

    public const string PreferencesFileName = "preferences.db";

    private static int RunHeadless(GameOptions options, IPreferences preferences, TextWriter stateOut, IDebugLog log)
    {
        if (options.Screenshot != null) log.Warning("--screenshot is for windowed runs; a headless run draws nothing.");
        var size = options.Resolution ?? (1080, 1920);
        var platform = new HeadlessPlatform(log) { ResolutionText = $"{size.Width} x {size.Height} @ 60Hz", IsEditor = options.Editor };
        // No frame pacing here, so a frame may wait longer for its preferences: a run killed after a frame
        // keeps that frame's values even on a machine too loaded to store them within a few milliseconds.
        var host = new GameHost(preferences, platform, new SilentAudio(), options.Seed)
        {
            ScreenSize = new Vector2(size.Width, size.Height),
            PreferencesFlushLimit = TimeSpan.FromSeconds(1),
        };
        SkyruneGame.Configure(host, options);
        using var signals = new StopSignals(host, log);
        SkyruneGame.Start(host);
        var backend = new HeadlessBackend(host) { InputSource = SkyruneGame.CreateAutopilot(options) };
        var reporter = new StateReporter(stateOut);
        backend.AfterFrame = reporter.Check;
        backend.Run(options.Frames ?? 0);
        FireBaseAnaliticsScript.AoSair(host);
        return 0;
    }

    private static int RunWindowed(GameOptions options, IPreferences preferences, TextWriter stateOut, IDebugLog log)
    {
        var settings = WindowSettingsFor(options.Resolution) with { Saved = WindowMemory.Load(preferences) };
        RaylibWindow? window = null;
        var platform = new DesktopPlatform(log, () => window?.ViewSize ?? (settings.Width, settings.Height), options.Resolution, options.Editor);
        var host = new GameHost(preferences, platform, new SilentAudio(), options.Seed);
        // The game starts baking its art before the window opens, so both go on at once.
        SkyruneGame.Configure(host, options);
        using var signals = new StopSignals(host, log);
        bool saved;
        using (window = new RaylibWindow(settings, log))
        {
            window.Platform = platform;
            // Kept as soon as the player has moved or resized it, so a game that ends without closing its
            // window (the X session ends, a kill) still opens there next time.
            window.PlacementSettled = placed => WindowMemory.Save(preferences, placed);
            host.Audio = window.Audio;
            host.ScreenSize = new Vector2(window.ViewSize.Width, window.ViewSize.Height);
            SkyruneGame.Start(host);
            window.InputSource = SkyruneGame.CreateAutopilot(options);
            var reporter = new StateReporter(stateOut);
            var iconSet = false;
            window.AfterFrame = h =>
            {
                reporter.Check(h);
                // After the first frame is on screen, so the icon costs no start-up time.
                if (iconSet) return;
                iconSet = true;
                window.SetIcon(Skyrune.Game.Art.BalloonSkins.Get(Skyrune.Game.Art.BalloonSkins.Inicial).Texture);
            };
            saved = window.Run(host, options.Frames, options.Screenshot);
            WindowMemory.Save(preferences, window.Placement);
        }
        // Unsent online writes get their last seconds once the window has gone, so quitting never looks like a freeze.
        FireBaseAnaliticsScript.AoSair(host);
        // A screenshot that was asked for and not written fails the run.
        return saved ? 0 : 1;
    }

    /// <summary>A 540 x 960 window by default; with a resolution, the same height at that aspect (within 1600 wide).</summary>
    public static WindowSettings WindowSettingsFor((int Width, int Height)? resolution)
    {
        if (resolution is not { } r) return new WindowSettings();
        var scale = MathF.Min(960f / r.Height, 1600f / r.Width);
        return new WindowSettings
        {
            Width = Math.Max(120, (int)MathF.Round(r.Width * scale)),
            Height = Math.Max(120, (int)MathF.Round(r.Height * scale)),
            ViewAspect = r.Width / (float)r.Height,
        };
    }

}

/// <summary>Writes one JSON line whenever the game state differs from the one after the previous frame.</summary>
public sealed class StateReporter(TextWriter output)
{
    private GlobalScript.EstadosJogo? last;
    private bool lastPaused;

    public void Check(GameHost host)
    {
        var state = GlobalScript.EstadoJogo;
        var paused = GlobalScript.JogoPausado;
        if (last == state && lastPaused == paused) return;
        last = state;
        lastPaused = paused;
        output.WriteLine(Line(host.Time.FrameCount, state, GlobalScript.ContadorMovimentos, paused));
    }

    /// <summary>A paused run (its menu or its countdown) says so; other lines have no "paused" field.</summary>
    public static string Line(long frame, GlobalScript.EstadosJogo state, int score, bool paused = false)
        => $"{{\"frame\":{frame},\"state\":{System.Text.Json.JsonSerializer.Serialize(state.ToString())},\"score\":{score}{(paused ? ",\"paused\":true" : "")}}}";
}
