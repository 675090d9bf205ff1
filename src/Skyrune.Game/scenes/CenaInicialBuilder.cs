using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>The start scene: a splash while the profile is picked and the art bakes, then the main scene.</summary>
public static class CenaInicialBuilder
{
    public static void Build(Scene scene)
    {
        scene.ClearColor = Color.FromHex(0x2F7FE0);
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
        cam.Position = new Vector3(0, 0, -10);

        var canvas = UiKit.Canvas(scene);
        UiKit.Painel(scene, canvas, "Fundo", Vector2.Zero, new Vector2(1080, 1920), Color.FromHex(0x3B8EEA), 0);
        UiKit.Painel(scene, canvas, "Horizonte", new Vector2(0, -640), new Vector2(1080, 640), Color.FromHex(0x9ED8FF), 0);
        UiKit.Texto(scene, canvas, "LogoSombra", new Vector2(6, 92), "SKYRUNE", 150, new Color(0.05f, 0.15f, 0.35f, 0.4f), width: 1000);
        UiKit.Texto(scene, canvas, "Logo", new Vector2(0, 100), "SKYRUNE", 150, Color.White, width: 1000);
        UiKit.Texto(scene, canvas, "Carregando", new Vector2(0, -40), "inflating the balloon...", 40, Color.FromHex(0xFFF3C4), width: 1000);

        var troca = scene.Create("TrocaCena");
        troca.AddComponent(new TrocaCenaScript());
        OnlineSetup.BuildPersistent(scene);
        CenarioSetup.BuildPersistent(scene);
        CursoSetup.PreAquecer();
    }
}
