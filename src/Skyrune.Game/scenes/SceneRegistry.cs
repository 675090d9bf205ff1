/*
 * Binds scene names from Cenas to builder methods in the given catalog, passing the methods as
 * delegates rather than calling them here.
 */
using Skyrune.Engine;

namespace Skyrune.Game.Scenes;

/// <summary>Every scene of the game by name.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneCatalog catalog)
    {
        catalog.Register(Cenas.Inicial, CenaInicialBuilder.Build);
        catalog.Register(Cenas.Principal, SampleSceneBuilder.Build);
        catalog.Register(Cenas.ListaFases, ListaFasesSceneBuilder.Build);
        catalog.Register(Cenas.EditorFase, CenaEditorFaseBuilder.Build);
        // The shop takes two entries, one per layout method, so code that loads it must pick the
        // matching name.
        catalog.Register(Cenas.Loja, LojaSceneBuilder.BuildDefault);
        catalog.Register(Cenas.Loja720, LojaSceneBuilder.BuildTall);
        catalog.Register(Cenas.Interstical, CenaIntersticalBuilder.Build);
    }
}
