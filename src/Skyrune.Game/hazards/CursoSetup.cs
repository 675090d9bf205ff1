using Skyrune.Game.Scenes;

namespace Skyrune.Game;

/// <summary>Adds the course (sequencer, segment templates, end marker) to the main scene.</summary>
public static class CursoSetup
{
    public static void Build(MainSceneParts parts)
    {
        var obj = parts.Scene.Create("GeradorEspinhos2");
        parts.GameManager.GeradorEspinhos = obj.AddComponent(new GeradorEspinhos2Script());
    }
}
