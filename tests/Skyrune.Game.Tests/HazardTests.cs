/*
 * Places the balloon on a small course and checks what spikes, coins and the editor's selection
 * frame do in response. Most tests build the course with CourseFixture, move the balloon with
 * Mover, which also runs frames, and read the static game state, the preferences and the played
 * sounds. The last test needs an online player, so it builds balloon and course in that player's
 * own scene and moves the balloon by hand.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public sealed class HazardTests
{
    // One segment per template, the first at y 4; template A's spike closes the left lane at its height.
    private static CursoDef Curso(params SegmentoDef[] segs)
        => CourseFixture.Pequeno(altura: 4f, segmentos: segs.Length > 0 ? segs : null);

    /// <summary>
    /// A point in the left lane just above the first segment's height of 4, where template A's
    /// spike is hit.
    /// </summary>
    private static readonly Vector3 NoEspinho = new(-1.52f, 4.15f, 0);

    /// <summary>
    /// Each value names the one condition that sets a case apart. The enum is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Caso { ScoreMaior, ScoreIgual, Invencivel, FaseEditor, OutraTag, DoisEspinhos }

    [Theory]
    [InlineData(Caso.ScoreMaior)]
    [InlineData(Caso.ScoreIgual)]
    [InlineData(Caso.Invencivel)]
    [InlineData(Caso.FaseEditor)]
    [InlineData(Caso.OutraTag)]
    [InlineData(Caso.DoisEspinhos)]
    public void A_spike_ends_the_run_and_stores_only_a_better_score(Caso caso)
    {
        // Both spikes sit on the left wall 0.3 apart, so one move can touch the two of them; it
        // still has to count as a single crash.
        var dois = CourseFixture.Segmento("A", 1, new EspinhoDef(TipoEspinho.ParedeEsquerda, -0.75f, 0), new EspinhoDef(TipoEspinho.ParedeEsquerda, -0.75f, 0.3f));
        using var f = new CourseFixture(caso == Caso.DoisEspinhos ? Curso(dois) : Curso(), () =>
        {
            if (caso != Caso.FaseEditor) return;
            GlobalScript.JogandoFaseEditor = true;
            // The text before "(Clone)" names the segment template to place.
            GlobalScript.EspinhosJogandoEditor = new List<string> { "A(Clone)index_0" };
        });
        var h = f.Harness;
        h.Preferences.SetInt("record", 42);
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Jogando;
        // The stored best is 42, so 57 beats it and 42 only equals it.
        GlobalScript.ContadorMovimentos = caso == Caso.ScoreIgual ? 42 : 57;
        GlobalScript.BalaoTempoInvencivel = caso == Caso.Invencivel;
        if (caso == Caso.OutraTag) f.Balao.Tag = "Untagged";

        f.Mover(NoEspinho);

        // An invincible balloon and one without its tag pass through the spike. A crash in an
        // editor level does end the run but leaves the record alone.
        var bate = caso is Caso.ScoreMaior or Caso.ScoreIgual or Caso.FaseEditor or Caso.DoisEspinhos;
        var melhor = caso is Caso.ScoreMaior or Caso.DoisEspinhos;
        Assert.Equal(bate ? GlobalScript.EstadosJogo.Morreu : GlobalScript.EstadosJogo.Jogando, GlobalScript.EstadoJogo);
        Assert.Equal(bate ? 1 : 0, h.Platform.Vibrations);
        Assert.Equal(bate ? 1 : 0, h.Audio.CountOf(SpikeClip));
        Assert.Equal(melhor ? 57 : 42, GlobalScript.GetRecord());
        Assert.Equal(melhor, GlobalScript.NotificarRanking);
        // The old best joins the list when it is beaten and also when it is equalled. With two
        // spikes the text is still ",42"; handling the crash twice would add a second entry.
        Assert.Equal(melhor || caso == Caso.ScoreIgual ? ",42" : "", h.Preferences.GetString("recordAnterior"));
    }

    private static string SpikeClip => Art.SpikeArt.Batida.Name;
    private static string CoinClip => Art.SpikeArt.SomMoeda.Name;

    [Fact]
    public void The_coin_draw_shows_at_most_all_but_one_and_never_the_first_coin()
    {
        using var f = new CourseFixture(Curso());
        var seg = f.Gerador.EspinhosCriados[0].GetComponent<EspinhoCompletoScript>()!;
        var vistos = new HashSet<int>();
        // The draw is random, so it is repeated until 0, 1 and 2 shown coins can be expected to
        // have all turned up.
        for (var i = 0; i < 300; i++)
        {
            seg.ConfiguraMoedas();
            Assert.Equal(3, seg.lstCoins.Count);
            // A hidden coin is marked as collected and has its renderer off. The first of the
            // three is always in that state, which leaves at most two to show.
            Assert.True(seg.lstCoins[0].GetComponent<CoinScript>()!.Coletada);
            Assert.False(seg.lstCoins[0].GetComponent<SpriteRenderer>()!.Enabled);
            var mostradas = seg.lstCoins.Count(c => c.GetComponent<CircleCollider2D>()!.Enabled);
            // The collider and the collected mark must agree: a coin that can be touched is one
            // not yet collected.
            Assert.Equal(mostradas, seg.lstCoins.Count(c => !c.GetComponent<CoinScript>()!.Coletada));
            vistos.Add(mostradas);
        }
        Assert.Equal(new[] { 0, 1, 2 }, vistos.Order());
    }

    [Fact]
    public void A_shown_coin_is_collected_once_and_a_hidden_one_not_at_all()
    {
        using var f = new CourseFixture(Curso());
        var seg = f.Gerador.EspinhosCriados[0];
        var moedas = seg.GetComponent<EspinhoCompletoScript>()!.lstCoins;
        // Coin 2 (centre lane, above the spike) shown, coin 3 hidden.
        CoinScript.AtivarDesativar(moedas[1], true);
        CoinScript.AtivarDesativar(moedas[2], false);
        var antes = GlobalScript.GetMoedas();

        f.Mover(moedas[1].Position);
        // Moves the balloon off the coin, so that the next line makes a new contact with a coin
        // already taken.
        f.Mover(new Vector3(-0.02f, 0, 0));
        f.Mover(moedas[1].Position);
        f.Mover(moedas[2].Position);

        Assert.Equal(antes + 1, GlobalScript.GetMoedas());
        Assert.True(moedas[1].GetComponent<CoinScript>()!.Coletada);
        Assert.Equal(1, f.Harness.Audio.CountOf(CoinClip));
    }

    [Fact]
    public void ResetarMoedas_redraws_one_segment_and_is_cleared()
    {
        using var f = new CourseFixture(Curso());
        var draws = 0;
        // The hook counts the integer draws and returns null, giving no number of its own.
        f.Harness.Host.Random.IntOverride = (min, max) => { draws++; return null; };
        GlobalScript.ResetarMoedas = true;
        f.Harness.Run(2);
        f.Harness.Host.Random.IntOverride = null;
        Assert.False(GlobalScript.ResetarMoedas);
        Assert.InRange(draws, 1, 3); // one segment's draw: k, then up to two picks
    }

    [Fact]
    public void A_turning_spike_turns_only_while_the_balloon_is_within_ten_units()
    {
        // The 90 is the speed in degrees per second: the 60 frames run further down turn the spike
        // by about 90.
        var giro = CourseFixture.Segmento("G", 1, new EspinhoDef(TipoEspinho.Giratorio, 0, 0, 1.5f, 90f));
        using var f = new CourseFixture(Curso(giro));
        var espinho = f.Gerador.EspinhosCriados[0].FindChild("Espinho1")!;
        // The distance is measured from the height of the spike's parent, so 10.5 lies outside the
        // range of ten on either side and 9.5 inside.
        var y = espinho.Parent!.Position.Y;

        // The first ten frames let the balloon settle out of range; only then is the angle taken
        // that ten more frames must not change.
        f.Mover(new Vector3(-1.52f, y - 10.5f, 0), 10);
        var parado = espinho.Rotation;
        f.Mover(new Vector3(-1.52f, y - 10.5f, 0), 10);
        Assert.Equal(parado, espinho.Rotation);

        f.Mover(new Vector3(-1.52f, y - 9.5f, 0), 60);
        Assert.InRange(espinho.Rotation - parado, 89f, 91f);

        // One frame is spent on the move itself before the angle is read, so a turn during that
        // frame does not count.
        f.Mover(new Vector3(-1.52f, y + 10.5f, 0), 1);
        var acima = espinho.Rotation;
        f.Mover(new Vector3(-1.52f, y + 10.5f, 0), 10);
        Assert.Equal(acima, espinho.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_selection_frame_stays_only_in_the_editor(bool editor)
    {
        using var f = new CourseFixture(Curso(), () => GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = editor);
        f.Harness.Run(1);
        foreach (var seg in f.Gerador.EspinhosCriados)
        {
            var frame = seg.FindChild(EspinhoCompletoScript.NomeFrame);
            // Outside the editor the frame object does not exist at all; it is not merely hidden.
            Assert.Equal(editor, frame != null);
            if (frame == null) continue;
            Assert.Equal(CursoTemplates.TagFrame, frame.Tag);
            Assert.NotNull(frame.GetComponent<BoxCollider2D>());
            var deletar = frame.FindChild(CursoTemplates.NomeDeletar);
            Assert.Equal(CursoTemplates.NomeDeletar, deletar?.Tag);
            Assert.NotNull(deletar!.GetComponent<SpriteRenderer>());
        }
    }

    [Fact]
    public void Only_a_crash_with_a_better_score_replaces_the_online_entry()
    {
        using var db = new OnlineDb("embedded");
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Ana");
        rig.Client.AtualizaApelido();
        // Completes the pending online work before the score is seeded under this player's key.
        rig.Flush();
        // The player's best of an earlier day, stored here and online.
        rig.H.Preferences.SetInt("record", 42);
        db.SeedScores((42, "Ana", rig.Key));

        var scene = rig.H.Scene;
        var balao = Skyrune.Game.Scenes.SampleSceneBuilder.CriarBalao(scene);
        balao.AddComponent(new Rigidbody2D());
        balao.AddComponent(new BoxCollider2D(CoursePassagem.MeioBalao * 2));
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCurso(scene, balao, Curso());
        rig.H.Run(3);

        // Going back to the start for one frame makes the next touch a new contact, and the state
        // is set again because the last crash left it at Morreu. The flush finishes the online
        // writes before the database is read.
        void Bater(int score)
        {
            balao.Position = CourseFixture.Inicio;
            rig.H.Run(1);
            GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Jogando;
            GlobalScript.ContadorMovimentos = score;
            balao.Position = NoEspinho;
            rig.H.Run(1);
            Assert.Equal(GlobalScript.EstadosJogo.Morreu, GlobalScript.EstadoJogo);
            rig.Flush();
        }

        Bater(42);
        // The seeded date is still there, so an equal score did not rewrite the entry.
        Assert.Equal("01/02/2026 10:00:00", (string?)db.Get($"skyrune/records3/score/42/Ana/{rig.Key}/dataRecord"));
        Assert.False(GlobalScript.NotificarRanking);

        Bater(57);
        // The score is part of the entry's path, so a better one means removing the old node and
        // writing another under 57.
        Assert.Null(db.Get("skyrune/records3/score/42"));
        Assert.NotNull(db.Get($"skyrune/records3/score/57/Ana/{rig.Key}"));
        Assert.True(GlobalScript.NotificarRanking);
    }
}
