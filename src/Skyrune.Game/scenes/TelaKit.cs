using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;

namespace Skyrune.Game.Scenes;

/// <summary>The frame of a screen that is all canvas.</summary>
internal static class TelaKit
{
    /// <summary>A fixed camera, the canvas and a full-screen gradient from <paramref name="topo"/> down to <paramref name="baixo"/>; answers the canvas.</summary>
    public static SceneObject Tela(Scene scene, string nomeFundo, Color topo, Color baixo)
    {
        scene.ClearColor = topo;
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
        cam.Position = new Vector3(0, 0, -10);
        var canvas = UiKit.Canvas(scene);
        var fundo = UiKit.Imagem(scene, canvas, "Fundo", UiArt.Gradiente(nomeFundo, topo, baixo), Vector2.Zero, new Vector2(1080, 1920), Color.White);
        fundo.PreserveAspect = false;
        return canvas;
    }
}
