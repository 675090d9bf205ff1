/*
 * Plays the course inside the real main scene, frame by frame through GameHarness. Jogando brings
 * a harness to a running game, and two tests start from it: one puts the balloon on a spike, the
 * other lets CursoPiloto steer through a late stretch. The autopilot test instead boots the game
 * with SkyruneGame.Start and feeds it simulated input. The game state is static in GlobalScript,
 * so the class belongs to the "Game" collection, whose classes xUnit does not run in parallel with
 * each other.
 */
using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The course inside the real main scene.</summary>
[Collection("Game")]
public sealed class CourseMainSceneTests
{
    /// <summary>
    /// The nickname is set before the scene loads, and the state is checked before returning. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Jogando(out GameManagerScript gm)
    {
        var h = new GameHarness();
        SetApelido("Ana");
        h.LoadMain();
        gm = h.Get<GameManagerScript>();
        h.ClickUI("BtnPlay").Run(3);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        return h;
    }

    [Fact]
    public void A_run_ends_on_a_spike_of_the_course()
    {
        using var h = Jogando(out var gm);
        var curso = gm.GeradorEspinhos!;
        Assert.Equal(10, curso.EspinhosCriados.Count);
        var espinho = curso.EspinhosCriados[0].FindChild("Espinho1")!;
        var balao = h.Object("Balao");

        // Contacts are found at the end of a frame, so one frame after the move is enough for the
        // crash.
        balao.Position = new Vector3(espinho.GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        h.Run(1);
        Assert.Equal(EstadosJogo.Morreu, EstadoJogo);
        Assert.Equal(1, h.Platform.Vibrations);
        Assert.Equal(1, h.Audio.CountOf(Art.SpikeArt.Batida.Name));
        h.Run(3);
        Assert.False(balao.ActiveSelf);
        Assert.NotEqual(EstadosJogo.Jogando, EstadoJogo);
        // Every spike standing at the crash is disarmed.
        Assert.False(espinho.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void The_autopilot_dodges_the_opening_of_the_course()
    {
        using var h = new GameHarness();
        var pilot = new Autopilot(11);
        h.Backend.InputSource = pilot.Feed;
        var morreu = false;
        // The |= latches a crash, so it still counts if the state has moved on by the next check.
        h.Backend.AfterFrame = _ => morreu |= EstadoJogo == EstadosJogo.Morreu;
        SkyruneGame.Start(h.Host);
        Assert.True(h.RunUntil(() => EstadoJogo == EstadosJogo.Jogando, 3000));
        // About 25 segments of the opening buckets, below the first altitude at which the pilot lets its attention slip.
        h.RunUntil(() => morreu || ContadorMovimentos >= 280, 4000);
        Assert.False(morreu, $"crashed at altitude {ContadorMovimentos}");
        Assert.True(ContadorMovimentos >= 280);
    }

    [Fact]
    public void The_look_ahead_finds_a_way_through_the_hardest_bucket()
    {
        using var h = Jogando(out var gm);
        var curso = gm.GeradorEspinhos!;
        var balao = h.Get<BalaoScript>();
        var interruptor = h.Get<BalaoLigaDesligaScript>();
        interruptor.Alternar();

        // Jump past the last bucket switch, untouchable while the course catches up.
        BalaoTempoInvencivel = true;
        var inicio = curso.PosicaoSegmento(88).Y - 3f;
        balao.Owner.Position = new Vector3(balao.maxCentral, inicio, 0);
        h.RunUntil(() => curso.index >= 100, 60);
        // The balloon may have moved during the up to 60 frames of catching up, so it is put back
        // before it can be hit again.
        balao.Owner.Position = new Vector3(balao.maxCentral, inicio, 0);
        h.Run(1);
        BalaoTempoInvencivel = false;

        var piloto = new CursoPiloto();
        var morreu = false;
        for (var i = 0; i < 1500 && !morreu; i++)
        {
            balao.sentido = piloto.Escolher(h.Scene, balao, interruptor) switch
            {
                0 => BalaoScript.SentidoMover.ParaEsquerda,
                2 => BalaoScript.SentidoMover.ParaDireita,
                _ => BalaoScript.SentidoMover.Centralizar,
            };
            h.Run(1);
            morreu = EstadoJogo == EstadosJogo.Morreu;
        }
        Assert.False(morreu, $"crashed at y {balao.Owner.Position.Y}");
        // Surviving is not enough: a balloon that stayed where it was put, 3 below segment 88,
        // would also survive.
        Assert.True(balao.Owner.Position.Y > curso.PosicaoSegmento(96).Y, "the balloon climbed through the stretch");
    }
}
