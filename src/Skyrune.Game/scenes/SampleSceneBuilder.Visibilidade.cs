using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Scenes;

// Which of the main scene's objects show in which game state. A new state or a new panel is a line here
// (the in-run indicators, built with the scenery, have theirs there).
public static partial class SampleSceneBuilder
{
    /// <summary>The states in which a run is on screen.</summary>
    public static readonly EstadosJogo[] EmJogo = [EstadosJogo.Jogando, EstadosJogo.Morreu, EstadosJogo.VerificaContinue, EstadosJogo.ContinuarJogo];

    private static void ConstruirVisibilidade(GameManagerScript gm, SceneObject fecharRecord)
    {
        EstadosJogo[] titulo = [EstadosJogo.TelaEntrada, EstadosJogo.Reiniciar];
        var v = gm.Visibilidade;
        foreach (var botao in new[] { gm.BtnComments, gm.BtnFacebook, gm.BtnBaloes, gm.BtnRecord })
            v.Objeto(botao, titulo, [EstadosJogo.Jogando, EstadosJogo.Apelido, EstadosJogo.TelaRecord]);
        // Play hides these two itself, the moment it is pressed.
        v.Objeto(gm.BtnPlay, titulo, [EstadosJogo.Apelido, EstadosJogo.TelaRecord]);
        v.Objeto(gm.BtnEditor, titulo, [EstadosJogo.Apelido, EstadosJogo.TelaRecord]);
        foreach (var botao in new[] { gm.BtnConfiguracoes, gm.BtnSair })
            v.Objeto(botao, titulo, [EstadosJogo.Jogando, EstadosJogo.Apelido, EstadosJogo.TelaRecord]);
        v.Objeto(gm.Balao, [EstadosJogo.TelaEntrada, EstadosJogo.Jogando], [EstadosJogo.Morreu, EstadosJogo.Apelido, EstadosJogo.TelaRecord]);
        v.Objeto(gm.PanelApelido, [EstadosJogo.Apelido], [EstadosJogo.TelaEntrada]);
        v.Objeto(gm.PanelRecord, [.. titulo, EstadosJogo.TelaRecord], [EstadosJogo.Jogando, EstadosJogo.Apelido]);
        v.ObjetoSoEm(fecharRecord, EstadosJogo.TelaRecord);
        // The crash's lottery shows the continue offer; these states take it down.
        EstadosJogo[] semOferta = [EstadosJogo.TelaEntrada, EstadosJogo.Reiniciar, EstadosJogo.ContinuarJogo, EstadosJogo.Apelido, EstadosJogo.TelaRecord];
        v.Objeto(gm.BtnContinuarSemAds, [], semOferta);
        v.Objeto(gm.BtnCancelarContinue, [], semOferta);
    }
}
