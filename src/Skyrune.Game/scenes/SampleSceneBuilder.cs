using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

public static class SampleSceneBuilder
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
    }
}
