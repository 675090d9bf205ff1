using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Skyrune.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Skyrune.Engine.Raylib;

/// <summary>Settings of the desktop window.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Skyrune";
    /// <summary>Wanted window size in pixels at 100 % display scale; made smaller when the screen is.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Width over height of the game view, letterboxed inside the window.</summary>
    public float ViewAspect { get; init; } = 9f / 16f;
    /// <summary>Where the bundled fonts are looked for; the library's own font otherwise.</summary>
    public string FontDirectory { get; init; } = "/usr/share/fonts/truetype/dejavu";
    /// <summary>Where the window was last time; used when it still lies on a screen.</summary>
    public WindowPlacement? Saved { get; init; }
}

/// <summary>
/// The window backend: runs the host's frames in a resizable window with the game view letterboxed
/// inside it, feeds mouse, touch, keyboard and gamepad input, draws each frame's render list and plays the
/// sound players through the audio device. F11 toggles full screen; losing focus pauses and mutes.
/// Between frames it polls the event queue every millisecond, so no press is lost; while the game is idle
/// or the window has no focus it runs and draws at a low rate.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    private const double IdleFrame = 1.0 / 20, UnfocusedFrame = 1.0 / 10, MinimisedFrame = 1.0 / 5, IdleRedraw = 0.5, UnfocusedRedraw = 1.0, PlacementSettle = 0.5;

    private readonly WindowSettings settings;
    private readonly IDebugLog log;
    private readonly RenderList list = new();
    private readonly Painter painter;
    private readonly TouchTracker touches = new();
    private readonly InputPump pump;
    private readonly (int Id, Vector2 Position)[] touchPoints = new (int, Vector2)[10];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private RenderTexture2D target;
    private bool hasTarget;
    private Rectangle view;
    private bool hadFocus;
    private bool paused;
    private bool closed;
    private int targetFps;
    private DesktopPlatform? platform;
    private WindowPlacement windowed;
    private WindowPlacement reported;
    private double placementSince = double.NegativeInfinity;

    public RaylibWindow(WindowSettings settings, IDebugLog log)
    {
        this.settings = settings;
        this.log = log;
        // The library crashes when it cannot reach a display, so look for one first.
        if (OperatingSystem.IsLinux() && DisplayProbe.Problem() is { } problem)
            throw new WindowUnavailableException($"No window can be opened: {problem}. Use --headless --frames N, or run under xvfb-run.");
        RaylibLog.Install(log);
        var fonts = Painter.BakeFonts(settings.FontDirectory);
        // Our own frame pacing polls input between frames; a blocking buffer swap would stall it.
        // Always run: the library would otherwise wait inside its event poll for as long as the window is
        // minimised, and a stop signal or a quit could not end the game until someone restored it.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(settings.Width, settings.Height, settings.Title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened.");
        RL.SetWindowMinSize(180, 180);
        // Frames are paced here, not by the library: it would sleep where input must be polled.
        RL.SetTargetFPS(0);
        MatchRefreshRate();
        RL.SetExitKey(KeyboardKey.Null);
        PlaceOnScreen();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (settings.Saved is { FullScreen: true }) RL.ToggleBorderlessWindowed();
        painter = new Painter(fonts, settings.FontDirectory, log);
        pump = new InputPump(log);
        Audio = new RaylibAudio(log);
        UpdateView();
    }

    public RaylibAudio Audio { get; }
    /// <summary>Size of the game view in pixels.</summary>
    public (int Width, int Height) ViewSize => ((int)view.Width, (int)view.Height);
    public DesktopPlatform? Platform
    {
        get => platform;
        set
        {
            platform = value;
            if (value != null) value.RefreshRate = targetFps;
        }
    }
    /// <summary>Called before every frame to add input (for example an autopilot).</summary>
    public Action<GameHost, InputState.Writer>? InputSource { get; set; }
    /// <summary>Called after every frame the game ran, once it is on screen.</summary>
    public Action<GameHost>? AfterFrame { get; set; }
    /// <summary>Called with <see cref="Placement"/> once it has changed and then held still for a moment (not on every step of a drag).</summary>
    public Action<WindowPlacement>? PlacementSettled { get; set; }
    public bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
    /// <summary>The window's last place and size out of full screen, and whether it is full screen; kept for the next start.</summary>
    public WindowPlacement Placement => windowed with { FullScreen = IsFullScreen };

    private void PlaceOnScreen()
    {
        var monitor = RL.GetCurrentMonitor();
        // A saved place on another screen opens there.
        if (settings.Saved is { } saved)
            for (var m = 0; m < RL.GetMonitorCount(); m++)
                if (WindowFit.TitleOnScreen(saved, MonitorRect(m))) { monitor = m; break; }
        var rect = MonitorRect(monitor);
        if (rect.Width > 0 && rect.Height > 0)
        {
            var dpi = RL.GetWindowScaleDPI();
            var (x, y, w, h) = WindowFit.Place((settings.Width, settings.Height), MathF.Max(dpi.X, dpi.Y), rect, settings.Saved);
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(x, y);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Window {w} x {h} at {x}, {y} on a {rect.Width} x {rect.Height} screen (scale {dpi.X:0.##})."));
        }
        RememberWindowed();
    }

    private static (int X, int Y, int Width, int Height) MonitorRect(int m)
    {
        var p = RL.GetMonitorPosition(m);
        return ((int)p.X, (int)p.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
    }

    private void RememberWindowed()
    {
        if (IsFullScreen) return;
        var p = RL.GetWindowPosition();
        windowed = new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    private void ToggleFullScreen()
    {
        RememberWindowed();
        RL.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Runs frames until the window is closed or, when given, until that many frames ran; then saves the
    /// screenshot. False when the screenshot could not be written.
    /// </summary>
    public bool Run(GameHost host, int? frames = null, string? screenshot = null)
    {
        host.Audio = Audio;
        host.ScreenSize = new Vector2(view.Width, view.Height);
        long ran = 0;
        var lastStep = clock.Elapsed.TotalSeconds;
        var lastDraw = double.NegativeInfinity;
        var nextFrame = lastStep;
        var wasIdle = false;
        while (!CloseAsked() && !host.QuitRequested && (frames == null || ran < frames))
        {
            var idle = host.Idle && !paused;
            var minimised = paused && RL.IsWindowMinimized();
            var interval = minimised ? MinimisedFrame : paused ? UnfocusedFrame : idle ? IdleFrame : 1.0 / Math.Max(1, targetFps);
            WaitPolling(nextFrame, minimised ? MinimisedFrame : paused ? 0.02 : idle ? 0.005 : 0.001);
            var now = clock.Elapsed.TotalSeconds;
            // Behind after a stall: start counting again from now rather than rushing frames.
            nextFrame = Math.Max(nextFrame + interval, now);

            if (Platform?.SyncFullScreen(IsFullScreen) is { } wanted && wanted != IsFullScreen) ToggleFullScreen();
            RememberWindowed();
            ReportPlacement(now);
            var resized = UpdateView();
            host.ScreenSize = new Vector2(view.Width, view.Height);
            // The window may have moved to another screen.
            if ((ran & 63) == 0) MatchRefreshRate();

            // A window manager that never gives focus (a bare X server) must not pause the game.
            var focused = RL.IsWindowFocused();
            if (focused) hadFocus = true;
            var nowPaused = hadFocus && !focused;
            if (nowPaused != paused)
            {
                paused = nowPaused;
                host.Focused = !paused;
                Audio.SetSuspended(paused);
                log.Info(paused ? "Window lost focus: paused." : "Window focused: running.");
                lastDraw = double.NegativeInfinity;
                if (paused) pump.Release();
            }
            if (paused || host.CurrentScene == null)
            {
                // Nothing moves: the last picture under the notice, drawn again only now and then (never
                // while minimised: nobody sees it).
                if (!minimised && (resized || now - lastDraw >= UnfocusedRedraw)) { Present((float)(now - lastStep)); lastDraw = now; }
                lastStep = now;
                continue;
            }

            var w = host.Input.Write;
            w.Clear();
            var hadInput = pump.HasEvents;
            var (point, inside) = ViewMath.WindowToView(RL.GetMousePosition(), ViewRect);
            pump.Flush(w, point, inside);
            ReadTouches(w, RL.GetMousePosition());
            InputSource?.Invoke(host, w);
            if (host.Input.GetKeyDown(Key.F11)) ToggleFullScreen();
            var dt = (float)(now - lastStep);
            lastStep = now;
            host.Step(dt);
            ran++;
            // Idle: a new picture only for input, a resize or now and then. A counted run (--frames, a
            // screenshot at its end) draws every frame, so its last frame is on screen.
            if (!host.Idle || !wasIdle || hadInput || resized || now - lastDraw >= IdleRedraw || frames != null)
            {
                if (host.CurrentScene != null) list.Build(host.CurrentScene);
                DrawGame(host);
                Present(dt);
                lastDraw = now;
            }
            wasIdle = host.Idle;
            AfterFrame?.Invoke(host);
        }
        return screenshot == null || SaveScreenshot(screenshot);
    }

    private void ReportPlacement(double now)
    {
        var placement = Placement;
        if (placement != reported) { reported = placement; placementSince = now; return; }
        if (now - placementSince < PlacementSettle) return;
        placementSince = double.PositiveInfinity;
        PlacementSettled?.Invoke(placement);
    }

    /// <summary>Sleeps until the frame is due, reading the event queue every so often.</summary>
    private void WaitPolling(double due, double every)
    {
        while (true)
        {
            var left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(every, left)));
            RL.PollInputEvents();
            pump.Collect();
            if (CloseAsked()) return;
        }
    }

    public void Close() => closed = true;

    /// <summary>
    /// Raylib reports the close button only until its next event poll, and a frame polls more than once (the
    /// wait before it, the end of drawing), so a close seen once is kept.
    /// </summary>
    private bool CloseAsked() => closed |= RL.WindowShouldClose();

    /// <summary>Draws at the screen's own rate (a 144 Hz screen gets 144 frames a second); 60 when it gives none.</summary>
    private void MatchRefreshRate()
    {
        var hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        var fps = hz is >= 24 and <= 1000 ? hz : 60;
        if (fps == targetFps) return;
        targetFps = fps;
        if (Platform != null) Platform.RefreshRate = fps;
        log.Info($"Drawing at {fps} frames a second.");
    }

    /// <summary>
    /// Shows a message instead of the game until a key (Escape, Enter, Space), a click, the pad's A or B or the close button,
    /// or until that many frames ran; then saves the screenshot. False when the screenshot could not be written.
    /// </summary>
    public bool ShowNotice(string title, string message, int? frames = null, string? screenshot = null)
    {
        long ran = 0;
        var next = clock.Elapsed.TotalSeconds;
        // Presses come through the pump: the library reports one only until its next poll, and the wait polls often.
        var input = new InputState();
        while (!CloseAsked() && (frames == null || ran < frames))
        {
            WaitPolling(next, 0.01);
            next = Math.Max(next + 1.0 / 30, clock.Elapsed.TotalSeconds);
            input.Write.Clear();
            pump.Flush(input.Write, Vector2.Zero, true);
            if (ran > 0 && (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) ||
                            input.GetMouseButtonDown(0) || input.GetPadButtonDown(PadButton.South) || input.GetPadButtonDown(PadButton.East))) break;
            UpdateView();
            RL.BeginTextureMode(target);
            RL.ClearBackground(new RColor(28, 36, 58, 255));
            var size = MathF.Min(view.Height / 40f, view.Width / 22f);
            var lines = NoticeLayout.Wrap(message, Math.Max(12, (int)(view.Width * 0.86f / (size * 0.66f))));
            var y = view.Height * 0.22f;
            painter.DrawCenteredLabel(title, new Vector2(view.Width / 2, y), size * 1.4f);
            y += size * 3f;
            foreach (var line in lines)
            {
                painter.DrawCenteredLabel(line, new Vector2(view.Width / 2, y), size);
                y += size * 1.5f;
            }
            painter.DrawCenteredLabel("Esc, Enter or a click closes this window", new Vector2(view.Width / 2, view.Height * 0.93f), size * 0.8f);
            RL.EndTextureMode();
            Present(1f / 30);
            ran++;
        }
        return screenshot == null || SaveScreenshot(screenshot);
    }

    /// <summary>Sets the window's icon from a picture (the window system copies it).</summary>
    public void SetIcon(Texture picture)
    {
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image);
        }
    }

    private bool UpdateView()
    {
        var (vx, vy, vw, vh) = ViewMath.Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight(), settings.ViewAspect);
        var moved = view.X != vx || view.Y != vy;
        view = new Rectangle(vx, vy, vw, vh);
        if (hasTarget && target.Texture.Width == (int)vw && target.Texture.Height == (int)vh) return moved;
        if (hasTarget) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture((int)vw, (int)vh);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
        return true;
    }

    private (float X, float Y, float Width, float Height) ViewRect => (view.X, view.Y, view.Width, view.Height);

    private void ReadTouches(InputState.Writer w, Vector2 mouse)
    {
        var count = Math.Min(RL.GetTouchPointCount(), touchPoints.Length);
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = RL.GetTouchPosition(i);
            // On a desktop the library mirrors the mouse as touch 0; the mouse already reports that.
            if (count == 1 && Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            touchPoints[n++] = (RL.GetTouchPointId(i), ViewMath.WindowToView(p, ViewRect).Point);
        }
        touches.Update(touchPoints.AsSpan(0, n), w);
    }

    private void DrawGame(GameHost host)
    {
        RL.BeginTextureMode(target);
        painter.Draw(list, host.Time.UnscaledNow);
        RL.EndTextureMode();
    }

    private void Present(float dt)
    {
        var shake = Vector2.Zero;
        if (Platform is { ShakeLeft: > 0 } p)
        {
            p.ShakeLeft -= dt;
            var t = (float)RL.GetTime();
            shake = new Vector2(MathF.Sin(t * 90f), MathF.Cos(t * 70f)) * 4f;
        }
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(12, 14, 22, 255));
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(view.X + shake.X, view.Y + shake.Y, view.Width, view.Height);
        RL.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0, RColor.White);
        if (paused)
        {
            RL.DrawRectangleRec(view, new RColor(0, 0, 0, 110));
            painter.DrawCenteredLabel("Paused", new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2), view.Height / 24f);
        }
        RL.EndDrawing();
        // Ending the frame polled the event queue too.
        pump.Collect();
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFlipVertical(&image);
            var ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok) log.Info($"Screenshot saved to {full}.");
            else log.Error($"Screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        pump.Dispose();
        painter.Dispose();
        if (hasTarget) RL.UnloadRenderTexture(target);
        hasTarget = false;
        RL.CloseWindow();
        // Last, once the window is gone: a device whose sound server went away can take its time to close.
        Audio.Dispose();
    }

    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
