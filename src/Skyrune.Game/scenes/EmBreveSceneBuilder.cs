using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>A scene that is not built yet: says so and offers the way back to the title screen.</summary>
public static class EmBreveSceneBuilder
{
    public const string TextoEmBreve = "Coming soon";

    /// <param name="extra">A further way on from this screen (label and action), shown above the way back.</param>
    public static void Build(Scene scene, string title, (string Label, Action Action)? extra = null)
    {
        scene.ClearColor = Color.FromHex(0x2F7FE0);
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
        cam.Position = new Vector3(0, 0, -10);

        var canvas = UiKit.Canvas(scene);
        UiKit.Painel(scene, canvas, "Fundo", Vector2.Zero, new Vector2(1080, 1920), Color.FromHex(0x3B8EEA), 0);
        var card = UiKit.Painel(scene, canvas, "Cartao", new Vector2(0, 120), new Vector2(900, 620), UiKit.Cartao, 48);
        UiKit.Painel(scene, card, "Faixa", new Vector2(0, 252), new Vector2(900, 116), UiKit.Laranja, 48);
        UiKit.Texto(scene, card, "Titulo", new Vector2(0, 254), title, 58, Color.White, shadow: true);
        UiKit.Texto(scene, card, "EmBreve", new Vector2(0, 60), TextoEmBreve, 84, UiKit.Tinta);
        UiKit.Texto(scene, card, "Detalhe", new Vector2(0, -40), "This part of Skyrune is on its way.", 38, UiKit.Tinta, bold: false);
        if (extra is { } e)
            UiKit.Botao(scene, card, "BtnExtra", new Vector2(0, -110), new Vector2(620, 110), UiKit.Laranja, e.Action, e.Label, 50);
        UiKit.Botao(scene, card, "BtnVoltar", new Vector2(0, extra == null ? -200 : -235), new Vector2(620, 140), UiKit.Verde,
            () => GlobalScript.CarregaCenaComInterstical(Cenas.Principal, false), "BACK TO TITLE", 54);
    }
}
