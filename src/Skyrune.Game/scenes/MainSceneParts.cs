using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>
/// The main scene's shared objects, handed to each subsystem's setup so it can add its own objects
/// and wire them to the controller. The main-scene builder fills it before calling the setups.
/// </summary>
public sealed class MainSceneParts
{
    public required Scene Scene { get; init; }
    public required SceneObject Camera { get; init; }
    public required SceneObject Canvas { get; init; }
    public required SceneObject Balao { get; init; }
    public required GameManagerScript GameManager { get; init; }
    /// <summary>Title-screen buttons that carry notification badges.</summary>
    public SceneObject? BtnRecord { get; set; }
    public SceneObject? BtnBaloes { get; set; }
    /// <summary>A screen-space group for in-run indicators (lamps, dynamite), drawn above the world.</summary>
    public SceneObject? Hud { get; set; }
    /// <summary>Balloon skins offered to the balloon's picture lookup.</summary>
    public List<InfoBalaoSelecionado> Skins { get; } = new();
}
