using System.Numerics;

namespace Skyrune.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: finger id, position in screen pixels (origin bottom-left, y up) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the game reads; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Space, Enter, Escape, Backspace, Delete, F11, Tab, Home, End,
    PageUp, PageDown, Control, Shift, Z, Y, S, F5,
}

/// <summary>
/// Input of the current frame. Mouse buttons: 0 primary, 1 secondary, 2 middle, 3 and 4 extra.
/// Screen positions are in pixels of the game view, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 5;
    private readonly Touch[] touches = new Touch[10];
    private readonly bool[] mouseHeld = new bool[MouseButtons];
    private readonly bool[] mouseDown = new bool[MouseButtons];
    private readonly bool[] mouseUp = new bool[MouseButtons];
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysDown = new();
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
    public bool GetKey(Key key) => keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool AnyKeyDown => keysDown.Count > 0;
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => typed.Length == 0 ? string.Empty : typed.ToString();
    public bool HasTypedText => typed.Length > 0;
    public void CopyTypedText(System.Text.StringBuilder into) => into.Append(typed);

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
            s.keysDown.Clear();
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

        public void SetMouseButton(int button, bool held)
        {
            if ((uint)button >= MouseButtons) return;
            var was = s.mouseHeld[button];
            s.mouseHeld[button] = held;
            if (held && !was) s.mouseDown[button] = true;
            if (!held && was) s.mouseUp[button] = true;
        }

        public void SetKey(Key key, bool held)
        {
            if (held) { if (s.keysHeld.Add(key)) s.keysDown.Add(key); }
            else s.keysHeld.Remove(key);
        }

        public void Type(char c) => s.typed.Append(c);
        public void Type(string text) => s.typed.Append(text);
    }

    private Writer? writer;
    public Writer Write => writer ??= new Writer(this);
}
