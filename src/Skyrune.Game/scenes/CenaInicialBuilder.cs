using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

public static class CenaInicialBuilder
{
    public static void Build(Scene scene)
    {
        // Placeholder until the start scene lands: go straight to the main scene.
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
        scene.Host.LoadScene(Cenas.Principal);
    }
}
