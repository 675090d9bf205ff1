using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// What the player reads when no browser opens a page: its address, also put on the clipboard, since a
/// long one cut on screen could not be typed again.
/// </summary>
public static class SemNavegador
{
    public static string Aviso(IPlatform platform, string link) =>
        platform.CopyToClipboard(link)
            ? "No browser could be opened. The address is copied to the clipboard: " + link
            : "No browser could be opened. The page is " + link;
}
