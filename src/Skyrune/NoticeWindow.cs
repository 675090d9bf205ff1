using Skyrune.Engine;
using Skyrune.Engine.Raylib;
using Skyrune.Game;

namespace Skyrune;

/// <summary>A window that tells the player why the game did not start.</summary>
public static class NoticeWindow
{
    public static void Show(string message, GameOptions options, IDebugLog log)
    {
        try
        {
            using var window = new RaylibWindow(GameRunner.WindowSettingsFor(options.Resolution), log);
            window.ShowNotice("Skyrune cannot start", message, options.Frames, options.Screenshot);
        }
        catch (WindowUnavailableException)
        {
            // Standard error already has the message.
        }
    }
}
