using Skyrune.Engine;
using Skyrune.Game.Scenes;

namespace Skyrune.Game;

/// <summary>Adds the scenery, feedback, difficulty clock and dynamite to the main scene.</summary>
public static class CenarioSetup
{
    /// <summary>Objects that live across scene loads, made once in the first scene.</summary>
    public static void BuildPersistent(Scene scene) { }

    public static void Build(MainSceneParts parts)
    {
        parts.GameManager.TrocadorSkybox = parts.Scene.Create("TrocadorSkybox").AddComponent(new TrocadorSkyboxScript());
        parts.GameManager.ParabensRecord = parts.Scene.Create("ParabensRecord").AddComponent(new ParabensRecordScript());
    }
}
