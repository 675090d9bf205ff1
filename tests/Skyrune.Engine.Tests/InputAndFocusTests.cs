/*
 * Checks how player input, text and window geometry behave without opening a real window. The
 * input and focus tests build a Rig, queue device events on its headless backend and let Run play
 * them frame by frame; nothing happens until Run is called. Button clicks and keys that get past
 * the UI are recorded in a counter or a string log, whose exact order is then compared. The text
 * and window tests at the end mostly call pure functions with tables of inputs, apart from the
 * text field test, which types into a Rig.
 */
using System.Numerics;

namespace Skyrune.Engine.Tests;

public class QuickInputTests
{
    /// <summary>
    /// Half of the 1080 x 1920 screen that Rig sets, so a pointer placed here lands on a button
    /// left at its default position.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>A rig whose scene has one canvas with a counting button in its centre.</summary>
    internal static (Rig Rig, UIButton Button, Func<int> Clicks) OneButton()
    {
        var rig = new Rig();
        var canvas = rig.Scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        // The button's handler and the returned function capture this same variable, so calling
        // the function later gives the current count, not the count at the time of return.
        var clicks = 0;
        var b = rig.Scene.Create("B", parent: canvas).AddComponent(new UIButton { Size = new Vector2(200, 200), OnClick = () => clicks++ });
        return (rig, b, () => clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_count_as_a_click_a_tap_and_a_key_press()
    {
        var (rig, _, clicks) = OneButton();
        var seen = new List<string>();
        rig.Scene.Create("Keys").AddComponent(new Probe("keys", seen)
        {
            OnUpdate = p =>
            {
                // Down is true while held is already false: the key came up again before the frame
                // looked, so the press survives as an edge only. The assertion below expects
                // exactly this pair.
                if (p.Input.GetKeyDown(Key.P)) seen.Add("P down, held " + p.Input.GetKey(Key.P));
                if (p.Input.GetMouseButtonDown(0) && p.Input.GetMouseButtonUp(0)) seen.Add("click in one frame");
            },
        });
        // Five mouse clicks plus one tap make the 6 button clicks expected below. The log line
        // counts just 5, because the tap must not show up as a mouse button going down and up.
        for (var i = 0; i < 5; i++) rig.Backend.QuickClick(Centre);
        rig.Backend.QuickKey(Key.P).QuickTap(Centre).Run(8);
        Assert.Equal(6, clicks());
        Assert.Equal(5, seen.Count(s => s == "click in one frame"));
        Assert.Contains("P down, held False", seen);
    }

    [Fact]
    public void A_release_and_a_new_press_between_frames_end_the_old_press_first()
    {
        var (rig, b, clicks) = OneButton();
        // The second step releases and presses again before its frame. Comparing only the state at
        // frame ends would see "held" three times and miss the click; the release has to finish
        // the first press before the second begins.
        rig.Backend
            .Then(w => { w.SetMouse(Centre); w.SetMouseButton(0, true); })
            .Then(w => { w.SetMouse(Centre); w.SetMouseButton(0, false); w.SetMouseButton(0, true); })
            .Then(w => { w.SetMouse(Centre); w.SetMouseButton(0, true); })
            .Run(3);
        Assert.Equal(1, clicks());   // the first press clicked
        Assert.True(b.IsPressed);  // the second is still held
        // Releasing the second press over the button completes it, which shows that it was a press
        // of its own and not a leftover of the first.
        rig.Backend.Then(w => { w.SetMouse(Centre); w.SetMouseButton(0, false); }).Run(1);
        Assert.Equal(2, clicks());
    }
}

public class FocusNavigationTests
{
    /// <summary>
    /// A canvas with a UIScope plus a probe standing in for the game. Both write to Log: a button
    /// adds its name when pressed, the probe adds "game saw ..." for a key that reached it.
    /// Comparing the whole list therefore also proves that a key taken by the UI did not reach the
    /// game as well.
    /// </summary>
    private sealed class Screen
    {
        public readonly Rig Rig = new();
        public readonly List<string> Log = new();
        public readonly SceneObject Canvas;
        public Screen()
        {
            Canvas = Rig.Scene.Create("Canvas");
            Canvas.AddComponent(new Canvas());
            Canvas.AddComponent(new UIScope());
            // The probe gets a throwaway list for its own lifecycle lines, otherwise they would
            // land in Log and break the exact comparisons.
            Rig.Scene.Create("After UI").AddComponent(new Probe("game", new List<string>())
            {
                OnUpdate = p =>
                {
                    foreach (var k in new[] { Key.Space, Key.Enter, Key.Escape, Key.Left })
                        if (p.Input.GetKeyDown(k)) Log.Add("game saw " + k);
                },
            });
        }

        /// <summary>
        /// Positions are relative to the canvas centre with y growing upwards, so a button at y
        /// -300 lies below one at 0.
        /// </summary>
        public UIButton Button(SceneObject parent, string name, float x, float y, bool focusable = true, bool isDefault = false)
            => Rig.Scene.Create(name, parent: parent).AddComponent(new UIButton
            {
                AnchoredPosition = new Vector2(x, y), Size = new Vector2(300, 120), OnClick = () => Log.Add(name),
                Focusable = focusable, DefaultFocus = isDefault,
            });
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_and_Enter_or_Space_press_it()
    {
        var s = new Screen();
        s.Button(s.Canvas, "play", 0, 0, isDefault: true);
        s.Button(s.Canvas, "shop", -400, -300);
        s.Button(s.Canvas, "scores", 400, -300);
        s.Button(s.Canvas, "quit", 0, -600);
        // The list traces to play; then quit, 600 straight below, although shop and scores are
        // just 500 away diagonally; then scores to the right, quit again, and back up to play with
        // the pad. Ten presses get 20 frames; the other focus tests also allow two frames for one
        // queued key.
        s.Rig.Backend.Key(Key.Enter)                      // the default button, without moving the focus
            .Key(Key.Down)                                // first arrow only shows the focus ring
            .Key(Key.Down).Key(Key.Space)                 // straight below beats nearer but off to the side
            .Key(Key.Right).Key(Key.Enter)
            .Key(Key.Down).Key(Key.Enter)
            .Pad(PadButton.DpadUp).Pad(PadButton.South)
            .Run(20);
        Assert.Equal(new[] { "play", "quit", "scores", "quit", "play" }, s.Log);
    }

    [Fact]
    public void Escape_calls_the_back_action_of_the_top_screen_and_focus_stays_inside_it()
    {
        var s = new Screen();
        s.Canvas.GetComponent<UIScope>()!.OnBack = () => s.Log.Add("title back");
        s.Button(s.Canvas, "under", 0, 300);
        var dialog = s.Rig.Scene.Create("Dialog", parent: s.Canvas);
        // This second scope sits inside the canvas scope and takes over Escape and navigation
        // while its object is active.
        dialog.AddComponent(new UIScope { OnBack = () => s.Log.Add("dialog back") });
        var ok = s.Button(dialog, "ok", 0, 0);
        s.Button(dialog, "cancel", 0, -200);
        // The first Up shows the focus on "ok". The second would reach "under" at y 300 if the
        // scope did not confine it, so Enter still presses "ok". East on the pad acts as Escape
        // does.
        s.Rig.Backend.Key(Key.Escape).Key(Key.Up).Key(Key.Up).Key(Key.Enter).Pad(PadButton.East).Run(10);
        Assert.True(ok.IsFocused);
        Assert.Equal(new[] { "dialog back", "ok", "dialog back" }, s.Log);

        // With the dialog inactive the canvas scope is on top again: Escape reaches its back
        // action and Enter presses "under" without an arrow first. The log is not cleared, so the
        // expected list repeats the earlier entries.
        dialog.SetActive(false);
        s.Rig.Backend.Key(Key.Escape).Key(Key.Enter).Run(4);
        Assert.Equal(new[] { "dialog back", "ok", "dialog back", "title back", "under" }, s.Log);
    }

    [Fact]
    public void Keys_pass_to_the_game_when_no_button_can_take_them_or_the_screen_has_no_scope()
    {
        var s = new Screen();
        s.Button(s.Canvas, "hud", 0, 0, focusable: false);
        // The scope is enabled here but has neither a focusable button nor a back action, so there
        // is nothing to use these keys on and they go through to the probe.
        s.Rig.Backend.Key(Key.Space).Key(Key.Enter).Key(Key.Escape).Key(Key.Left).Run(8);
        Assert.Equal(new[] { "game saw Space", "game saw Enter", "game saw Escape", "game saw Left" }, s.Log);

        s.Log.Clear();
        // The button added next is focusable, so the disabled scope alone decides that Enter and
        // Left go to the game.
        s.Canvas.GetComponent<UIScope>()!.Enabled = false;
        s.Button(s.Canvas, "editor palette", 0, 300);
        s.Rig.Backend.Key(Key.Enter).Key(Key.Left).Run(4);
        Assert.Equal(new[] { "game saw Enter", "game saw Left" }, s.Log);
    }

    [Fact]
    public void Tab_goes_forward_and_Shift_Tab_back_also_when_the_chord_falls_between_two_frames()
    {
        var s = new Screen();
        var a = s.Button(s.Canvas, "a", 0, 300);
        var b = s.Button(s.Canvas, "b", 0, 0);
        var c = s.Button(s.Canvas, "c", 0, -300);
        s.Rig.Backend.Key(Key.Tab).Key(Key.Tab).Run(4);       // the first shows the focus
        Assert.True(b.IsFocused);
        // All four changes happen before one frame, so at that frame neither key is held. Shift
        // must be judged as it was when Tab went down, or the focus would move on to c instead of
        // back to a.
        s.Rig.Backend.Then(w => { w.SetKey(Key.Shift, true); w.SetKey(Key.Tab, true); w.SetKey(Key.Tab, false); w.SetKey(Key.Shift, false); }).Run(2);
        Assert.True(a.IsFocused);
        // From a, two steps forward pass b and end on c; the focus is already showing, so the
        // first Tab moves it.
        s.Rig.Backend.Key(Key.Tab).Key(Key.Tab).Run(4);
        Assert.True(c.IsFocused);
    }

    [Fact]
    public void The_focus_ring_shows_after_a_key_and_goes_with_a_mouse_press()
    {
        var s = new Screen();
        var only = s.Button(s.Canvas, "only", 0, 0);
        var list = new RenderList();
        s.Rig.Backend.Key(Key.Tab).Run(2);
        list.Build(s.Rig.Scene);
        Assert.True(only.ShowsFocus);
        Assert.Contains(list.UI, d => d.Kind == UIDrawKind.FocusRing);
        // The point lies in a corner, well away from the button, so it is the mouse press itself
        // that hides the ring. The list is then built again, since it describes the scene as of
        // its last Build.
        s.Rig.Backend.Click(new Vector2(10, 10)).Run(2);
        list.Build(s.Rig.Scene);
        Assert.DoesNotContain(list.UI, d => d.Kind == UIDrawKind.FocusRing);
    }
}

public class DisplayTextTests
{
    /// <summary>
    /// Holds a few letters, the space, the question mark and the placeholder box. Z and o are
    /// absent too, which is why "Zoë" gives three boxes and not one.
    /// </summary>
    private static readonly HashSet<int> Font = new("abcAB ?".Select(c => (int)c)) { DisplayText.Placeholder };

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a\U0001F600b", "a\u25A1b")]              // an emoji is one box, not two
    [InlineData("\U0001F44D\U0001F3FD", "\u25A1")]        // a skin tone is part of the emoji
    [InlineData("\U0001F468\u200D\U0001F469", "\u25A1\u25A1")] // the joiner itself draws nothing
    [InlineData("\u2764\uFE0F", "\u25A1")]
    [InlineData("Zoë", "\u25A1\u25A1\u25A1")]
    public void Characters_the_font_lacks_draw_as_one_visible_box_each(string text, string shown)
    {
        // The output is not longer than the input in these cases, so a buffer of the input's
        // length is enough; a lone emoji takes two chars and becomes one box. Map returns how many
        // chars it wrote, and the rest of the buffer must be ignored.
        var into = new char[text.Length];
        var n = DisplayText.Map(text, Font.Contains, into);
        Assert.Equal(shown, new string(into, 0, n));
    }

    [Fact]
    public void A_text_field_limit_never_cuts_an_emoji_in_half()
    {
        var rig = new Rig();
        var canvas = rig.Scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var field = rig.Scene.Create("F", parent: canvas).AddComponent(new UIInputField { Size = new Vector2(600, 120), CharacterLimit = 4, IsFocused = true });
        // The limit counts UTF-16 chars: "ab" plus a two-char emoji makes 4, so the second emoji
        // finds no room and is dropped whole. Backspace then removes both halves of the first one,
        // going from 4 chars to 2.
        rig.Backend.Type("ab\U0001F388").Type("\U0001F600").Run(2);
        Assert.Equal("ab\U0001F388", field.Text);
        rig.Backend.Key(Key.Backspace).Run(2);
        Assert.Equal("ab", field.Text);
    }
}

public class WindowFitTests
{
    [Theory]
    // wanted, dpi, monitor -> window
    [InlineData(540, 960, 1f, 1366, 768, 378, 672)]    // a laptop screen: smaller, same aspect
    [InlineData(540, 960, 1f, 1920, 1080, 540, 960)]   // fits as it is
    [InlineData(540, 960, 2f, 3840, 2160, 1080, 1920)] // a high-DPI screen doubles it
    [InlineData(540, 960, 2f, 1920, 1080, 554, 984)]   // doubled, then fitted
    public void The_first_window_fits_its_screen_with_the_title_bar_on_it(int w, int h, float dpi, int mw, int mh, int ew, int eh)
    {
        // Passing null means there is no saved place, so the size is worked out. The fitted
        // heights are the monitor's less 96: 768 gives 672, a scale of 0.7, and 540 * 0.7 = 378.
        // For the last case 1080 gives 984, and 1080 * 984 / 1920 = 553.5 comes out as 554.
        var (x, y, width, height) = Skyrune.Engine.Raylib.WindowFit.Place((w, h), dpi, (0, 0, mw, mh), null);
        Assert.Equal((ew, eh), (width, height));
        // The lower bound leaves room for the title bar above the content, the upper one keeps the
        // bottom edge on the monitor.
        Assert.InRange(y, Skyrune.Engine.Raylib.WindowFit.TitleBar, mh - height);
        Assert.InRange(x, 0, mw - width);
    }

    [Theory]
    [InlineData(100, 100, 400, 600, true)]      // on screen: kept
    [InlineData(100, 5, 400, 600, false)]       // its title bar would be above the screen
    [InlineData(2000, 100, 400, 600, false)]    // on a screen that is gone
    [InlineData(100, 100, 400, 1500, false)]    // taller than this screen
    public void A_saved_place_is_used_only_while_it_can_be_grabbed(int x, int y, int w, int h, bool kept)
    {
        var saved = new Skyrune.Engine.Raylib.WindowPlacement(x, y, w, h, false);
        var placed = Skyrune.Engine.Raylib.WindowFit.Place((540, 960), 1f, (0, 0, 1366, 768), saved);
        // A rejected place only has to differ from the saved one here; where the window goes
        // instead is not checked.
        Assert.Equal(kept, placed == (x, y, w, h));
    }
}
