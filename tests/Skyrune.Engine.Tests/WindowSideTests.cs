namespace Skyrune.Engine.Tests;

public class ViewMathTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window fits exactly
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(541, 961, 0, 0, 540, 961)]      // whole pixels, never larger than the window
    [InlineData(0, 0, 0, 0, 1, 1)]              // a minimised window still has a view
    public void The_game_view_is_letterboxed_at_its_aspect(float w, float h, float x, float y, float vw, float vh)
        => Assert.Equal((x, y, vw, vh), Skyrune.Engine.Raylib.ViewMath.Letterbox(w, h, 9f / 16f));

    [Theory]
    [InlineData(352, 1023, 0, 1, true)]    // bottom-left pixel of the view
    [InlineData(927, 0, 575, 1024, false)] // the top edge is outside
    [InlineData(100, 500, -252, 524, false)] // in the left bar
    [InlineData(640, 512, 288, 512, true)]
    public void Window_points_become_view_pixels_from_the_bottom_left(float wx, float wy, float gx, float gy, bool inside)
    {
        var (p, i) = Skyrune.Engine.Raylib.ViewMath.WindowToView(new System.Numerics.Vector2(wx, wy), (352, 0, 576, 1024));
        Assert.Equal((gx, gy, inside), (p.X, p.Y, i));
    }
}

public class TouchTrackerTests
{
    [Fact]
    public void Touches_get_their_phases_and_keep_the_order_their_fingers_came_down_in()
    {
        var input = new InputState();
        var tracker = new Skyrune.Engine.Raylib.TouchTracker();
        var a = new System.Numerics.Vector2(10, 10);
        var b = new System.Numerics.Vector2(50, 50);
        var frames = new[]
        {
            new[] { (7, a) },                    // finger 7 comes down
            new[] { (7, a) },                    // rests
            new[] { (3, b), (7, a + a) },        // finger 3 joins (listed first by the device), 7 moves
            new[] { (3, b) },                    // 7 lifts
            Array.Empty<(int, System.Numerics.Vector2)>(),
        };
        var seen = new List<string>();
        foreach (var present in frames)
        {
            input.Write.Clear();
            tracker.Update(present, input.Write);
            seen.Add(string.Join(" ", Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i)).Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X}")));
        }
        Assert.Equal(new[]
        {
            "7:Began@10", "7:Stationary@10", "7:Moved@20 3:Began@50", "7:Ended@20 3:Stationary@50", "3:Ended@50",
        }, seen);
        Assert.Equal(0, tracker.Count);
    }
}

public class InputPumpTests
{
    private static Skyrune.Engine.Raylib.InputPump.Event K(Key k, bool down) => new(Skyrune.Engine.Raylib.InputPump.Kind.Key, (int)k, down);
    private static Skyrune.Engine.Raylib.InputPump.Event P(PadButton b, bool down) => new(Skyrune.Engine.Raylib.InputPump.Kind.Pad, (int)b, down);
    private static Skyrune.Engine.Raylib.InputPump.Event C(char c) => new(Skyrune.Engine.Raylib.InputPump.Kind.Char, c, true);

    [Fact]
    public void Presses_quicker_than_the_frames_each_get_a_frame_of_their_own_and_chords_stay_together()
    {
        // Down Down Return within one frame: three frames, in that order.
        var burst = new List<Skyrune.Engine.Raylib.InputPump.Event> { K(Key.Down, true), K(Key.Down, false), K(Key.Down, true), K(Key.Down, false), K(Key.Enter, true), K(Key.Enter, false) };
        var frames = new List<int>();
        while (burst.Count > 0)
        {
            var n = Skyrune.Engine.Raylib.InputPump.ForThisFrame(burst);
            frames.Add(n);
            burst.RemoveRange(0, n);
        }
        Assert.Equal([2, 2, 2], frames);

        // Ctrl+S with both let go, a typed letter with its key, releases and a pad press after a key press.
        var chord = new List<Skyrune.Engine.Raylib.InputPump.Event> { K(Key.Control, true), K(Key.S, true), K(Key.S, false), K(Key.Control, false), C('s') };
        Assert.Equal(5, Skyrune.Engine.Raylib.InputPump.ForThisFrame(chord));
        var mixed = new List<Skyrune.Engine.Raylib.InputPump.Event> { K(Key.A, true), C('a'), K(Key.A, false), P(PadButton.South, true) };
        Assert.Equal(3, Skyrune.Engine.Raylib.InputPump.ForThisFrame(mixed));
        Assert.Equal(0, Skyrune.Engine.Raylib.InputPump.ForThisFrame([]));
    }
}
