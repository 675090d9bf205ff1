using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>Every scene of the game by name.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneCatalog catalog)
    {
        catalog.Register(Cenas.Inicial, CenaInicialBuilder.Build);
        catalog.Register(Cenas.Principal, SampleSceneBuilder.Build);
        catalog.Register(Cenas.ListaFases, s => EmBreveSceneBuilder.Build(s, "Level list", ("NEW LEVEL", NovoNivel)));
        catalog.Register(Cenas.EditorFase, CenaEditorFaseBuilder.Build);
        catalog.Register(Cenas.Loja, LojaSceneBuilder.BuildDefault);
        catalog.Register(Cenas.Loja720, LojaSceneBuilder.BuildTall);
        catalog.Register(Cenas.Interstical, CenaIntersticalBuilder.Build);
    }

    /// <summary>Opens the editor on an empty canvas (the level list's new-level button).</summary>
    public static void NovoNivel()
    {
        GlobalScript.NomeNivelEditando = "";
        GlobalScript.CarregaCenaComInterstical(Cenas.EditorFase, false);
    }
}
