using Skyrune.Game.Art;
using Skyrune.Game.Content;
using Skyrune.Game.Scenes;

namespace Skyrune.Game;

/// <summary>The shop's part of the main scene: every balloon skin the shop can choose.</summary>
public static class LojaSetup
{
    /// <summary>
    /// Adds a skin for every catalogue balloon whose sprite name is not offered yet; a skin the main
    /// scene already brings under the same name stays first, since the balloon takes the first match.
    /// </summary>
    public static void RegisterSkins(MainSceneParts parts)
    {
        var faltam = new List<string>();
        foreach (var b in CatalogoBaloes.Todos)
            if (!parts.Skins.Exists(s => s.NomeSprite == b.Sprite)) faltam.Add(b.Sprite);
        BalloonSkins.BakeAll(faltam);
        foreach (var nome in faltam)
            parts.Skins.Add(new InfoBalaoSelecionado(nome, BalloonSkins.Get(nome)));
    }

    /// <summary>Starts baking every skin and the shop's pictures on worker threads, so the main scene and the shop find them ready.</summary>
    public static Task AquecerAsync() => Task.Run(() =>
    {
        var nomes = new List<string>();
        foreach (var b in CatalogoBaloes.Todos) nomes.Add(b.Sprite);
        BalloonSkins.BakeAll(nomes);
        _ = (ShopArt.Moeda, ShopArt.Cadeado, ShopArt.MarcaSelecao, ShopArt.SegmentoEspinhos, ShopArt.Parede,
            ShopArt.Ceu, ShopArt.Nuvem, ShopArt.Brilho, ShopArt.SomSelecao, ShopArt.SomDesbloqueio);
    });
}
