/*
 * Drives the controls with scripted touches, clicks and keys, then checks the lane asked for in
 * balao.sentido and the state of the fan switch. xUnit builds a new instance for each test, so the
 * constructor gives each one a freshly loaded main scene and Dispose releases it; a test that
 * needs a run starts one first, usually through Play. Input is queued on the backend and takes
 * effect only as h.Run advances frames, so the frames run must cover the queued steps.
 */
using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;
using Sentido = Skyrune.Game.BalaoScript.SentidoMover;

namespace Skyrune.Game.Tests;

/// <summary>Swipe sensor, arrow zones, fan switch and the desktop keys, through scripted touches, clicks and keys.</summary>
[Collection("Game")]
public sealed class ControlsTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly BalaoScript balao;
    private readonly BalaoLigaDesligaScript fan;

    public ControlsTests()
    {
        SetApelido("Ana");
        h.LoadMain();
        balao = h.Get<BalaoScript>();
        fan = h.Get<BalaoLigaDesligaScript>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Play sets ClickPlay, and the sensor spends one check clearing it, so a touch delivered in
    /// the first frame would be lost.
    /// </summary>
    private void Play()
    {
        h.Get<GameManagerScript>().Play();
        h.Run(2); // the sensor's first check after Play reads nothing
    }

    /// <summary>A point on the swipe zone, in screen pixels.</summary>
    private Vector2 Sensor => h.ScreenOfWorld(h.Object("Sensortatil").Position + new Vector3(0, 1.5f, 0));
    private Vector2 Zona(string name) => h.ScreenOfWorld(h.Object(name).Position);

    /// <summary>
    /// Queues one frame of finger 0. Successive calls play on successive frames, so Began, Moved
    /// and Ended need three frames of Run.
    /// </summary>
    private HeadlessBackend Toque(Vector2 p, TouchPhase phase) => h.Backend.Then(w => w.AddTouch(new Touch(0, p, phase)));

    /// <summary>
    /// Moves of 80 and then -60 leave the last x 60 pixels left of the start, so the swipe goes
    /// left although it first went right.
    /// </summary>
    [Theory]
    [InlineData(new[] { 120f }, Sentido.ParaDireita)]
    [InlineData(new[] { 1f }, Sentido.ParaDireita)]          // no minimum length
    [InlineData(new[] { -120f }, Sentido.ParaEsquerda)]
    [InlineData(new[] { 80f, -60f }, Sentido.ParaEsquerda)]  // only the last moved x counts
    [InlineData(new[] { -80f, 60f }, Sentido.ParaDireita)]
    [InlineData(new[] { 0f }, Sentido.ParaEsquerda)]         // equal is left
    public void Swipe_direction_is_the_last_moved_x_against_the_began_x(float[] moves, Sentido expected)
    {
        Play();
        var p = Sensor;
        Toque(p, TouchPhase.Began);
        foreach (var dx in moves) Toque(p + new Vector2(dx, 0), TouchPhase.Moved);
        // It ends somewhere else again: the end point does not decide the direction.
        Toque(p + new Vector2(-moves[^1], 0), TouchPhase.Ended);
        h.Run(moves.Length + 2);
        Assert.Equal(expected, balao.sentido);
    }

    [Fact]
    public void A_tap_is_judged_against_the_last_swipe()
    {
        Play();
        var p = Sensor;
        var sensor = h.Get<SensorScript>();
        // Before any swipe posTouchFinal is 0: a tap steers left.
        Toque(p, TouchPhase.Began); Toque(p, TouchPhase.Ended);
        h.Run(2);
        Assert.Equal(Sentido.ParaEsquerda, balao.sentido);
        Assert.Equal(0f, sensor.posTouchFinal);

        balao.sentido = Sentido.Centralizar;
        // posTouchFinal keeps the last Moved x between touches. After this swipe it lies 50 pixels
        // right of p, so the next tap at p, which has no Moved of its own, steers right. For the
        // first tap it was still 0, which is left of p.
        Toque(p, TouchPhase.Began); Toque(p + new Vector2(50, 0), TouchPhase.Moved); Toque(p + new Vector2(50, 0), TouchPhase.Ended);
        h.Run(3);
        Assert.Equal(Sentido.ParaDireita, balao.sentido);
        balao.sentido = Sentido.Centralizar;
        Toque(p, TouchPhase.Began); Toque(p, TouchPhase.Ended);
        h.Run(2);
        Assert.Equal(Sentido.ParaDireita, balao.sentido);
    }

    [Fact]
    public void A_swipe_ending_outside_the_zone_does_nothing()
    {
        Play();
        var p = Sensor;
        var fora = Zona("SetaDireita");
        Assert.DoesNotContain(h.HitsAt(fora), c => c.Owner.Tag == SensorScript.Tag);
        Toque(p, TouchPhase.Began); Toque(p + new Vector2(100, 0), TouchPhase.Moved); Toque(fora, TouchPhase.Ended);
        // Keep the arrow from answering the touch that ends on it.
        h.Object("SetaDireita").GetComponent<SetaScript>()!.Enabled = false;
        h.Run(3);
        // The direction was decided, but the end point missed every zone.
        Assert.Equal(SensorScript.MovimentoThouch.ParaDireita, h.Get<SensorScript>().Movimento);
        Assert.Equal(Sentido.Centralizar, balao.sentido);
    }

    [Fact]
    public void The_touch_that_pressed_play_is_not_a_swipe()
    {
        h.Run(1);
        var p = Sensor;
        h.Get<GameManagerScript>().Play();
        Assert.True(ClickPlay);
        Toque(p, TouchPhase.Ended);
        h.Run(1);
        Assert.False(ClickPlay);
        Assert.Equal(Sentido.Centralizar, balao.sentido);
        // The same event steers one frame later. With no move seen it falls to the left, so the
        // centre result above proves that the first one was skipped.
        Toque(p, TouchPhase.Ended);
        h.Run(1);
        Assert.Equal(Sentido.ParaEsquerda, balao.sentido);
    }

    [Fact]
    public void Only_the_first_finger_counts_and_the_mouse_waits_while_a_finger_is_down()
    {
        Play();
        var p = Sensor;
        var sw = Zona("Ventilador");
        // Finger 0 on the sensor, finger 1 on the switch, the mouse pressing the switch too.
        h.Backend.Then(w =>
        {
            w.AddTouch(new Touch(0, p, TouchPhase.Began));
            w.AddTouch(new Touch(1, sw, TouchPhase.Began));
            w.SetMouse(sw);
            w.SetMouseButton(0, true);
        });
        h.Run(1);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
        h.Backend.Then(w => { w.SetMouse(sw); w.SetMouseButton(0, false); });
        h.Run(1);
        // The same spot now answers a click, which shows that the switch stayed off earlier
        // because of the first finger and not because the point missed it.
        h.ClickWorld(h.Object("Ventilador").Position);
        h.Run(2);
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
    }

    [Theory]
    [InlineData(0, Sentido.ParaEsquerda)]
    [InlineData(1, Sentido.ParaDireita)]
    [InlineData(3, Sentido.Centralizar)]
    [InlineData(2, Sentido.Centralizar)] // the middle button is not read
    public void Mouse_buttons_on_the_sensor(int button, Sentido expected)
    {
        Play();
        h.Backend.Click(Sensor, button);
        h.Run(2);
        Assert.Equal(expected, balao.sentido);
    }

    [Fact]
    public void Holding_a_finger_on_an_arrow_asks_every_frame()
    {
        Play();
        // A held finger moves one lane per frame: from the left, the first frame asks for the
        // centre and the second for the right.
        balao.sentido = Sentido.ParaEsquerda;
        var p = Zona("SetaDireita");
        Toque(p, TouchPhase.Began);
        h.Run(1);
        Assert.Equal(Sentido.Centralizar, balao.sentido);
        Toque(p, TouchPhase.Stationary);
        h.Run(1);
        Assert.Equal(Sentido.ParaDireita, balao.sentido);

        balao.sentido = Sentido.ParaDireita;
        h.Backend.Click(Zona("SetaCentro"));
        h.Run(2);
        Assert.Equal(Sentido.Centralizar, balao.sentido);
        h.Backend.Click(Zona("SetaEsquerda"));
        h.Run(2);
        Assert.Equal(Sentido.ParaEsquerda, balao.sentido);
    }

    [Fact]
    public void Arrows_and_the_switch_ignore_input_outside_a_run()
    {
        h.Run(1);
        Toque(Zona("SetaDireita"), TouchPhase.Began);
        h.ClickWorld(h.Object("Ventilador").Position);
        h.Run(3);
        Assert.Equal(Sentido.Centralizar, balao.sentido);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
    }

    [Fact]
    public void Holding_a_finger_on_the_switch_toggles_once_with_its_sound_and_picture()
    {
        Play();
        var p = Zona("Ventilador");
        var clicks = h.Audio.CountOf(Art.MusicArt.Interruptor.Name);
        Toque(p, TouchPhase.Began);
        // Began, ten Stationary and Ended fill the twelve frames run below. If each held frame
        // toggled the switch, the sound count would not be 1.
        for (var i = 0; i < 10; i++) Toque(p, TouchPhase.Stationary);
        Toque(p, TouchPhase.Ended);
        h.Run(12);
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
        Assert.Same(fan.SpriteLigar, h.Object("Ventilador").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(1, h.Audio.CountOf(Art.MusicArt.Interruptor.Name) - clicks);
        Toque(p, TouchPhase.Began);
        h.Run(1);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
        Assert.Same(fan.SpriteDesligar, h.Object("Ventilador").GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Ramp_steps_every_half_second_down_by_two_steps_and_up_by_one()
    {
        Play();
        // From 0.3 the fan loses 0.2 per step: 0.1, -0.1, -0.3 and then the minimum of -0.5, where
        // it stays for the rest of the 150 frames.
        fan.Forca = 0.3f;
        fan.tempo = h.Host.Time.Now; // due on the next frame
        var seen = new List<float>();
        var passos = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            h.Run(1);
            // Rounding hides the float error of repeated subtraction, which would otherwise break
            // the exact comparison with the expected steps.
            var v = MathF.Round(ForcaInteruptor, 4);
            if (seen.Count == 0 || seen[^1] != v) { seen.Add(v); passos.Add(h.Host.Time.Now); }
        }
        Assert.Equal(new[] { 0.1f, -0.1f, -0.3f, -0.5f }, seen);
        // A step waits for the first frame past its deadline, so a gap is 0.5 seconds plus up to
        // one frame of about 0.017.
        for (var i = 1; i < passos.Count; i++) Assert.InRange(passos[i] - passos[i - 1], 0.5f, 0.52f);

        fan.Alternar();
        var t = h.Host.Time.Now;
        // The 15 steps from -0.5 to 1 have 14 gaps of half a second between them, hence at least
        // 7.0 seconds, plus the wait for the first step. The 1e-4 allows for float error, and the
        // 2000 frames only limit a failing run.
        h.RunUntil(() => ForcaInteruptor >= 1f - 1e-4f, 2000);
        // 15 steps of 0.1 from the minimum, one each half second.
        Assert.InRange(h.Host.Time.Now - t, 7.0f, 7.6f);
        // Four more steps fall due in two seconds, so a force still at 1 shows that the ramp stops
        // there.
        h.RunSeconds(2);
        Assert.Equal(1f, ForcaInteruptor, 4);
    }

    [Fact]
    public void While_the_balloon_is_pierced_the_switch_is_forced_off_every_frame()
    {
        Play();
        fan.Alternar();
        EstadoJogo = EstadosJogo.Morreu;
        h.Get<GameManagerScript>().Enabled = false; // hold the state
        for (var i = 0; i < 3; i++)
        {
            // Switched on again in each round, because a single check could not tell one reset
            // from a reset made every frame.
            EstadoInterruptor = EstadosInterruptor.Ligado;
            h.Run(1);
            Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
            Assert.Same(fan.SpriteDesligar, h.Object("Ventilador").GetComponent<SpriteRenderer>()!.Sprite);
        }
    }

    [Fact]
    public void Keys_steer_like_the_arrows_and_space_flips_the_switch_only_while_playing()
    {
        h.Run(1);
        h.Backend.Key(Key.Space);
        h.Run(2);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
        h.Backend.Key(Key.Enter);
        h.Run(3);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);

        // Each key starts from the lane the one before left. Left from the right lane reaches only
        // the centre, so a second Left is needed for the left lane, while Down asks for the centre
        // from either side.
        var steps = new (Key Key, Sentido Expected)[]
        {
            (Key.Right, Sentido.ParaDireita), (Key.Left, Sentido.Centralizar), (Key.Left, Sentido.ParaEsquerda),
            (Key.Down, Sentido.Centralizar), (Key.Right, Sentido.ParaDireita), (Key.Down, Sentido.Centralizar),
        };
        foreach (var (key, expected) in steps)
        {
            h.Backend.Key(key);
            h.Run(2);
            Assert.Equal(expected, balao.sentido);
        }
        h.Backend.Key(Key.Space);
        h.Run(2);
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
        h.Backend.Key(Key.Space);
        h.Run(2);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
        // Enter does nothing during a run.
        h.Backend.Key(Key.Enter);
        h.Run(2);
        // Still 1: the Enter that started the run was counted, and the one pressed during it
        // started nothing.
        Assert.Equal(1, h.Preferences.GetInt("qtdJogadas"));
    }

    [Fact]
    public void The_zones_do_not_overlap_so_one_press_means_one_control()
    {
        foreach (var name in new[] { "Ventilador", "SetaEsquerda", "SetaDireita", "SetaCentro" })
        {
            var tags = h.HitsAt(Zona(name)).Select(c => c.Owner.Tag).ToList();
            Assert.Equal(new[] { h.Object(name).Tag }, tags);
        }
        // The balloon can lie over the swipe zone. It is not a control, so its tag is dropped
        // before the comparison.
        Assert.Equal(new[] { SensorScript.Tag }, h.HitsAt(Sensor).Select(c => c.Owner.Tag).Where(t => t != BalaoScript.Tag));
    }
}
