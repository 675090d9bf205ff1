using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>A scene that is not built yet: says so and offers the way back to the title screen.</summary>
public static class EmBreveSceneBuilder
{
    public static void Build(Scene scene, string title)
    {
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
    }
}
