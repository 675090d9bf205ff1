using Skyrune.Engine;

namespace Skyrune.Game.Ads;

/// <summary>An ad request; the network takes no targeting options.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>
/// One full-screen creative: texts, colours, an optional picture and where its call to action leads.
/// House creatives also carry art that the view builds from the game's own sprites.
/// </summary>
public sealed record AdCreative
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public string Text { get; init; } = "";
    /// <summary>Label of the call-to-action button.</summary>
    public required string CallToAction { get; init; }
    /// <summary>An http(s) address, or a game place ("skyrune://...") that the application resolves.</summary>
    public required string Link { get; init; }
    public Color Top { get; init; } = Color.FromHex(0x2F7FE0);
    public Color Bottom { get; init; } = Color.FromHex(0xBDE8FF);
    public Color TextColor { get; init; } = Color.White;
    public Color Accent { get; init; } = Color.FromHex(0x22C55E);
    /// <summary>A decoded picture (remote creatives).</summary>
    public Texture? Image { get; init; }
    /// <summary>Builds the creative's art under the given parent (house creatives); null draws <see cref="Image"/>.</summary>
    public Action<Scene, SceneObject>? Art { get; init; }
    /// <summary>Bakes what <see cref="Art"/> draws; the network runs it on its worker, so showing the ad costs no frame.</summary>
    public Action? Prepare { get; init; }
    /// <summary>Served from the embedded house set rather than read from the database.</summary>
    public bool House { get; init; }
}
