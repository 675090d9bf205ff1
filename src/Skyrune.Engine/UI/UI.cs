using System.Numerics;
using System.Text;

namespace Skyrune.Engine;

/// <summary>
/// Root of a screen-space UI. Elements below it are laid out in reference pixels (1080 x 1920 by default),
/// y up, and the whole canvas is scaled uniformly to fit the screen and centred (letterboxed).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale
    {
        get
        {
            var s = Host.ScreenSize;
            return MathF.Min(s.X / ReferenceResolution.X, s.Y / ReferenceResolution.Y);
        }
    }

    /// <summary>Canvas point (reference pixels from the centre) to screen pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => Host.ScreenSize * 0.5f + canvas * Scale;
    public Vector2 ScreenToCanvas(Vector2 screen) => Scale <= 0 ? Vector2.Zero : (screen - Host.ScreenSize * 0.5f) / Scale;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A rectangle of the canvas: position of its centre relative to the parent element's centre, and size.</summary>
public abstract class UIElement : Component
{
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Centre in canvas space (reference pixels from the canvas centre).</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var p = AnchoredPosition;
            for (var o = Owner.Parent; o != null; o = o.Parent)
            {
                if (o.GetComponent<Canvas>() != null) break;
                if (o.GetComponent<UIElement>() is { } parent) return parent.CanvasCenter + p;
            }
            return p;
        }
    }

    public Canvas? Canvas
    {
        get
        {
            for (var o = Owner; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    public bool ContainsCanvasPoint(Vector2 point)
    {
        var c = CanvasCenter;
        var h = Size * 0.5f;
        return MathF.Abs(point.X - c.X) <= h.X && MathF.Abs(point.Y - c.Y) <= h.Y;
    }
}

/// <summary>A filled rectangle (or rounded rectangle) with an optional sprite. Disabled means hidden.</summary>
public sealed class UIImage : UIElement
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A text label. Disabled means hidden.</summary>
public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Drop shadow colour; transparent for none.</summary>
    public Color Shadow { get; set; } = Color.Clear;
    public bool Bold { get; set; } = true;
}

/// <summary>A button: fires <see cref="OnClick"/> when a press that began on it is released on it, or when it has the keyboard focus and Enter, Space or the pad's confirm button is pressed.</summary>
public sealed class UIButton : UIElement
{
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Takes part in keyboard and gamepad focus (controls of the run itself do not).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Gets the focus when its screen opens.</summary>
    public bool DefaultFocus { get; set; }
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
    public bool IsFocused { get; internal set; }
    /// <summary>Focused while the player uses keys or a gamepad: the focus ring is drawn.</summary>
    public bool ShowsFocus { get; internal set; }

    /// <summary>Presses the button as a click would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick?.Invoke();
    }
}

/// <summary>
/// A screen or dialog for keys and gamepads: while it is shown, arrows, Tab and the d-pad move the focus
/// between the buttons below it, Enter, Space and the pad's confirm button press the focused one, and Escape
/// (or the pad's back button) calls <see cref="OnBack"/>. The one drawn last is on top. A screen without one
/// keeps all keys to its own components.
/// </summary>
public sealed class UIScope : Component
{
    public Action? OnBack { get; set; }
    /// <summary>The object whose buttons take the focus; the scope's own object when not set.</summary>
    public SceneObject? Area { get; set; }
}

/// <summary>A one-line text field: a click focuses it, typed characters append, Backspace deletes, Enter submits.</summary>
public sealed class UIInputField : UIElement
{
    private readonly StringBuilder scratch = new();

    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; } = 20;
    public float FontSize { get; set; } = 56;
    public Color TextColor { get; set; } = Color.Black;
    public Color BackgroundColor { get; set; } = Color.White;
    public bool IsFocused { get; set; }
    public Action? OnSubmit { get; set; }
    /// <summary>
    /// The d-pad spells into the field while it is focused, as an arcade's name entry does: up and down
    /// change the last letter, right adds one, left takes one away. For a field a player without a
    /// keyboard must fill in; elsewhere the d-pad moves the focus.
    /// </summary>
    public bool PadLetters { get; set; }

    /// <summary>The letters the d-pad steps through, in order, wrapping round.</summary>
    public const string PadAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    internal void ApplyTyping(InputState input)
    {
        if (!IsFocused) return;
        if (PadLetters) ApplyPad(input);
        if (input.HasTypedText)
        {
            scratch.Clear();
            scratch.Append(Text);
            // By whole characters: a limit must never cut a pair of surrogates (an emoji) in half.
            foreach (var rune in input.TypedText.EnumerateRunes())
            {
                if (Rune.IsControl(rune)) continue;
                if (CharacterLimit > 0 && scratch.Length + rune.Utf16SequenceLength > CharacterLimit) break;
                scratch.Append(rune.ToString());
            }
            Text = scratch.ToString();
        }
        if (input.GetKeyDown(Key.Backspace)) EraseLast();
        if (input.GetKeyDown(Key.Enter)) OnSubmit?.Invoke();
    }

    private void ApplyPad(InputState input)
    {
        int step = Take(input, PadButton.DpadUp) ? 1 : Take(input, PadButton.DpadDown) ? -1 : 0;
        if (step != 0)
        {
            int n = PadAlphabet.Length, at = Text.Length > 0 ? PadAlphabet.IndexOf(Text[^1], StringComparison.Ordinal) : -1;
            // The last letter steps round the alphabet; after a typed one (or none) a new letter starts.
            if (at >= 0) Text = Text[..^1] + PadAlphabet[(at + step + n) % n];
            else if (HasRoom) Text += PadAlphabet[step > 0 ? 0 : n - 1];
        }
        else if (Take(input, PadButton.DpadRight))
        {
            if (HasRoom) Text += PadAlphabet[0];
        }
        else if (Take(input, PadButton.DpadLeft)) EraseLast();
    }

    private bool HasRoom => CharacterLimit <= 0 || Text.Length < CharacterLimit;

    private void EraseLast()
    {
        if (Text.Length > 0) Text = Text[..^(char.IsLowSurrogate(Text[^1]) && Text.Length > 1 ? 2 : 1)];
    }

    private static bool Take(InputState input, PadButton b)
    {
        if (!input.GetPadButtonDown(b)) return false;
        input.ConsumePadButtonDown(b);
        return true;
    }
}

/// <summary>
/// Routes pointer presses to buttons and text fields, and keys and gamepad buttons to the focused button
/// and the top screen's back action; runs right after the input snapshot. Keys it acts on are consumed.
/// </summary>
internal sealed class UISystem
{
    private readonly List<UIElement> elements = new();
    private readonly List<UIScope> scopes = new();
    private readonly List<UIButton> candidates = new();
    private UIButton? pressed;
    private UIButton? focused;
    private UIScope? focusScope;
    private bool showFocus;

    public void Dispatch(Scene scene, InputState input)
    {
        bool down, up, held, upFirst = false;
        Vector2 point;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            point = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A tap so quick that its finger came down and left between two frames: both are listed.
            for (var i = 1; down && !up && i < input.TouchCount; i++)
                up = input.GetTouch(i) is { Phase: TouchPhase.Ended } e && e.FingerId == t.FingerId;
            held = !up;
        }
        else
        {
            point = input.MousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
            held = input.GetMouseButton(0);
            upFirst = input.GetMouseReleasedBeforePress(0);
        }

        // Same order as drawing (canvas by canvas, hierarchy order), so the element drawn on top takes the press.
        elements.Clear();
        scopes.Clear();
        canvases.Clear();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Canvas>() is not { Enabled: true } canvas) continue;
            var nested = false;
            for (var p = o.Parent; p != null && !nested; p = p.Parent) nested = p.GetComponent<Canvas>() != null;
            if (!nested) canvases.Add(canvas);
        }
        canvases.Sort(CanvasOrder);
        for (var i = 0; i < canvases.Count; i++) Collect(canvases[i].Owner);

        // The element drawn last is on top.
        UIElement? top = null;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            var canvas = e.Canvas;
            if (canvas == null) continue;
            if (e.ContainsCanvasPoint(canvas.ScreenToCanvas(point))) { top = e; break; }
        }

        foreach (var e in elements)
            if (e is UIButton b) b.IsHovered = ReferenceEquals(b, top);

        // A release that belongs to the press of an earlier frame goes first.
        if (upFirst) Release(top);
        if (down)
        {
            showFocus = false;
            foreach (var e in elements)
                if (e is UIInputField f) f.IsFocused = ReferenceEquals(f, top);
            pressed = top as UIButton;
            if (pressed != null) pressed.IsPressed = true;
        }
        if (up && !upFirst) Release(top);
        else if (!held && pressed != null)
        {
            pressed.IsPressed = false;
            pressed = null;
        }

        UIInputField? typing = null;
        foreach (var e in elements)
            if (e is UIInputField f && !f.Owner.IsDestroyed)
            {
                if (f.IsFocused) typing = f;
                f.ApplyTyping(input);
            }
        // A field that submits takes Enter; otherwise Enter presses the focused button (a form's OK).
        if (typing?.OnSubmit != null) input.ConsumeKeyDown(Key.Enter);

        Navigate(input, typing != null);
        if (focused != null) focused.ShowsFocus = showFocus;
    }

    private void Release(UIElement? top)
    {
        var p = pressed;
        pressed = null;
        if (p == null) return;
        p.IsPressed = false;
        if (ReferenceEquals(p, top) && !p.Owner.IsDestroyed) p.Click();
    }

    private void Navigate(InputState input, bool typing)
    {
        var scope = scopes.Count > 0 ? scopes[^1] : null;
        candidates.Clear();
        foreach (var e in elements)
            if (e is UIButton { Focusable: true, Interactable: true } b && b.IsActiveAndEnabled && (scope == null || IsBelow(b.Owner, scope.Area ?? scope.Owner)))
                candidates.Add(b);

        // A new screen (or a focused button gone) puts the focus on the screen's default button.
        if (!ReferenceEquals(scope, focusScope) || focused == null || !candidates.Contains(focused))
        {
            focusScope = scope;
            SetFocus(Default());
        }

        if (scope?.OnBack is { } back && Pressed(input, Key.Escape, PadButton.East))
        {
            back();
            return;
        }
        // Screens without a scope keep every key to themselves.
        if (scope == null || candidates.Count == 0) return;

        if (Pressed(input, Key.Enter, PadButton.South) || (!typing && Pressed(input, Key.Space, null)))
        {
            showFocus = true;
            focused?.Click();
            return;
        }

        var tab = input.GetKeyDown(Key.Tab);
        if (tab) input.ConsumeKeyDown(Key.Tab);
        Vector2 dir = default;
        if (Pressed(input, Key.Up, PadButton.DpadUp)) dir = Vector2.UnitY;
        else if (Pressed(input, Key.Down, PadButton.DpadDown)) dir = -Vector2.UnitY;
        else if (!typing && Pressed(input, Key.Left, PadButton.DpadLeft)) dir = -Vector2.UnitX;
        else if (!typing && Pressed(input, Key.Right, PadButton.DpadRight)) dir = Vector2.UnitX;
        if (!tab && dir == default) return;

        // The first key press only shows where the focus is.
        if (!showFocus) { showFocus = true; SetFocus(focused); return; }
        if (tab)
        {
            var shift = input.GetModifier(Key.Shift);
            var i = focused == null ? 0 : candidates.IndexOf(focused) + (shift ? -1 : 1);
            SetFocus(candidates[((i % candidates.Count) + candidates.Count) % candidates.Count]);
        }
        else SetFocus(Nearest(dir) ?? focused);
    }

    private static bool Pressed(InputState input, Key key, PadButton? pad)
    {
        if (input.GetKeyDown(key)) { input.ConsumeKeyDown(key); return true; }
        if (pad is { } p && input.GetPadButtonDown(p)) { input.ConsumePadButtonDown(p); return true; }
        return false;
    }

    private UIButton? Default()
    {
        foreach (var b in candidates) if (b.DefaultFocus) return b;
        return candidates.Count > 0 ? candidates[0] : null;
    }

    /// <summary>The closest button in that direction, favouring ones straight ahead.</summary>
    private UIButton? Nearest(Vector2 dir)
    {
        if (focused == null) return Default();
        var from = focused.CanvasCenter;
        UIButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, focused)) continue;
            var d = b.CanvasCenter - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private void SetFocus(UIButton? b)
    {
        if (focused != null) focused.IsFocused = focused.ShowsFocus = false;
        focused = b;
        if (b != null) { b.IsFocused = true; b.ShowsFocus = showFocus; }
    }

    private static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    public void Reset()
    {
        pressed = null;
        focused = null;
        focusScope = null;
        showFocus = false;
    }

    private readonly List<Canvas> canvases = new();

    internal static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Owner.Serial.CompareTo(b.Owner.Serial);

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        // Indexed: a foreach over the read-only lists would box their enumerators every frame.
        var comps = o.Components;
        for (var j = 0; j < comps.Count; j++)
        {
            if (comps[j] is UIButton or UIInputField && comps[j].Enabled) elements.Add((UIElement)comps[j]);
            else if (comps[j] is UIScope { Enabled: true } scope) scopes.Add(scope);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
