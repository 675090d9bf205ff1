using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Screens that read their own keys (the level list, the editor) answer the gamepad as the menus do: the
/// d-pad (or the stick) for the arrows, A for Enter, B for Escape.
/// </summary>
public static class TeclaOuPad
{
    public static bool Desceu(InputState input, Key key) => input.GetKeyDown(key) || (Pad(key) is { } p && input.GetPadButtonDown(p));

    private static PadButton? Pad(Key key) => key switch
    {
        Key.Up => PadButton.DpadUp,
        Key.Down => PadButton.DpadDown,
        Key.Left => PadButton.DpadLeft,
        Key.Right => PadButton.DpadRight,
        Key.Enter => PadButton.South,
        Key.Escape => PadButton.East,
        _ => null,
    };
}
