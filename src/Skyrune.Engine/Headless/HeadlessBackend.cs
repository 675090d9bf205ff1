using System.Numerics;

namespace Skyrune.Engine;

/// <summary>
/// Drives a host without a window at a fixed frame time, feeding scripted input.
/// Tests queue input for coming frames and step whole scenes.
/// </summary>
public sealed class HeadlessBackend
{
    private readonly Queue<Action<InputState.Writer>> queued = new();
    private bool mouseHeld;

    public HeadlessBackend(GameHost host, float frameTime = 1f / 60f)
    {
        Host = host;
        FrameTime = frameTime;
    }

    public GameHost Host { get; }
    public float FrameTime { get; }
    /// <summary>Called before every frame to add input (for example an autopilot).</summary>
    public Action<GameHost, InputState.Writer>? InputSource { get; set; }
    /// <summary>Called after every frame.</summary>
    public Action<GameHost>? AfterFrame { get; set; }

    /// <summary>Adds input for the next frame not yet scripted.</summary>
    public HeadlessBackend Then(Action<InputState.Writer> frameInput)
    {
        queued.Enqueue(frameInput);
        return this;
    }

    /// <summary>A mouse press on one frame and its release on the next, at a screen point.</summary>
    public HeadlessBackend Click(Vector2 screen, int button = 0)
        => Then(w => { w.SetMouse(screen); w.SetMouseButton(button, true); })
          .Then(w => { w.SetMouse(screen); w.SetMouseButton(button, false); });

    /// <summary>A press and its release between the same two frames (a quick click, a fast mouse).</summary>
    public HeadlessBackend QuickClick(Vector2 screen, int button = 0)
        => Then(w => { w.SetMouse(screen); w.SetMouseButton(button, true); w.SetMouseButton(button, false); });

    /// <summary>A finger that comes down and leaves between the same two frames: both phases in one frame.</summary>
    public HeadlessBackend QuickTap(Vector2 screen)
        => Then(w => { w.AddTouch(new Touch(0, screen, TouchPhase.Began)); w.AddTouch(new Touch(0, screen, TouchPhase.Ended)); });

    public HeadlessBackend Key(Key key)
        => Then(w => w.SetKey(key, true)).Then(w => w.SetKey(key, false));

    /// <summary>A key pressed and let go between the same two frames.</summary>
    public HeadlessBackend QuickKey(Key key)
        => Then(w => { w.SetKey(key, true); w.SetKey(key, false); });

    /// <summary>A gamepad button pressed on one frame and let go on the next.</summary>
    public HeadlessBackend Pad(PadButton button)
        => Then(w => w.SetPadButton(button, true)).Then(w => w.SetPadButton(button, false));

    public HeadlessBackend Type(string text) => Then(w => w.Type(text));

    public void Frame()
    {
        var w = Host.Input.Write;
        w.Clear();
        if (queued.Count > 0)
        {
            queued.Dequeue()(w);
            mouseHeld = Host.Input.GetMouseButton(0);
        }
        else if (mouseHeld)
        {
            w.SetMouseButton(0, false);
            mouseHeld = false;
        }
        InputSource?.Invoke(Host, w);
        Host.Step(FrameTime);
        AfterFrame?.Invoke(Host);
    }

    /// <summary>Runs that many frames, or fewer when the game quits.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !Host.QuitRequested; i++) Frame();
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));

    private readonly RenderList renderList = new();

    /// <summary>What a window would draw for the current scene now (the list is reused by the next call).</summary>
    public RenderList BuildRenderList()
    {
        renderList.Build(Host.CurrentScene ?? throw new InvalidOperationException("No scene loaded."));
        return renderList;
    }
}
