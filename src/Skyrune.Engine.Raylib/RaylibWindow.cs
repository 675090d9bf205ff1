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
    /// <summary>Initial window size in pixels.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Width over height of the game view, letterboxed inside the window.</summary>
    public float ViewAspect { get; init; } = 9f / 16f;
    /// <summary>Where the bundled fonts are looked for; the library's own font otherwise.</summary>
    public string FontDirectory { get; init; } = "/usr/share/fonts/truetype/dejavu";
}

/// <summary>
/// The window backend: runs the host's frames in a resizable window with the game view letterboxed
/// inside it, feeds mouse, touch and keyboard input, draws each frame's render list and plays the
/// sound players through the audio device. F11 toggles full screen; losing focus pauses and mutes.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    private readonly WindowSettings settings;
    private readonly IDebugLog log;
    private readonly RenderList list = new();
    private readonly Painter painter;
    private readonly TouchTracker touches = new();
    private readonly (int Id, Vector2 Position)[] touchPoints = new (int, Vector2)[10];
    private RenderTexture2D target;
    private bool hasTarget;
    private Rectangle view;
    private bool hadFocus;
    private bool paused;
    private bool closed;
    private int targetFps;
    private DesktopPlatform? platform;

    public RaylibWindow(WindowSettings settings, IDebugLog log)
    {
        this.settings = settings;
        this.log = log;
        // The library crashes when it cannot reach a display, so look for one first.
        if (OperatingSystem.IsLinux() && DisplayProbe.Problem() is { } problem)
            throw new WindowUnavailableException($"No window can be opened: {problem}. Use --headless --frames N, or run under xvfb-run.");
        RaylibLog.Install(log);
        var fonts = Painter.BakeFonts(settings.FontDirectory);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(settings.Width, settings.Height, settings.Title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened.");
        RL.SetWindowMinSize(180, 180);
        MatchRefreshRate();
        RL.SetExitKey(KeyboardKey.Null);
        painter = new Painter(fonts, settings.FontDirectory, log);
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
    public bool IsPaused => paused;

    /// <summary>
    /// Runs frames until the window is closed or, when given, until that many frames ran; then saves the
    /// screenshot. False when the screenshot could not be written.
    /// </summary>
    public bool Run(GameHost host, int? frames = null, string? screenshot = null)
    {
        host.Audio = Audio;
        host.ScreenSize = new Vector2(view.Width, view.Height);
        long ran = 0;
        while (!closed && !RL.WindowShouldClose() && (frames == null || ran < frames))
        {
            if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
            UpdateView();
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
                Audio.SetSuspended(paused);
                log.Info(paused ? "Window lost focus: paused." : "Window focused: running.");
            }

            if (!paused && host.CurrentScene != null)
            {
                var w = host.Input.Write;
                w.Clear();
                ReadInput(w);
                InputSource?.Invoke(host, w);
                host.Step(RL.GetFrameTime());
                ran++;
                if (host.CurrentScene != null) list.Build(host.CurrentScene);
                DrawGame(host);
                Present();
                AfterFrame?.Invoke(host);
            }
            else Present();
        }
        return screenshot == null || SaveScreenshot(screenshot);
    }

    public void Close() => closed = true;

    /// <summary>Draws at the screen's own rate (a 144 Hz screen gets 144 frames a second); 60 when it gives none.</summary>
    private void MatchRefreshRate()
    {
        var hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        var fps = hz is >= 24 and <= 1000 ? hz : 60;
        if (fps == targetFps) return;
        targetFps = fps;
        RL.SetTargetFPS(fps);
        if (Platform != null) Platform.RefreshRate = fps;
        log.Info($"Drawing at {fps} frames a second.");
    }

    /// <summary>
    /// Shows a message instead of the game until a key (Escape, Enter, Space), a click or the close button,
    /// or until that many frames ran; then saves the screenshot. False when the screenshot could not be written.
    /// </summary>
    public bool ShowNotice(string title, string message, int? frames = null, string? screenshot = null)
    {
        long ran = 0;
        while (!closed && !RL.WindowShouldClose() && (frames == null || ran < frames))
        {
            if (ran > 0 && (RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsKeyPressed(KeyboardKey.Enter) ||
                            RL.IsKeyPressed(KeyboardKey.Space) || RL.IsMouseButtonPressed(MouseButton.Left))) break;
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
            Present();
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

    private void UpdateView()
    {
        var (vx, vy, vw, vh) = ViewMath.Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight(), settings.ViewAspect);
        view = new Rectangle(vx, vy, vw, vh);
        if (!hasTarget || target.Texture.Width != (int)vw || target.Texture.Height != (int)vh)
        {
            if (hasTarget) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture((int)vw, (int)vh);
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
    }

    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y), (KeyboardKey.S, Key.S), (KeyboardKey.F5, Key.F5),
    };

    private readonly bool[] keyHeld = new bool[KeyMap.Length];

    private void ReadInput(InputState.Writer w)
    {
        var m = RL.GetMousePosition();
        var (point, inside) = ViewMath.WindowToView(m, ViewRect);
        w.SetMouse(point, inside);
        for (var b = 0; b < InputState.MouseButtons; b++)
        {
            var button = (MouseButton)b;
            // A press and release inside one frame still counts as a press this frame.
            var held = RL.IsMouseButtonDown(button) || RL.IsMouseButtonPressed(button);
            w.SetMouseButton(b, held);
        }

        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (from, to) = KeyMap[i];
            var held = RL.IsKeyDown(from) || RL.IsKeyPressed(from);
            if (to == Key.Backspace && held && keyHeld[i] && RL.IsKeyPressedRepeat(from)) w.SetKey(to, false);
            // Two physical keys may share one engine key (both Enters).
            if (held) w.SetKey(to, true);
            else if (keyHeld[i] && !AnyOtherHeld(i, to)) w.SetKey(to, false);
            keyHeld[i] = held;
        }

        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0 && inside) w.AddMouseWheel(wheel);

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000) w.Type((char)c);
            else w.Type(char.ConvertFromUtf32(c));
        }

        ReadTouches(w, m);
    }

    private (float X, float Y, float Width, float Height) ViewRect => (view.X, view.Y, view.Width, view.Height);

    private bool AnyOtherHeld(int index, Key to)
    {
        for (var i = 0; i < KeyMap.Length; i++)
            if (i != index && KeyMap[i].To == to && keyHeld[i]) return true;
        return false;
    }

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

    private void Present()
    {
        var shake = Vector2.Zero;
        if (Platform is { ShakeLeft: > 0 } p)
        {
            p.ShakeLeft -= RL.GetFrameTime();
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
        Audio.Dispose();
        painter.Dispose();
        if (hasTarget) RL.UnloadRenderTexture(target);
        hasTarget = false;
        RL.CloseWindow();
    }

    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
