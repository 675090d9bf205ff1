using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>The ad scene: a quiet sky under the ad, and the advance button used inside the engine's editor.</summary>
public static class CenaIntersticalBuilder
{
    public static void Build(Scene scene)
    {
        var canvas = TelaKit.Tela(scene, "CeuAnuncio", Color.FromHex(0x1E3A8A), Color.FromHex(0x3B82F6));
        UiKit.Texto(scene, canvas, "Aguarde", new Vector2(0, 80), "One moment...", 56, Color.White, width: 1000);

        var script = scene.Create("CenaInterstical").AddComponent(new CenaIntersticalScript());
        script.BotaoAvancar = UiKit.Botao(scene, canvas, "BotaoAvancar", new Vector2(0, -200), new Vector2(620, 150), UiKit.Verde,
            script.Avancar, "CONTINUE", 56);
        script.BotaoAvancar.SetActive(false);
    }
}
