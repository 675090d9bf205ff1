/*
 * Exercises TabelaVisibilidade on bare scene objects, without a host or harness. Entrar applies a
 * state on entry and Manter applies it while it lasts; the tests drive both by hand and check
 * object activity and picture enablement separately.
 */
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The table of which objects show in which game state.</summary>
public sealed class VisibilityTableTests
{
    [Fact]
    public void A_row_shows_and_hides_in_its_states_and_leaves_the_others_alone()
    {
        var painel = new SceneObject("Painel");
        // The first list holds the states that show the object, the second those that hide it;
        // Morreu and Reiniciar are in neither.
        var tabela = new TabelaVisibilidade().Objeto(painel, [EstadosJogo.TelaEntrada], [EstadosJogo.Jogando]);

        tabela.Entrar(EstadosJogo.Jogando);
        Assert.False(painel.ActiveSelf);
        // A state the row does not name keeps what an action did meanwhile.
        painel.SetActive(true);
        tabela.Entrar(EstadosJogo.Morreu);
        tabela.Manter(EstadosJogo.Reiniciar);
        Assert.True(painel.ActiveSelf);
        tabela.Entrar(EstadosJogo.Jogando);
        Assert.False(painel.ActiveSelf);
        tabela.Entrar(EstadosJogo.TelaEntrada);
        Assert.True(painel.ActiveSelf);
    }

    [Fact]
    public void A_row_of_every_state_follows_a_state_set_after_the_controller_and_can_switch_only_pictures()
    {
        var hud = new SceneObject("Hud");
        var lampada = new SceneObject("Lampada");
        hud.AddChild(lampada);
        // The picture sits on a child of hud, so the row must reach below the object it names.
        var imagem = lampada.AddComponent(new SpriteRenderer(null, 0));
        var grupo = new SceneObject("Grupo");
        var tabela = new TabelaVisibilidade().ImagensSoEm(hud, EstadosJogo.Jogando, EstadosJogo.Morreu).ObjetoSoEm(grupo, EstadosJogo.TelaRecord);

        // No Entrar came before, so Manter alone must switch both rows off in a state neither
        // lists.
        tabela.Manter(EstadosJogo.Nada);
        Assert.Equal((false, false), (imagem.Enabled, grupo.ActiveSelf));
        tabela.Entrar(EstadosJogo.Jogando);
        tabela.Manter(EstadosJogo.Morreu);
        Assert.Equal((true, true), (imagem.Enabled, lampada.ActiveSelf));
        // Only the picture goes off; lampada itself stays active, unlike an object row's target.
        tabela.Manter(EstadosJogo.TelaRecord);
        Assert.Equal((false, true, true), (imagem.Enabled, lampada.ActiveSelf, grupo.ActiveSelf));
    }
}
