using System.Numerics;

namespace Skyrune.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: finger id, position in screen pixels (origin bottom-left, y up) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the game reads; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Space, Enter, Escape, Backspace, Delete, F11, Tab, Home, End,
    PageUp, PageDown, Control, Shift, F5,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>Gamepad buttons in the common layout; the face buttons are named by position.</summary>
public enum PadButton
{
    DpadLeft, DpadRight, DpadUp, DpadDown,
    /// <summary>The lower face button (confirm).</summary>
    South,
    /// <summary>The right face button (back).</summary>
    East,
    West, North, LeftShoulder, RightShoulder, Select, Start,
}

/// <summary>
/// Input of the current frame. Mouse buttons: 0 primary, 1 secondary, 2 middle, 3 and 4 extra.
/// Screen positions are in pixels of the game view, origin bottom-left, y up.
/// A press and its release that both fall between two frames count: the frame sees the press and the release.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 5;
    private const int PadButtons = (int)PadButton.Start + 1;
    private readonly Touch[] touches = new Touch[10];
    private readonly bool[] mouseHeld = new bool[MouseButtons];
    private readonly bool[] mouseDown = new bool[MouseButtons];
    private readonly bool[] mouseUp = new bool[MouseButtons];
    private readonly bool[] mouseUpFirst = new bool[MouseButtons];
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> heldAtPress = new();
    private readonly bool[] padHeld = new bool[PadButtons];
    private readonly bool[] padDown = new bool[PadButtons];
    private readonly System.Text.StringBuilder typed = new();

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index)
        => (uint)index < (uint)TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public Vector2 MousePosition { get; private set; }
    /// <summary>Whether the mouse is inside the game view this frame.</summary>
    public bool MousePresent { get; private set; }
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && mouseUp[button];
    /// <summary>Mouse wheel notches turned this frame; positive away from the user (scroll up).</summary>
    public float MouseWheel { get; private set; }
    /// <summary>The button was held from the last frame, let go and pressed again before this one.</summary>
    public bool GetMouseReleasedBeforePress(int button) => (uint)button < MouseButtons && mouseUpFirst[button];
    public bool GetKey(Key key) => keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    /// <summary>
    /// A modifier (Ctrl, Shift) for this frame's presses: held, gone down this frame, or held when another key
    /// went down this frame, so a chord pressed and let go between two frames (a quick tap, a scripted key)
    /// still counts as one, also when the frame began between the modifier and the key.
    /// </summary>
    public bool GetModifier(Key key) => keysHeld.Contains(key) || keysDown.Contains(key) || heldAtPress.Contains(key);
    public bool GetPadButton(PadButton b) => (uint)b < PadButtons && padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => (uint)b < PadButtons && padDown[(int)b];
    /// <summary>A gamepad button went down this frame.</summary>
    public bool AnyPadButtonDown { get; private set; }
    /// <summary>A key went down this frame, also one that a component has taken.</summary>
    public bool AnyKeyDown { get; private set; }
    /// <summary>The keys that went down this frame.</summary>
    public IReadOnlyCollection<Key> KeysDown => keysDown;
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => typed.Length == 0 ? string.Empty : typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    /// <summary>Takes a key press out of this frame, so that the components after its taker do not act on it too.</summary>
    public void ConsumeKeyDown(Key key) => keysDown.Remove(key);
    public void ConsumePadButtonDown(PadButton b)
    {
        if ((uint)b < PadButtons) padDown[(int)b] = false;
    }

    private static readonly Key[] Modifiers = { Key.Control, Key.Shift };

    /// <summary>Backends fill the next frame's input through this writer.</summary>
    public sealed class Writer
    {
        private readonly InputState s;
        internal Writer(InputState s) => this.s = s;

        public void Clear()
        {
            s.TouchCount = 0;
            Array.Clear(s.mouseDown);
            Array.Clear(s.mouseUp);
            Array.Clear(s.mouseUpFirst);
            Array.Clear(s.padDown);
            s.AnyPadButtonDown = false;
            s.AnyKeyDown = false;
            s.keysDown.Clear();
            s.heldAtPress.Clear();
            s.typed.Clear();
            s.MouseWheel = 0;
        }

        public void AddMouseWheel(float notches) => s.MouseWheel += notches;

        public void AddTouch(Touch t)
        {
            if (s.TouchCount < s.touches.Length) s.touches[s.TouchCount++] = t;
        }

        public void SetMouse(Vector2 position, bool present = true)
        {
            s.MousePosition = position;
            s.MousePresent = present;
        }

        /// <summary>Sets a button's state; called once per press or release, in order, a press and release between frames both count.</summary>
        public void SetMouseButton(int button, bool held)
        {
            if ((uint)button >= MouseButtons) return;
            var was = s.mouseHeld[button];
            s.mouseHeld[button] = held;
            if (held && !was)
            {
                // Held from before, released and pressed again: the release belongs to the old press.
                if (s.mouseUp[button] && !s.mouseDown[button]) s.mouseUpFirst[button] = true;
                s.mouseDown[button] = true;
            }
            if (!held && was) s.mouseUp[button] = true;
        }

        public void SetKey(Key key, bool held)
        {
            if (held)
            {
                if (!s.keysHeld.Add(key)) return;
                s.keysDown.Add(key);
                s.AnyKeyDown = true;
                if (Array.IndexOf(Modifiers, key) < 0)
                    foreach (var m in Modifiers)
                        if (s.keysHeld.Contains(m)) s.heldAtPress.Add(m);
            }
            else s.keysHeld.Remove(key);
        }

        public void SetPadButton(PadButton b, bool held)
        {
            if ((uint)b >= PadButtons) return;
            var i = (int)b;
            if (held && !s.padHeld[i]) { s.padDown[i] = true; s.AnyPadButtonDown = true; }
            s.padHeld[i] = held;
        }

        public void Type(char c) => s.typed.Append(c);
        public void Type(string text) => s.typed.Append(text);
    }

    private Writer? writer;
    public Writer Write => writer ??= new Writer(this);
}
