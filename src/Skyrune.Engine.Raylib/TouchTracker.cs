using System.Numerics;

namespace Skyrune.Engine.Raylib;

/// <summary>
/// Turns the touch points present in each frame into touches with phases: a new finger began, one that
/// stays moved or is stationary, one that is gone ended (at its last point). Fingers keep the order in
/// which they came down, so touch 0 is the oldest finger.
/// </summary>
public sealed class TouchTracker
{
    private readonly List<(int Id, Vector2 Position)> down = new();
    private readonly List<(int Id, Vector2 Position)> next = new();

    public int Count => down.Count;

    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> present, InputState.Writer input)
    {
        next.Clear();
        foreach (var (id, was) in down)
        {
            var found = IndexOf(present, id);
            if (found < 0)
            {
                input.AddTouch(new Touch(id, was, TouchPhase.Ended));
                continue;
            }
            var now = present[found].Position;
            input.AddTouch(new Touch(id, now, now == was ? TouchPhase.Stationary : TouchPhase.Moved));
            next.Add((id, now));
        }
        foreach (var (id, pos) in present)
        {
            if (Contains(next, id)) continue;
            input.AddTouch(new Touch(id, pos, TouchPhase.Began));
            next.Add((id, pos));
        }
        down.Clear();
        down.AddRange(next);
    }

    private static int IndexOf(ReadOnlySpan<(int Id, Vector2 Position)> list, int id)
    {
        for (var i = 0; i < list.Length; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    private static bool Contains(List<(int Id, Vector2 Position)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Id == id) return true;
        return false;
    }
}
