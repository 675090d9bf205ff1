/*
 * Mouse, touch and keyboard input is scripted on the rig's backend and played frame by frame, and
 * the tests check which button or text field reacts. Setup gives each test a fresh rig with one
 * canvas, and Button records its name in a shared list when clicked, so the list shows both which
 * buttons fired and in what order. Scripted input does nothing until Run advances the frames.
 */
using System.Numerics;

namespace Skyrune.Engine.Tests;

public class UITests
{
    /// <summary>
    /// Where an element with no anchored offset sits on the rig's default screen. Offsets are added
    /// to it unscaled, so one canvas unit is one pixel in these tests.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private static (Rig Rig, List<string> Clicks, SceneObject Canvas) Setup()
    {
        var rig = new Rig();
        var canvas = rig.Scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        return (rig, new List<string>(), canvas);
    }

    private static UIButton Button(Rig rig, SceneObject parent, string name, List<string> clicks, Vector2 at = default)
        => rig.Scene.Create(name, parent: parent).AddComponent(new UIButton { AnchoredPosition = at, Size = new Vector2(200, 200), OnClick = () => clicks.Add(name) });

    [Fact]
    public void The_button_drawn_on_top_takes_the_click_whatever_order_the_objects_were_made_in()
    {
        var (rig, clicks, canvas) = Setup();
        var under = rig.Scene.Create("Under", parent: canvas);
        var over = rig.Scene.Create("Over", parent: canvas);
        Button(rig, over, "top", clicks);
        Button(rig, under, "bottom", clicks); // made last, but drawn below "Over"
        var front = rig.Scene.Create("Front canvas");
        front.AddComponent(new Canvas { SortingOrder = 5 });
        var hidden = rig.Scene.Create("Hidden", parent: front);
        Button(rig, hidden, "hidden", clicks);
        hidden.SetActive(false);

        rig.Backend.Click(Centre).Run(2);
        Assert.Equal(new[] { "top" }, clicks);

        // The list is not cleared, so the second expected value also shows that "top" did not fire
        // again under the button on the canvas of order 5.
        hidden.SetActive(true);
        rig.Backend.Click(Centre).Run(2);
        Assert.Equal(new[] { "top", "hidden" }, clicks);
    }

    [Fact]
    public void A_click_counts_only_when_press_and_release_are_on_the_same_button()
    {
        var (rig, clicks, canvas) = Setup();
        Button(rig, canvas, "left", clicks, new Vector2(-300, 0));
        Button(rig, canvas, "right", clicks, new Vector2(300, 0));
        var left = Centre + new Vector2(-300, 0);
        var right = Centre + new Vector2(300, 0);
        // Six frames: a mouse press on the left button released over the right one, a touch that
        // begins and ends on the right one, and a two-frame click on the left one with mouse
        // button 1. Only the touch counts.
        rig.Backend
            .Then(w => { w.SetMouse(left); w.SetMouseButton(0, true); })
            .Then(w => { w.SetMouse(right); w.SetMouseButton(0, false); })
            .Then(w => w.AddTouch(new Touch(0, right, TouchPhase.Began)))
            .Then(w => w.AddTouch(new Touch(0, right, TouchPhase.Ended)))
            .Click(left, button: 1)
            .Run(6);
        Assert.Equal(new[] { "right" }, clicks);
    }

    [Fact]
    public void A_text_field_takes_focus_on_a_press_then_typing_backspace_and_enter()
    {
        var (rig, _, canvas) = Setup();
        var submitted = new List<string>();
        // Declared before the component is made because OnSubmit captures it; the callback reads
        // it only later, on Enter, when it has been assigned.
        UIInputField? field = null;
        field = rig.Scene.Create("Field", parent: canvas).AddComponent(new UIInputField
        {
            Size = new Vector2(600, 120), CharacterLimit = 6, OnSubmit = () => submitted.Add(field!.Text),
        });
        rig.Backend.Type("ignored").Run(1);
        Assert.Equal("", field.Text);

        // Without the tab the text is "AnaSofia", the limit leaves "AnaSof", and backspace leaves
        // "AnaSo". Enter submits that and keeps the focus.
        rig.Backend.Click(Centre).Type("Ana\tSofia").Key(Key.Backspace).Key(Key.Enter).Run(6);
        Assert.True(field.IsFocused);
        Assert.Equal(new[] { "AnaSo" }, submitted); // six characters at most, control characters dropped, one deleted

        // The field reaches 60 units above the centre, so a press 500 above misses it and takes
        // the focus away before "x" is typed.
        rig.Backend.Click(Centre + new Vector2(0, 500)).Type("x").Run(3);
        Assert.False(field.IsFocused);
        Assert.Equal("AnaSo", field.Text);
    }
}
