using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

public static class LojaSceneBuilder
{
    public static void BuildDefault(Scene scene) => EmBreveSceneBuilder.Build(scene, "Balloon shop");
    public static void BuildTall(Scene scene) => EmBreveSceneBuilder.Build(scene, "Balloon shop");
}
