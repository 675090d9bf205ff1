/*
 * Tests the balloon by running the main scene frame by frame and reading back its position, score,
 * labels, camera and sky. Most tests get a running game from Jogando, force static GlobalScript
 * fields such as EstadoJogo or ForcaInteruptor, run some frames and check the outcome. Those
 * fields are shared by the whole process, so the class sits in the "Game" collection, whose tests
 * xUnit does not run side by side. A forced value lasts only until a script writes it again, which
 * is why some tests disable the fan switch.
 */
using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The balloon: altitude, floor, lanes, invulnerability, sky, camera and the end of an editor level.</summary>
[Collection("Game")]
public sealed class BalloonTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. The nickname is stored before the
    /// scene loads, because a start without one ends in EstadosJogo.Apelido, and the frame after
    /// Play lets the scripts react to the new state.
    /// </summary>
    private static GameHarness Jogando(out BalaoScript b)
    {
        var h = new GameHarness();
        SetApelido("Ana");
        h.LoadMain();
        h.Get<GameManagerScript>().Play();
        h.Run(1);
        b = h.Get<BalaoScript>();
        return h;
    }

    private static void Y(BalaoScript b, float y) => b.Owner.Position = new Vector3(b.Owner.Position.X, y, 0);

    /// <summary>
    /// The reading is y * 9999 / 3200, rounded and held within 0 to 9999: 100 gives 312.47 and
    /// reads 312, 1000 gives 3124.69 and reads 3125, and 4000 would give about 12499 but stops at
    /// 9999.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(100f, 312)]
    [InlineData(1000f, 3125)]
    [InlineData(3200f, 9999)]
    [InlineData(4000f, 9999)]
    [InlineData(-0.66f, 0)]
    [InlineData(-50f, 0)]
    [InlineData(0.16f, 0)]    // 0.49996...
    [InlineData(0.48008f, 2)] // 1.50009 rounds up
    public void Altitude_reading(float y, int expected) => Assert.Equal(expected, BalaoScript.AlturaDe(y));

    [Fact]
    public void Altitude_rounds_exact_halves_to_even()
    {
        // y values whose reading is exactly n + 0.5 in single precision.
        foreach (var (n, even) in new[] { (0, 0), (1, 2), (2, 2), (3, 4) })
        {
            var y = (n + 0.5f) * 3200f / 9999f;
            var a = y * 9999f / 3200f;
            // Skips a y that does not survive the float round trip: a result slightly off the half
            // is no tie and would go to the nearest number, not to the even one.
            if (a != n + 0.5f) continue;
            Assert.Equal(even, BalaoScript.AlturaDe(y));
        }
    }

    [Fact]
    public void Playing_frames_write_the_score_and_the_labels()
    {
        using var h = Jogando(out var b);
        Y(b, 100);
        ForcaInteruptor = 0;
        SetRecord(42);
        h.Run(1);
        Assert.Equal(312, b.Altura);
        Assert.Equal(312, ContadorMovimentos);
        Assert.Equal("0312", b.TextAltura!.Text);
        Assert.Equal("0042", b.TextAlturaRecord!.Text);

        using var fresh = Jogando(out var b2);
        Assert.Equal("0000", b2.TextAlturaRecord!.Text);
        // A best stored at the crash shows on the restart screen, where the balloon is hidden.
        SetRecord(77);
        EstadoJogo = EstadosJogo.Morreu;
        fresh.Run(1);
        Assert.Equal("0077", b2.TextAlturaRecord.Text);
    }

    [Fact]
    public void Climbs_with_the_fan_and_sinks_to_its_floor_then_rises_again()
    {
        using var h = Jogando(out var b);
        var sw = h.Get<BalaoLigaDesligaScript>();
        sw.Alternar();
        h.RunSeconds(7);
        Assert.Equal(BalaoScript.EstadosBalao.SubindoLento, b.Estado);
        var alto = b.Owner.Position.Y;
        Assert.True(alto > 5, $"climbed to {alto}");
        Assert.Equal(1f, ForcaInteruptor, 3);
        // The climb rate is Velocidade x force.
        h.Run(60);
        Assert.Equal(alto + 3f, b.Owner.Position.Y, 1);

        sw.Alternar();
        h.RunSeconds(30);
        Assert.Equal(BalaoScript.EstadosBalao.DescendoLento, b.Estado);
        var y = b.Owner.Position.Y;
        // The balloon may end below Piso by one frame of descent, 3 units per second * 0.5 force /
        // 60 = 0.025, because it stops sinking without being put back on the floor. The check
        // after two more seconds is exact: it must not creep further.
        Assert.InRange(y, BalaoScript.Piso - 3 * 0.5f / 60f - 1e-4f, BalaoScript.Piso);
        h.RunSeconds(2);
        Assert.Equal(y, b.Owner.Position.Y);
        Assert.Equal(0, b.Altura);

        sw.Alternar();
        h.RunSeconds(3.1f); // -0.5 back to above 0
        Assert.True(ForcaInteruptor >= 0);
        h.RunSeconds(1);
        Assert.True(b.Owner.Position.Y > y);
    }

    [Fact]
    public void Particles_follow_the_fan_force()
    {
        using var h = Jogando(out var b);
        ForcaInteruptor = 0.5f;
        var sw = h.Get<BalaoLigaDesligaScript>();
        sw.Enabled = false; // hold the force where the test puts it
        h.Run(1);
        Assert.Equal(7f * 0.7f, b.Particulas!.StartSpeed, 4);
        Assert.Equal(1000, b.Particulas.MaxParticles);
        ForcaInteruptor = -0.2f;
        Y(b, 5);
        h.Run(1);
        Assert.Equal(0, b.Particulas.MaxParticles);
    }

    [Fact]
    public void Lanes_stop_at_the_centre_on_a_reversal_and_end_exactly_on_the_lane()
    {
        using var h = Jogando(out var b);
        var x0 = GameManagerScript.RestartBalaoX;
        // Each step starts where the one before ended. From x0 + 1.5 a ParaEsquerda reaches only
        // x0, a second one reaches x0 - 1.5, and a third changes nothing because there is no lane
        // further left.
        var steps = new (BalaoScript.SentidoMover Cmd, float X)[]
        {
            (BalaoScript.SentidoMover.ParaDireita, x0 + 1.5f),
            (BalaoScript.SentidoMover.ParaEsquerda, x0),
            (BalaoScript.SentidoMover.ParaEsquerda, x0 - 1.5f),
            (BalaoScript.SentidoMover.ParaEsquerda, x0 - 1.5f),
            (BalaoScript.SentidoMover.Centralizar, x0),
            (BalaoScript.SentidoMover.ParaEsquerda, x0 - 1.5f),
            (BalaoScript.SentidoMover.ParaDireita, x0),
            (BalaoScript.SentidoMover.ParaDireita, x0 + 1.5f),
        };
        foreach (var (cmd, x) in steps)
        {
            b.SetSentido(cmd);
            var xs = new List<float>();
            for (var i = 0; i < 6; i++) { h.Run(1); xs.Add(b.Owner.Position.X); }
            // No tolerance here, so a move has to finish on the lane's own value rather than near
            // it.
            Assert.Equal(x, xs[^1]);
            Assert.All(xs, v => Assert.InRange(v, x0 - 1.5f, x0 + 1.5f));
        }
        Assert.Equal(x0 - 1.5f, b.maxEsquerda);
        Assert.Equal(x0, b.maxCentral);
    }

    [Fact]
    public void A_lane_change_takes_three_frames_with_the_sound_each_frame()
    {
        using var h = Jogando(out var b);
        var before = h.Audio.CountOf(Art.MusicArt.Troca.Name);
        b.SetSentido(BalaoScript.SentidoMover.ParaDireita);
        h.Run(3);
        Assert.Equal(b.maxDireita, b.Owner.Position.X);
        Assert.Equal(3, h.Audio.CountOf(Art.MusicArt.Troca.Name) - before);
        h.Run(3);
        Assert.Equal(3, h.Audio.CountOf(Art.MusicArt.Troca.Name) - before);
    }

    [Fact]
    public void Invulnerability_blinks_every_tenth_of_a_second_for_three_seconds_and_ends_visible()
    {
        using var h = Jogando(out var b);
        BalaoTempoInvencivel = true;
        var inicio = h.Host.Time.Now;
        b.SetModoInvencivel();
        var toggles = 0;
        var last = b.sp!.Enabled;
        // Runs a little past the three seconds so that the end is seen too. 180 frames give about
        // 25 toggles at 7 frames each or 30 at 6, and the accepted range adds one on either side.
        while (h.Host.Time.Now < inicio + 3.2f)
        {
            h.Run(1);
            if (b.sp.Enabled != last) { toggles++; last = b.sp.Enabled; }
        }
        // A toggle is due once the time has passed the deadline: every 6 or 7 frames at 60 per second.
        Assert.InRange(toggles, 24, 31);
        Assert.True(b.sp.Enabled);
        Assert.False(b.modoInvencivel);
        Assert.False(BalaoTempoInvencivel);
    }

    [Fact]
    public void Sky_turns_with_the_fan_force_while_playing_and_slowly_otherwise()
    {
        using var h = Jogando(out var b);
        ForcaInteruptor = 0.6f;
        h.Get<BalaoLigaDesligaScript>().Enabled = false;
        h.Run(1);
        // While playing, the rotation is 5 * force * time, so a force of 0.6 turns the sky by 3
        // per second. In the title state below, the force drops out and the rotation equals the
        // time.
        Assert.Equal(5 * 0.6f * h.Host.Time.Now, h.Scene.Skybox!.GetFloat("_Rotation"), 3);
        EstadoJogo = EstadosJogo.TelaEntrada;
        h.Run(2);
        Assert.Equal(h.Host.Time.Now, h.Scene.Skybox.GetFloat("_Rotation"), 3);
    }

    [Fact]
    public void Camera_follows_the_height_until_the_end_marker_is_reached()
    {
        using var h = Jogando(out var b);
        var cam = h.Scene.MainCamera!.Owner;
        Y(b, 12);
        h.Run(1);
        Assert.Equal(new Vector3(0, b.Owner.Position.Y, -10), cam.Position);
        ChegouFinalFaseEditor = true;
        Y(b, 20);
        h.Run(1);
        // The balloon jumped from about 12 to 20, so a camera still below 13 has not followed it.
        Assert.True(cam.Position.Y < 13);
    }

    [Theory]
    [InlineData(OrigensPlayEditor.TestandoGameEditor, Cenas.EditorFase, false)]
    [InlineData(OrigensPlayEditor.ListaFazesEditor, Cenas.ListaFases, true)]
    public void Reaching_the_end_marker_returns_three_seconds_later(OrigensPlayEditor origem, string scene, bool frames)
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        JogandoFaseEditor = true;
        OrigemPlayEditor = origem;
        h.LoadMain();
        // Switched on first, so that the Desligado checked at the end proves a reset and not just
        // the starting value.
        EstadoInterruptor = EstadosInterruptor.Ligado;
        h.Run(30);
        ChegouFinalFaseEditor = true;
        var t = h.Host.Time.Now;
        Assert.True(h.RunUntil(() => h.Scene.Name != Cenas.Principal, 400));
        Assert.InRange(h.Host.Time.Now - t, 2.95f, 3.1f);
        Assert.Equal(scene, h.Scene.Name);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
        Assert.Equal(frames, ExibirFrameSelecaoEspinhoModoEditor);
    }

    [Fact]
    public void A_balloon_shown_again_after_seconds_hidden_stays_in_the_main_scene()
    {
        // The end-of-level deadline is pushed only while the balloon is shown; an old one must not fire on return.
        using var h = Jogando(out var b);
        h.Run(10);
        // Fixes only the 1 to 10 draw. A 9 leads to the restart screen, where a 1 would bring up
        // the continue offer.
        h.Host.Random.IntOverride = (a, z) => a == 1 && z == 10 ? 9 : null;
        EstadoJogo = EstadosJogo.Morreu;
        // Five seconds hidden is longer than the three-second deadline, so one left over from
        // before would already be due when Play shows the balloon again.
        h.RunSeconds(5);
        Assert.Equal(EstadosJogo.Reiniciar, EstadoJogo);
        h.Get<GameManagerScript>().Play();
        h.Run(10);
        Assert.Equal(Cenas.Principal, h.Scene.Name);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
    }

    [Fact]
    public void The_balloon_box_fits_inside_the_hit_box_the_course_is_made_for()
    {
        using var h = Jogando(out var b);
        var box = b.Owner.GetComponent<BoxCollider2D>()!;
        var meia = Content.CoursePassagem.MeioBalao;
        // Offset plus half the size is the collider's furthest edge from the balloon's position:
        // an offset of 0.1 with a size of 1 reaches 0.6. Past MeioBalao, the balloon could hit the
        // sides of a passage built to let it through.
        Assert.InRange(MathF.Abs(box.Offset.X) + box.Size.X / 2, 0, meia.X);
        Assert.InRange(MathF.Abs(box.Offset.Y) + box.Size.Y / 2, 0, meia.Y);
        Assert.NotNull(b.Owner.GetComponent<Rigidbody2D>());
        Assert.Equal(BalaoScript.Tag, b.Owner.Tag);
    }
}
