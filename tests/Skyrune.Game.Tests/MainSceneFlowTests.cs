using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public sealed class MainSceneFlowTests
{
    [Fact]
    public void Autopilot_on_a_fresh_install_names_itself_plays_and_climbs()
    {
        using var h = new GameHarness();
        var seen = new List<EstadosJogo>();
        var pilot = new Autopilot(3);
        h.Backend.InputSource = pilot.Feed;
        h.Backend.AfterFrame = _ => { if (seen.Count == 0 || seen[^1] != EstadoJogo) seen.Add(EstadoJogo); };
        SkyruneGame.Start(h.Host);
        h.Run(600);
        Assert.Equal(new[] { EstadosJogo.Apelido, EstadosJogo.TelaEntrada, EstadosJogo.Jogando }, seen.Take(3).ToArray());
        Assert.Equal("Piloto", GetApelido());
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
        Assert.True(h.Object("Balao").Position.Y > 0, "the balloon climbs on the fan");
        Assert.True(ContadorMovimentos > 0);
    }
}
