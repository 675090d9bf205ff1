using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyrune.Engine.Raylib;

/// <summary>
/// Gathers input between frames. The window polls the event queue many times a frame and this reads each
/// poll's presses and releases, in order, so a press and release that fall between two frames both reach
/// the game (the library's own per-frame state would show neither).
/// </summary>
internal sealed class InputPump : IDisposable
{
    internal enum Kind : byte { Mouse, Key, Pad, Char }
    internal readonly record struct Event(Kind Kind, int Code, bool Down);

    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton From, PadButton To)[] PadMap =
    {
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
    };

    private readonly List<Event> events = new(64);
    private readonly int[] physicalHeld = new int[Enum.GetValues<Key>().Length];
    private readonly bool[] keyDown = new bool[KeyMap.Length];
    private readonly bool[] padDown = new bool[PadMap.Length];
    // The left stick stands for the d-pad: past half-way it presses, back under a third it lets go.
    private readonly bool[] stick = new bool[4];
    private readonly bool[] padSeen = new bool[(int)PadButton.Start + 1];

    private readonly X11RawButtons? raw;
    private readonly Action<int, bool> onRawButton;
    private readonly long[] libraryPresses = new long[3], serverPresses = new long[3];
    private readonly double[] serverPressedAt = new double[3], serverReleasedAt = new double[3];

    public InputPump(IDebugLog log)
    {
        raw = X11RawButtons.TryOpen(log);
        onRawButton = OnRawButton;
    }

    private void OnRawButton(int button, bool down)
    {
        if (down && InWindow()) { serverPresses[button]++; serverPressedAt[button] = RL.GetTime(); }
        else if (!down) serverReleasedAt[button] = RL.GetTime();
    }

    private bool sawFocus;

    /// <summary>
    /// Whether a press now is the game's: the pointer over the window's area, and the window focused where a
    /// window manager gives focus (so a press on a window above this one is that window's).
    /// </summary>
    private bool InWindow()
    {
        var focused = RL.IsWindowFocused();
        sawFocus |= focused;
        if (sawFocus && !focused) return false;
        if (raw?.Pointer() is not { } p) return RL.IsCursorOnScreen();
        var at = RL.GetWindowPosition();
        return p.X >= at.X && p.Y >= at.Y && p.X < at.X + RL.GetScreenWidth() && p.Y < at.Y + RL.GetScreenHeight();
    }

    /// <summary>
    /// A press the server saw in the window that the library never reported, whose release is a little while
    /// past (so a late report would have come by now), becomes a click.
    /// </summary>
    private void CatchLostClicks()
    {
        if (raw == null) return;
        raw.Read(onRawButton);
        for (var b = 0; b < 3; b++)
        {
            if (libraryPresses[b] > serverPresses[b]) serverPresses[b] = libraryPresses[b];
            var releasedAWhileAgo = serverReleasedAt[b] >= serverPressedAt[b] && RL.GetTime() - serverReleasedAt[b] >= 0.02;
            if (serverPresses[b] == libraryPresses[b] || !releasedAWhileAgo || RL.IsMouseButtonDown((MouseButton)b)) continue;
            for (; libraryPresses[b] < serverPresses[b]; libraryPresses[b]++)
            {
                events.Add(new Event(Kind.Mouse, b, true));
                events.Add(new Event(Kind.Mouse, b, false));
            }
        }
    }

    public void Dispose() => raw?.Dispose();


    private float wheel;

    /// <summary>Whether anything was pressed, released, turned or typed since the last <see cref="Flush"/>.</summary>
    public bool HasEvents => events.Count > 0 || wheel != 0;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.F11, Key.F11), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control), (KeyboardKey.F5, Key.F5),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return map.ToArray();
    }

    /// <summary>Reads what the last poll of the event queue brought.</summary>
    public void Collect()
    {
        for (var b = 0; b < InputState.MouseButtons; b++)
        {
            var button = (MouseButton)b;
            if (RL.IsMouseButtonPressed(button)) { events.Add(new Event(Kind.Mouse, b, true)); if (b < 3) libraryPresses[b]++; }
            if (RL.IsMouseButtonReleased(button)) events.Add(new Event(Kind.Mouse, b, false));
        }
        CatchLostClicks();

        // The library queues every key press, also one let go within the same poll.
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var i = IndexOf((KeyboardKey)code);
            if (i < 0) continue;
            if (!keyDown[i]) Physical(i, true);
            if (!RL.IsKeyDown(KeyMap[i].From)) Physical(i, false);
        }
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (keyDown[i] && !RL.IsKeyDown(KeyMap[i].From)) Physical(i, false);
            // Held Backspace repeats: a fresh press for each repeat.
            else if (keyDown[i] && KeyMap[i].To == Key.Backspace && RL.IsKeyPressedRepeat(KeyMap[i].From))
            {
                events.Add(new Event(Kind.Key, (int)Key.Backspace, false));
                events.Add(new Event(Kind.Key, (int)Key.Backspace, true));
            }
        }

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            events.Add(new Event(Kind.Char, c, true));
        // Each poll starts the wheel from nought.
        wheel += RL.GetMouseWheelMove();

        CollectPad();
    }

    private void CollectPad()
    {
        Array.Clear(padSeen);
        for (var pad = 0; pad < 4; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) continue;
            foreach (var (from, to) in PadMap)
                if (RL.IsGamepadButtonDown(pad, from)) padSeen[(int)to] = true;
            var x = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            var y = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            Stick(0, -x, PadButton.DpadLeft);
            Stick(1, x, PadButton.DpadRight);
            Stick(2, -y, PadButton.DpadUp);
            Stick(3, y, PadButton.DpadDown);
        }
        for (var i = 0; i < PadMap.Length; i++)
        {
            var held = padSeen[(int)PadMap[i].To];
            if (held == padDown[i]) continue;
            padDown[i] = held;
            events.Add(new Event(Kind.Pad, (int)PadMap[i].To, held));
        }
    }

    private void Stick(int i, float amount, PadButton as_)
    {
        if (amount > 0.5f) stick[i] = true;
        else if (amount < 0.33f) stick[i] = false;
        if (stick[i]) padSeen[(int)as_] = true;
    }

    private void Physical(int index, bool down)
    {
        keyDown[index] = down;
        var to = (int)KeyMap[index].To;
        // Two keys can stand for one (both Enters): the game key is held while either is.
        if (down && physicalHeld[to]++ == 0) events.Add(new Event(Kind.Key, to, true));
        if (!down && physicalHeld[to] > 0 && --physicalHeld[to] == 0) events.Add(new Event(Kind.Key, to, false));
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (var i = 0; i < KeyMap.Length; i++) if (KeyMap[i].From == key) return i;
        return -1;
    }

    /// <summary>
    /// How many of the gathered events are this frame's: all of them, up to a second key or gamepad press (Ctrl
    /// and Shift do not count). A frame sees one press of a key however often it went down, and a screen acts
    /// on its keys in its own order, not theirs: presses quicker than the frames (a fast typist, a script's
    /// "Down Down Return") each get a frame of their own, in the order they came.
    /// </summary>
    internal static int ForThisFrame(List<Event> events)
    {
        var pressed = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var press = e.Down && (e.Kind == Kind.Pad || (e.Kind == Kind.Key && e.Code is not ((int)Key.Shift or (int)Key.Control)));
            if (!press) continue;
            if (pressed) return i;
            pressed = true;
        }
        return events.Count;
    }

    /// <summary>Hands what was gathered since the last frame to the game, in the order it happened; see <see cref="ForThisFrame"/>.</summary>
    public void Flush(InputState.Writer w, Vector2 mouseInView, bool mouseInside)
    {
        w.SetMouse(mouseInView, mouseInside);
        if (wheel != 0 && mouseInside) w.AddMouseWheel(wheel);
        wheel = 0;
        var count = ForThisFrame(events);
        for (var i = 0; i < count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case Kind.Mouse: w.SetMouseButton(e.Code, e.Down); break;
                case Kind.Key: w.SetKey((Key)e.Code, e.Down); break;
                case Kind.Pad: w.SetPadButton((PadButton)e.Code, e.Down); break;
                default:
                    if (e.Code < 0x10000) w.Type((char)e.Code);
                    else if (e.Code <= 0x10FFFF) w.Type(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
        events.RemoveRange(0, count);
    }

    /// <summary>Drops what was gathered and lets go of everything held (the window lost focus).</summary>
    public void Release()
    {
        events.Clear();
        wheel = 0;
        for (var i = 0; i < KeyMap.Length; i++) if (keyDown[i]) Physical(i, false);
        for (var i = 0; i < padDown.Length; i++) if (padDown[i]) { padDown[i] = false; events.Add(new Event(Kind.Pad, (int)PadMap[i].To, false)); }
        for (var b = 0; b < InputState.MouseButtons; b++) events.Add(new Event(Kind.Mouse, b, false));
        Array.Clear(stick);
        // What the server saw while away is not the game's.
        raw?.Read(static (_, _) => { });
        Array.Copy(libraryPresses, serverPresses, 3);
    }
}
