/*
 * Checks the sequencer that draws, places, recycles and resets the segments of a course, using
 * small courses from CourseFixture.Pequeno instead of the shipped one. The fixture runs two frames
 * when it is built, after which a normal course has its first ten segments. Tests then move the
 * balloon with Mover and read EspinhosCriados, the sequencer's list, or Segmentos, the live
 * objects of the scene. One test fills the editor statics before the scene loads, which makes the
 * sequencer lay out a level from a list of names instead.
 */
using System.Numerics;
using Skyrune.Game.Content;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public sealed class CourseSequencerTests
{
    /// <summary>
    /// Takes the part before the first parenthesis, so "A(Clone)_10" gives "A". A name without one
    /// throws, since IndexOf returns -1.
    /// </summary>
    private static string Template(string nomeCopia) => nomeCopia[..nomeCopia.IndexOf('(')];

    [Fact]
    public void Buckets_switch_at_their_segment_number_and_weigh_a_difficulty_by_its_repeats()
    {
        // The default buckets are Momento 1 with difficulty 1 and Momento 11 with difficulties 1,
        // 2, 2; A and B have difficulty 1, C has 2.
        using var f = new CourseFixture(CourseFixture.Pequeno());
        var g = f.Gerador;
        var random = f.Harness.Host.Random;

        // Segments 1-10 were drawn from difficulty 1 only.
        Assert.All(g.EspinhosCriados, s => Assert.Contains(Template(s.Name), new[] { "A", "B" }));

        // From segment 11 the candidates are A, B, C, C: each draw index names one of them.
        var tamanhos = new List<int>();
        var nomes = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var escolha = i;
            // The override records the upper bound of the draw, which is the number of candidates,
            // and returns a chosen index in place of a random one.
            random.IntOverride = (min, max) => { tamanhos.Add(max); return escolha; };
            nomes.Add(g.ObtemProximoEspinho(11 + i)!.Name);
        }
        random.IntOverride = null;
        // Difficulty 1 brings A and B once, and difficulty 2, listed twice, brings C twice: 2 + 2
        // = 4 candidates.
        Assert.All(tamanhos, n => Assert.Equal(4, n));
        Assert.Equal(new[] { "A", "B", "C", "C" }, nomes);
        Assert.Equal(11, g.ultimoMomento);
    }

    [Fact]
    public void The_first_of_two_buckets_with_one_Momento_wins_and_a_number_without_bucket_keeps_the_last()
    {
        var curso = CourseFixture.Pequeno(baldes: new[]
        {
            new BaldeDef(1, new[] { 1 }), new BaldeDef(5, new[] { 2 }), new BaldeDef(5, new[] { 1 }),
        });
        using var f = new CourseFixture(curso);
        var g = f.Gerador;
        // The ten opening segments take the number past 5; 6 to 10 have no bucket of their own, so
        // the value stays at 5.
        Assert.Equal(5, g.ultimoMomento);
        // Segments 5-10 all came from the first bucket of Momento 5 (difficulty 2: template C).
        for (var i = 4; i < 10; i++) Assert.Equal("C", Template(g.EspinhosCriados[i].Name));
        Assert.All(g.EspinhosCriados.Take(4), s => Assert.NotEqual("C", Template(s.Name)));
    }

    [Fact]
    public void The_course_grows_by_ten_once_the_balloon_passes_the_last_segment_minus_five_and_keeps_at_most_thirty()
    {
        using var f = new CourseFixture(CourseFixture.Pequeno(distancia: 4f, altura: 0f));
        var g = f.Gerador;
        Assert.Equal(10, g.EspinhosCriados.Count);
        // Segment 10 stands nine gaps above the first: 0 + 9 * 4 = 36.
        Assert.Equal(36f, g.EspinhosCriados[9].Position.Y);
        Assert.Equal(new Vector3(0.55f, 0, 0), g.EspinhosCriados[0].Position);
        Assert.EndsWith("(Clone)_10", g.EspinhosCriados[9].Name);

        // The limit is 36 - 5 = 31 and must be passed, so a balloon at exactly 31 adds nothing.
        f.Mover(new Vector3(-0.02f, 31f, 0), 2);
        Assert.Equal(10, g.EspinhosCriados.Count);
        f.Mover(new Vector3(-0.02f, 31.05f, 0));
        Assert.Equal(20, g.EspinhosCriados.Count);
        // With 20 segments the last stands at 19 * 4 = 76 and the limit is now 71, so further
        // frames at 31.05 add nothing.
        f.Mover(new Vector3(-0.02f, 31.05f, 0), 3);
        Assert.Equal(20, g.EspinhosCriados.Count);

        var primeiros = g.EspinhosCriados.Take(10).ToList();
        // Passing 71 adds segments 21 to 30, and the ten oldest leave the list in the same frame,
        // so 11 to 30 remain.
        f.Mover(new Vector3(-0.02f, 71.05f, 0));
        Assert.Equal(20, g.EspinhosCriados.Count);
        Assert.EndsWith("_11", g.EspinhosCriados[0].Name);
        Assert.EndsWith("_30", g.EspinhosCriados[19].Name);
        Assert.All(primeiros, s => Assert.False(s.ActiveInHierarchy));
        // The list is only the sequencer's view; this counts the active segments in the scene, so
        // a removed one left standing would show.
        f.Harness.Run(1);
        Assert.Equal(20, f.Segmentos().Count);
    }

    [Fact]
    public void No_segment_beyond_QuantidadeEspinhos_is_made()
    {
        using var f = new CourseFixture(CourseFixture.Pequeno(distancia: 4f, quantidade: 25));
        var g = f.Gerador;
        f.Mover(new Vector3(-0.02f, 32f, 0));
        // Passing 71 asks for ten more, but only 21 to 25 are made, because the course ends at 25.
        f.Mover(new Vector3(-0.02f, 72f, 0));
        Assert.Equal(25, g.EspinhosCriados.Count);
        // Six more climbs, from y 100 to 350, give the growth check many chances to go beyond the
        // end.
        for (var y = 100f; y < 400f; y += 50f) f.Mover(new Vector3(-0.02f, y, 0), 3);
        Assert.Equal(25, g.EspinhosCriados.Count);
        Assert.EndsWith("_25", g.EspinhosCriados[^1].Name);
        Assert.True(g.index > 26, "every later check only raises the number");
    }

    [Fact]
    public void Resetar_rebuilds_the_course_from_segment_one_with_every_spike_armed_again()
    {
        // This is the only template, so each segment carries exactly one banana and the bananas
        // can be counted as segments.
        var comBanana = CourseFixture.Segmento("A", 1) with { Bananas = new[] { new Vector2(0, 1f) } };
        using var f = new CourseFixture(CourseFixture.Pequeno(distancia: 4f, segmentos: new[] { comBanana }));
        var g = f.Gerador;
        f.Mover(new Vector3(-0.02f, 32f, 0));
        Assert.Equal(20, g.EspinhosCriados.Count);
        // A crash disarms the spikes standing at that moment.
        var espinhos = new List<Skyrune.Engine.SceneObject>();
        f.Scene.FindAllWithTag(EspinhoScript.Tag, espinhos);
        foreach (var e in espinhos) e.GetComponent<Skyrune.Engine.BoxCollider2D>()!.Enabled = false;
        // And a banana taken hides it.
        var bananas = new List<Skyrune.Engine.SceneObject>();
        f.Scene.FindAllWithTag(BananaFactory.Tag, bananas);
        Assert.Equal(20, bananas.Count);
        foreach (var b in bananas) b.GetComponent<Skyrune.Engine.SpriteRenderer>()!.Enabled = false;

        // The balloon goes down first: left at 32 it would already be past the limit of 31 of the
        // new ten segments, and the course could grow at once.
        f.Balao.Position = CourseFixture.Inicio;
        g.Resetar();
        f.Harness.Run(1);
        Assert.Equal(10, g.EspinhosCriados.Count);
        Assert.Equal(10, g.index);
        Assert.EndsWith("_1", g.EspinhosCriados[0].Name);
        Assert.Equal(0f, g.EspinhosCriados[0].Position.Y);
        Assert.Equal(10, f.Segmentos().Count);
        espinhos.Clear();
        f.Scene.FindAllWithTag(EspinhoScript.Tag, espinhos);
        Assert.NotEmpty(espinhos);
        // Colliders and sprites were switched off above, so a segment reused without restoring its
        // parts would fail here.
        Assert.All(espinhos, e => Assert.True(e.GetComponent<Skyrune.Engine.BoxCollider2D>()!.Enabled));
        bananas.Clear();
        f.Scene.FindAllWithTag(BananaFactory.Tag, bananas);
        Assert.Equal(10, bananas.Count);
        Assert.All(bananas, b => Assert.True(b.GetComponent<Skyrune.Engine.SpriteRenderer>()!.Enabled));
    }

    [Fact]
    public void An_editor_level_is_laid_out_once_with_the_marker_above_it()
    {
        // The callback runs before the scene is loaded, so the sequencer finds the editor statics
        // already set when it starts.
        using var f = new CourseFixture(CourseFixture.Pequeno(distancia: 4f, altura: 2f), () =>
        {
            GlobalScript.JogandoFaseEditor = true;
            GlobalScript.EspinhosJogandoEditor = new List<string>
            {
                "C(Clone)index_0", "sem parenteses", "Outro(Clone)index_1", "A(Clone)index_1index_2",
            };
        });
        var segs = f.Segmentos();
        // The name before the parenthesis picks the template. The entry without one and the
        // unknown "Outro" are skipped, and the numbering counts only the segments laid.
        Assert.Equal(new[] { "C(Clone)_1", "A(Clone)_2" }, segs.Select(s => s.Name));
        // The second segment laid stands at 2 + 1 * 4 = 6, so the skipped entries leave no gap.
        Assert.Equal(new Vector3(0.55f, 6f, 0), segs[1].Position);
        var marcador = f.Gerador.MarcadorFimFaseEditor!;
        Assert.True(marcador.ActiveInHierarchy);
        // The marker stands 10 above the last segment, which is at 6.
        Assert.Equal(new Vector3(0.55f, 16f, 0), marcador.Position);
        Assert.True(f.Harness.Log.Contains("\"Outro\""));
        // Editor segments are not entered in the list that growth and recycling work on.
        Assert.Empty(f.Gerador.EspinhosCriados);

        // Neither climbing nor a reset changes an editor level.
        f.Mover(new Vector3(-0.02f, 10f, 0), 3);
        f.Gerador.Resetar();
        f.Harness.Run(1);
        Assert.Equal(2, f.Segmentos().Count);
        Assert.False(GlobalScript.ChegouFinalFaseEditor);
        // The marker is a place to reach: the balloon at 10 left the flag unset, and at the
        // marker's height it is set.
        f.Mover(new Vector3(0.7f, 16f, 0));
        Assert.True(GlobalScript.ChegouFinalFaseEditor);
    }

    [Fact]
    public void In_normal_play_the_end_marker_is_out_of_the_way()
    {
        using var f = new CourseFixture(CourseFixture.Pequeno(distancia: 4f, altura: 2f));
        Assert.False(f.Gerador.MarcadorFimFaseEditor!.ActiveInHierarchy);
        f.Mover(new Vector3(-0.02f, 12f, 0));
        Assert.False(GlobalScript.ChegouFinalFaseEditor);
    }
}
