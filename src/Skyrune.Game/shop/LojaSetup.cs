using Skyrune.Game.Scenes;

namespace Skyrune.Game;

/// <summary>The shop's part of the main scene: every balloon skin the shop can choose.</summary>
public static class LojaSetup
{
    public static void RegisterSkins(MainSceneParts parts) { }
}
