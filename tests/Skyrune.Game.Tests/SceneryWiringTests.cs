/*
 * Checks the scenery that SampleSceneBuilder.ConstruirCenario adds to the main scene: that its
 * pieces are connected to one another, and that they appear, move, freeze and retire with the game
 * state. Three tests load an empty scene through Palco, fill it, then write EstadoJogo and
 * ForcaInteruptor directly and step frames to see the effect. The last one loads the whole main
 * scene through GameHarness and sets off a detonation. EstadoJogo, ForcaInteruptor and
 * IndexVelocidade are static members of GlobalScript, so the tests share one xunit collection,
 * which keeps them from running in parallel, and count on a new harness to reset that state.
 */
using Skyrune.Engine;
using Skyrune.Game.Content;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public class SceneryWiringTests
{
    [Fact]
    public void Setup_wires_every_piece_into_the_main_scene()
    {
        // The scene is loaded empty and filled afterwards, because Partes and ConstruirCenario
        // need a Scene that already exists.
        var palco = Palco.Criar(_ => { });
        var parts = Palco.Partes(palco.Scene);
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCenario(parts);
        palco.Run();
        var scene = palco.Scene;

        Assert.NotNull(parts.GameManager.TrocadorSkybox);
        Assert.NotNull(parts.GameManager.ParabensRecord);
        Assert.Equal(5, parts.GameManager.TrocadorSkybox!.materiais.Count);
        Assert.NotNull(scene.Skybox);
        Assert.NotNull(parts.Camera.GetComponent<TremeCameraScript>());
        Assert.NotNull(parts.Balao.GetComponentInChildren<GiraElice>());
        Assert.NotNull(scene.FindWithTag("efeitoParticula")!.GetComponent<ParticleSystem>());

        var gerador = scene.Find("GeradorEspinhos")!.GetComponent<GeradorEspinhosScript>()!;
        Assert.Equal(DificuldadeNiveis.Tabela(), gerador.InfoGeracaoEspinhos);
        Assert.True(gerador.TiposEspinhos.Length >= 2);
        var lampadas = scene.AllObjects.Select(o => o.GetComponent<VelocidadeScript>()).OfType<VelocidadeScript>().Select(l => l.IndexVelocidade);
        // Compares whole sequences, so a missing, repeated or swapped lamp fails: with five levels
        // the lamps must read 1, 2, 3, 4, 5 in scene order.
        Assert.Equal(Enumerable.Range(1, gerador.InfoGeracaoEspinhos.Length), lampadas);

        var gerente = scene.Find("GerenciadorExplosoes")!.GetComponent<GerenciadorExplosoesScript>()!;
        Assert.True(gerente.Explosoes.Length >= 20);
        Assert.All(gerente.Explosoes, e => Assert.True(e.SpritesExplosao.Length > 1 && e.SonsExplosao.Length > 2));
        var dinamite = scene.FindWithTag("Dinamite")!.GetComponent<DinamiteScript>()!;
        // Same tests identity: the dynamite has to hold the very spawner and explosion manager
        // found in the scene, not equal copies of them.
        Assert.Same(gerador, dinamite.GerenciadorEspinhos);
        Assert.Same(gerente, dinamite.GerenciadorExplosoes);
        Assert.Equal(4, dinamite.AnimacaoDinamites.Length);

        // The in-run indicators stay off the title screen and show during a run.
        var lampRenderers = scene.AllObjects.Where(o => o.GetComponent<VelocidadeScript>() != null).Select(o => o.GetComponent<SpriteRenderer>()!).ToList();
        Assert.All(lampRenderers, r => Assert.False(r.Enabled));
        EstadoJogo = EstadosJogo.Jogando;
        palco.Run();
        Assert.All(lampRenderers, r => Assert.True(r.Enabled));

        var tipos = new[] { parts.GameManager.BtnRecord!, parts.GameManager.BtnBaloes! }.Select(b => b.GetComponentInChildren<NotificacaoScript>()!.Tipo);
        Assert.Equal(new[] { NotificacaoScript.TiposNotificacao.Ranking, NotificacaoScript.TiposNotificacao.Balao }, tipos);
    }

    [Fact]
    public void Drifters_cross_harmlessly_behind_the_course_freeze_outside_play_and_leave_at_restart()
    {
        var palco = Palco.Criar(_ => { });
        var parts = Palco.Partes(palco.Scene);
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCenario(parts);
        palco.Run();
        EstadoJogo = EstadosJogo.Jogando;
        ForcaInteruptor = 1;
        // 1800 frames make 30 seconds; the camera climbs 3/60 = 0.05 a frame, 90 units in all.
        for (var i = 0; i < 30 * 60; i++)
        {
            // The balloon's camera follow, as the flight code does it.
            parts.Camera.Position = parts.Camera.Position with { Y = parts.Camera.Position.Y + 3f / 60 };
            palco.Run();
        }
        // Retired copies stay in the scene switched off, so todas counts the copies made and
        // deriva only those now crossing.
        var todas = palco.Scene.AllObjects.Where(o => o.GetComponent<DerivaCenarioScript>() != null).ToList();
        var deriva = todas.Where(o => o.ActiveSelf).ToList();
        Assert.NotEmpty(deriva);
        // About 12 crossings in 30 s, served by a handful of copies that retire and come back.
        Assert.True(todas.Count < 10, $"{todas.Count} copies made");
        Assert.All(deriva, o =>
        {
            // Without a collider a drifter cannot touch the balloon, and a negative sorting order
            // draws it behind sprites of order 0.
            Assert.Null(o.GetComponentInChildren<Collider2D>());
            Assert.True(o.GetComponent<SpriteRenderer>()!.SortingOrder < 0);
        });
        Assert.True(IndexVelocidade > 1);

        EstadoJogo = EstadosJogo.Morreu;
        // ToList takes the positions now. A lazy query would read them after the wait and compare
        // the later positions with themselves.
        var antes = deriva.Select(o => o.Position).ToList();
        palco.RunSeconds(3);
        Assert.Equal(antes, deriva.Select(o => o.Position).ToList());

        EstadoJogo = EstadosJogo.Reiniciar;
        palco.Run(2);
        Assert.DoesNotContain(palco.Scene.AllObjects, o => o.GetComponent<DerivaCenarioScript>() != null && o.ActiveSelf);

        // The next run places retired copies again, entering from a side of the view.
        EstadoJogo = EstadosJogo.Jogando;
        palco.RunSeconds(5);
        var voltou = palco.Scene.AllObjects.Where(o => o.GetComponent<DerivaCenarioScript>() != null && o.ActiveSelf).ToList();
        Assert.NotEmpty(voltou);
        // Membership in the earlier list proves reuse: a newly made copy would not be in it.
        Assert.All(voltou, o => Assert.Contains(o, todas));
        Assert.All(voltou, o => Assert.InRange(MathF.Abs(o.Position.X), 0.5f, 5f));
    }

    [Fact]
    public void Streaks_pour_with_the_fan_only_during_play()
    {
        var palco = Palco.Criar(_ => { });
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCenario(Palco.Partes(palco.Scene));
        var ps = palco.Scene.FindWithTag("efeitoParticula")!.GetComponent<ParticleSystem>()!;
        // The fan is on but play has not begun, so the fan alone must release nothing.
        ForcaInteruptor = 1;
        palco.RunSeconds(2);
        Assert.Equal(0, ps.AliveCount);

        EstadoJogo = EstadosJogo.Jogando;
        palco.RunSeconds(1);
        Assert.True(ps.AliveCount > 20);
        // Particles also holds dead entries, hence the Alive filter before measuring the spread.
        var xs = ps.Particles.ToArray().Where(p => p.Alive).Select(p => p.Position.X).ToList();
        Assert.True(xs.Max() - xs.Min() > 2, "streaks spread over the width");
        Assert.All(ps.Particles.ToArray().Where(p => p.Alive), p => Assert.True(p.Velocity.Y < 0));

        // Play goes on with the fan off. Two seconds must be enough for the streaks already
        // falling to run out, as well as for new ones to stop.
        ForcaInteruptor = 0;
        palco.RunSeconds(2);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void The_main_scene_runs_a_whole_detonation()
    {
        using var h = new GameHarness();
        GlobalScript.SetApelido("Piloto");
        var scene = h.LoadMain();
        var skies = Enumerable.Range(1, 5).Select(Art.SkyArt.Sky).ToList();
        // Accepts any of the five skies, so the check does not depend on which one the scene
        // picks.
        Assert.Contains(scene.Skybox!, skies);
        var gm = h.Get<GameManagerScript>();
        Assert.NotNull(gm.TrocadorSkybox);
        Assert.NotNull(gm.ParabensRecord);

        gm.Play();
        ForcaInteruptor = 1;
        h.RunSeconds(1);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        var dinamite = h.Get<DinamiteScript>();
        for (var i = 0; i < 4; i++) dinamite.IncrementaDinamite();
        // Baseline taken just before the detonation runs, so vibrations from the start of play are
        // left out of the 13 to 19 expected.
        var vibracoes = h.Platform.Vibrations;
        h.RunSeconds(2);
        Assert.InRange(h.Platform.Vibrations - vibracoes, 13, 19);
        Assert.Equal(1, h.Audio.CountOf("alivio-dinamite"));
        Assert.Equal(1, IndexVelocidade);
    }
}
