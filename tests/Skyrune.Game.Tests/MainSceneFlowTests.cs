/*
 * Drives the main scene frame by frame without a window and checks what each game state shows,
 * hides, plays and stores. Most tests open the scene through Principal, set the static EstadoJogo
 * or send input, run a few frames and then look at the scene objects and GlobalScript's values.
 * Sorteios fixes the lottery draws where a test needs a certain outcome after a crash. State
 * changes take effect only as frames run, so the order of setting, running and checking matters
 * throughout.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Scenes;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The main scene's flow, driven headless: entry actions, crash, lottery, restart, notices, counters.</summary>
[Collection("Game")]
public sealed class MainSceneFlowTests
{
    /// <summary>
    /// The nickname is set before the scene loads; without one the game opens on nickname entry
    /// instead of the title. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Principal(out GameManagerScript gm, GameHarnessOptions? o = null)
    {
        var h = new GameHarness(o);
        SetApelido("Ana");
        h.LoadMain();
        gm = h.Get<GameManagerScript>();
        return h;
    }

    /// <summary>Draws in [1, 10) come from the list in order; anything else uses the generator.</summary>
    private static void Sorteios(GameHarness h, params int[] draws)
    {
        // Once the queue is empty the override returns null and the generator takes over. A later
        // call replaces the override together with any draws left in the old queue.
        var q = new Queue<int>(draws);
        h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 && q.Count > 0 ? q.Dequeue() : null;
    }

    /// <summary>
    /// A null object counts as inactive, so a False check also passes when the object does not
    /// exist. Only the object's own flag is read, not that of its parents.
    /// </summary>
    private static bool Ativo(SceneObject? o) => o is { ActiveSelf: true };

    [Fact]
    public void Autopilot_on_a_fresh_install_names_itself_plays_and_climbs()
    {
        using var h = new GameHarness();
        // Takes a state only when it differs from the last one, looking after each frame. A state
        // entered and left within one frame is therefore not listed.
        var seen = new List<EstadosJogo>();
        var pilot = new Autopilot(3);
        // Input and the frame hook are attached before the start, so the first state is recorded
        // too.
        h.Backend.InputSource = pilot.Feed;
        h.Backend.AfterFrame = _ => { if (seen.Count == 0 || seen[^1] != EstadoJogo) seen.Add(EstadoJogo); };
        SkyruneGame.Start(h.Host);
        h.Run(600);
        // Only the first three states are fixed; what follows depends on how the pilot's run goes.
        Assert.Equal(new[] { EstadosJogo.Apelido, EstadosJogo.TelaEntrada, EstadosJogo.Jogando }, seen.Take(3).ToArray());
        Assert.Equal("Piloto", GetApelido());
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
        Assert.True(h.Object("Balao").Position.Y > 0, "the balloon climbs on the fan");
        Assert.True(ContadorMovimentos > 0);
    }

    [Theory]
    [InlineData(1, EstadosJogo.ContinuarJogo)] // offered: it takes the continue
    [InlineData(9, EstadosJogo.Reiniciar)]     // not offered: restart, close the notice, play again
    public void Autopilot_after_a_crash(int draw, EstadosJogo next)
    {
        using var h = Principal(out var gm);
        var seen = new List<EstadosJogo>();
        h.Backend.InputSource = new Autopilot(5).Feed;
        h.Backend.AfterFrame = _ => { if (seen.Count == 0 || seen[^1] != EstadoJogo) seen.Add(EstadoJogo); };
        Assert.True(h.RunUntil(() => EstadoJogo == EstadosJogo.Jogando, 300));
        h.Run(30);
        // A crash makes up to seven draws. With 1 the first draw matches at once; 9 matches none
        // of the numbers 1 to 7, so no continue is offered.
        Sorteios(h, Enumerable.Repeat(draw, 7).ToArray());
        // Clearing the list here makes the crash the start of the recorded sequence.
        seen.Clear();
        EstadoJogo = EstadosJogo.Morreu;
        // Morreu gives way to the lottery within its own frame.
        Assert.True(h.RunUntil(() => seen.Count >= 3 && seen[^1] == EstadosJogo.Jogando, 600));
        Assert.Equal(new[] { EstadosJogo.VerificaContinue, next, EstadosJogo.Jogando }, seen.Take(3));
        Assert.False(Ativo(gm.PanelAvisoTrocaBalao));
        h.Run(60);
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
    }

    [Fact]
    public void Title_screen_then_play_by_mouse_hides_the_title_and_starts_the_music()
    {
        using var h = Principal(out var gm);
        Assert.True(Ativo(gm.BtnPlay) && Ativo(gm.BtnEditor) && Ativo(gm.BtnBaloes) && Ativo(gm.BtnRecord) && Ativo(gm.BtnComments));
        Assert.True(Ativo(gm.PanelRecord) && Ativo(gm.Balao));
        Assert.False(Ativo(gm.PanelApelido) || Ativo(gm.BtnContinuarSemAds) || Ativo(gm.BtnCancelarContinue));
        Assert.Equal("Ana", h.Object("TextApelido").GetComponent<UIText>()!.Text);

        // The click needs frames to be taken in and acted on before the state can be checked.
        h.ClickUI("BtnPlay").Run(3);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        Assert.False(Ativo(gm.BtnPlay) || Ativo(gm.BtnEditor) || Ativo(gm.BtnBaloes) || Ativo(gm.BtnRecord) || Ativo(gm.BtnComments) || Ativo(gm.PanelRecord));
        // Play sets ResetarMoedas; the first course segment to update redraws its coins and clears it.
        Assert.False(ResetarMoedas);
        Assert.Equal(1, h.Preferences.GetInt("qtdJogadas"));
        Assert.True(gm.ass!.IsPlaying && gm.ass.Loop);
        // The last clip of the list is never drawn.
        Assert.Contains(gm.ass.Clip, gm.Musicas[..^1]);
    }

    /// <summary>
    /// Passes only if 60 rounds bring up each clip but the last at least once. Going back to the
    /// title after each round makes the next Play enter the playing state anew and draw again.
    /// </summary>
    [Fact]
    public void Music_clip_is_drawn_from_all_but_the_last_over_many_runs()
    {
        using var h = Principal(out var gm);
        var used = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            gm.Play();
            h.Run(1);
            used.Add(gm.ass!.Clip!.Name);
            EstadoJogo = EstadosJogo.TelaEntrada;
            h.Run(1);
        }
        Assert.Equal(gm.Musicas.Length - 1, used.Count);
        Assert.DoesNotContain(gm.Musicas[^1].Name, used);
    }

    [Fact]
    public void Music_pitch_follows_the_fan_force_only_while_playing()
    {
        using var h = Principal(out var gm);
        // On the title the pitch stays at 1 however long the scene runs.
        h.Run(90);
        Assert.Equal(1f, gm.ass!.Pitch);
        gm.Play();
        h.Run(60);
        Assert.True(ForcaInteruptor < 0, "the switch is off, so the force sinks");
        // The pitch is the force itself, without a lower limit, so it goes negative along with the
        // force.
        Assert.Equal(ForcaInteruptor, gm.ass.Pitch);
        EstadoJogo = EstadosJogo.TelaRecord;
        h.Run(1);
        Assert.Equal(1f, gm.ass.Pitch);
    }

    /// <summary>
    /// The length is counted in characters, sign included: -5 has two and gets two zeros, giving "X
    /// 00-5", while -1234 has five and stands alone without the "X".
    /// </summary>
    [Theory]
    [InlineData(0, "X 0000")]
    [InlineData(7, "X 0007")]
    [InlineData(42, "X 0042")]
    [InlineData(123, "X 0123")]
    [InlineData(999, "X 0999")]
    [InlineData(1000, "X 1000")]
    [InlineData(1234, "X 1234")]
    [InlineData(9999, "X 9999")]
    [InlineData(12345, "12345")]
    [InlineData(-5, "X 00-5")]
    [InlineData(-1234, "-1234")]
    public void Coin_text_pads_to_four_digits_and_shows_five_or_more_characters_alone(int balance, string text)
        => Assert.Equal(text, Digitos.Moedas(balance));

    [Fact]
    public void Coin_counter_and_its_shadow_show_the_balance_in_the_counter_form()
    {
        using var h = Principal(out var gm);
        SetMoedas(42);
        // The counter texts are refreshed by the scene's update, so a new balance shows only after
        // a frame.
        h.Run(1);
        Assert.Equal(("X 0042", "X 0042"), (gm.ContadorMoedas!.Text, gm.ContadorMoedasShadow!.Text));
    }

    [Fact]
    public void A_crash_hides_the_balloon_plays_the_crash_sound_and_disables_spikes_above_the_line()
    {
        using var h = Principal(out var gm);
        // One spike above and one below the line: the crash must turn off the first and leave the
        // second on.
        var alto = Espinho(h, 0.5f);
        var baixo = Espinho(h, -2f);
        Sorteios(h, 1); // the first draw wins
        gm.Play();
        h.Run(5);
        // Moves the balloon off its resting direction, so that the reset to Centralizar can be
        // seen.
        h.Get<BalaoScript>().sentido = BalaoScript.SentidoMover.ParaDireita;
        EstadoJogo = EstadosJogo.Morreu;
        // One frame covers both the crash step and the lottery, which is why Morreu is already
        // over when the state is checked.
        h.Run(1);
        Assert.Equal(EstadosJogo.VerificaContinue, EstadoJogo);
        Assert.False(Ativo(gm.Balao));
        Assert.Equal(BalaoScript.SentidoMover.Centralizar, gm.Balao!.GetComponent<BalaoScript>()!.sentido);
        Assert.Same(gm.SomMorreu, gm.ass!.Clip);
        Assert.False(gm.ass.Loop);
        Assert.False(alto.Enabled);
        Assert.True(baixo.Enabled);
        Assert.Equal(EstadosInterruptor.Desligado, EstadoInterruptor);
        // The continue buttons appear one frame after the lottery has chosen them.
        h.Run(1);
        Assert.True(Ativo(gm.BtnContinuarSemAds) && Ativo(gm.BtnCancelarContinue));
        // The envelope bursts where it was.
        Assert.True(h.Object("Estouro").GetComponent<ParticleSystem>()!.AliveCount > 5);
        Assert.Equal(EstadosJogo.VerificaContinue, EstadoJogo);
    }

    /// <summary>
    /// Returns the collider, not the object, because its Enabled flag is what the crash changes.
    /// </summary>
    private static BoxCollider2D Espinho(GameHarness h, float y)
    {
        var o = h.Scene.Create("EspinhoTeste", "Espinho");
        o.Position = new Vector3(1, y, 0);
        return o.AddComponent(new BoxCollider2D(new Vector2(0.3f, 0.3f)));
    }

    /// <summary>
    /// The draw for n wins when it equals n, with n going from 1 to 7. In { 5, 2 } the 5 misses n =
    /// 1 and the 2 hits n = 2; in the third row six nines miss and the 7 hits n = 7.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, true)]
    [InlineData(new[] { 5, 2 }, true)]
    [InlineData(new[] { 9, 9, 9, 9, 9, 9, 7 }, true)]
    [InlineData(new[] { 2, 3, 4, 5, 6, 7, 8 }, false)] // each one step off its n
    [InlineData(new[] { 9, 9, 9, 9, 9, 9, 9 }, false)]
    public void Continue_lottery_draws_once_per_n_and_stops_at_the_first_match(int[] draws, bool offered)
    {
        using var h = Principal(out var gm);
        Sorteios(h, draws);
        gm.Play();
        h.Run(2);
        EstadoJogo = EstadosJogo.Morreu;
        // Three frames leave room for the crash step, the lottery and the buttons that follow it.
        h.Run(3);
        Assert.Equal(offered, Ativo(gm.BtnContinuarSemAds));
        Assert.Equal(offered ? EstadosJogo.VerificaContinue : EstadosJogo.Reiniciar, EstadoJogo);
    }

    /// <summary>
    /// Each of the seven draws misses with chance 8/9, so all miss in (8/9)^7, about 0.438, and a
    /// continue is offered in about 0.562 of crashes. Over 2000 crashes the standard deviation is
    /// about 0.011, so the accepted range is more than three of these wide on either side.
    /// </summary>
    [Fact]
    public void Continue_is_offered_in_about_56_of_100_crashes()
    {
        using var h = Principal(out var gm, new GameHarnessOptions { Seed = 99 });
        var offers = 0;
        const int crashes = 2000;
        for (var i = 0; i < crashes; i++)
        {
            EstadoJogo = EstadosJogo.Morreu;
            h.Run(2);
            if (EstadoJogo == EstadosJogo.VerificaContinue) offers++;
            // Every round passes through restart and play, whether or not a continue was offered,
            // so each crash starts from the same state.
            EstadoJogo = EstadosJogo.Reiniciar;
            h.Run(1);
            EstadoJogo = EstadosJogo.Jogando;
            h.Run(1);
        }
        Assert.InRange(offers / (double)crashes, 0.52, 0.60);
    }

    [Fact]
    public void Restart_resets_the_run_and_places_balloon_and_camera()
    {
        using var h = Principal(out var gm);
        gm.Play();
        // With the switch on the balloon climbs, so there is movement for the restart to reset.
        EstadoInterruptor = EstadosInterruptor.Ligado;
        h.RunSeconds(4);
        Assert.True(ContadorMovimentos > 0);
        // A text is put in the counter so that clearing it can be seen.
        gm.TextContador!.Text = "12";
        // Seven misses rule out the continue and force the restart.
        Sorteios(h, 9, 9, 9, 9, 9, 9, 9);
        EstadoJogo = EstadosJogo.Morreu;
        h.Run(3);
        Assert.Equal(EstadosJogo.Reiniciar, EstadoJogo);
        Assert.Equal(0, ContadorMovimentos);
        Assert.True(ReInicializar);
        Assert.Equal("", gm.TextContador.Text);
        Assert.Equal(GameManagerScript.PosicaoBalaoInicial, gm.Balao!.Position);
        // The balloon is already back at its start position but stays hidden until play begins.
        Assert.False(Ativo(gm.Balao));
        Assert.Equal(GameManagerScript.PosicaoCameraInicial, h.Scene.MainCamera!.Owner.Position);
        Assert.True(Ativo(gm.BtnPlay) && Ativo(gm.BtnEditor) && Ativo(gm.BtnComments) && Ativo(gm.BtnBaloes) && Ativo(gm.BtnRecord) && Ativo(gm.PanelRecord));

        // Play again from the restart screen: the balloon comes back at the start. The first restart's
        // notice is a dialog on top, so Enter first closes it.
        Assert.True(Ativo(gm.PanelAvisoTrocaBalao));
        h.Backend.Key(Key.Enter);
        h.Run(3);
        Assert.False(Ativo(gm.PanelAvisoTrocaBalao));
        // With the notice gone, the same key now reaches the title's play button.
        h.Backend.Key(Key.Enter);
        h.Run(3);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        Assert.True(Ativo(gm.Balao));
        Assert.Equal(Cenas.Principal, h.Scene.Name);
    }

    /// <summary>
    /// The first program start gives the balloon-shop notice with its badge, the second the
    /// Facebook notice, and the third nothing. A second restart within the same start brings no
    /// further notice.
    /// </summary>
    [Fact]
    public void One_time_notices_across_restarts_and_program_starts()
    {
        // The outcome depends on what outlasts h.Restart, so this harness is asked for SQLite
        // storage. The nickname, too, is set only once.
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true });
        SetApelido("Ana");
        (bool Loja, bool Facebook, bool Badge) Reiniciar()
        {
            var gm = h.Get<GameManagerScript>();
            // Closes both notices and clears the badge first, so the result reports only what this
            // restart raises. Playing for a frame makes the following Reiniciar a fresh entry into
            // that state.
            gm.FechaAvisoTrocaBalao();
            gm.FechaAvisoFacebook();
            NotificarLojaBaloes = false;
            EstadoJogo = EstadosJogo.Jogando;
            h.Run(1);
            EstadoJogo = EstadosJogo.Reiniciar;
            h.Run(1);
            return (Ativo(gm.PanelAvisoTrocaBalao), Ativo(gm.PanelAvisoFacebook), NotificarLojaBaloes);
        }
        h.LoadMain();
        Assert.Equal((true, false, true), Reiniciar());
        h.Restart();
        h.LoadMain();
        Assert.Equal((false, true, false), Reiniciar());
        Assert.Equal((false, false, false), Reiniciar());
        h.Restart();
        h.LoadMain();
        Assert.Equal((false, false, false), Reiniciar());
    }

    [Fact]
    public void Score_screen_from_the_title_and_back_shows_the_panel_again_refreshed()
    {
        using var h = Principal(out var gm);
        // Raised here so that opening the score screen has something to clear.
        NotificarRanking = true;
        h.ClickUI("BtnRecord").Run(3);
        Assert.Equal(EstadosJogo.TelaRecord, EstadoJogo);
        Assert.False(NotificarRanking);
        Assert.False(Ativo(gm.BtnPlay) || Ativo(gm.Balao) || Ativo(gm.BtnRecord));
        Assert.True(Ativo(gm.PanelRecord));
        // The default profile closes with the small button.
        Assert.True(gm.BtnFecharRecord!.ActiveInHierarchy);
        Assert.False(gm.BtnFecharRecord1920!.ActiveSelf);

        // The best changes while the score screen is open, so seeing 321 on the title proves that
        // the panel was filled again on return.
        SetRecord(321);
        h.ClickUI("BtnFecharRecord").Run(3);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        Assert.True(Ativo(gm.PanelRecord) && Ativo(gm.BtnPlay) && Ativo(gm.Balao));
        Assert.Equal("321", h.Object("TextRecord").GetComponent<UIText>()!.Text);
        Assert.False(gm.BtnFecharRecord.ActiveInHierarchy, "the close buttons belong to the score screen");
    }

    [Fact]
    public void Record_panel_own_line_hides_an_empty_best_and_clears_the_fifteen_rows()
    {
        using var h = Principal(out var gm);
        var rs = gm.RecordShow!;
        Assert.Equal(15, rs.TextBoxRecord.Length);
        Assert.Equal("", rs.TextRecord!.Text);
        Assert.Equal("", rs.TextDataRecord!.Text);
        // Old text is put in all the rows, so an empty row afterwards means it was cleared.
        foreach (var t in rs.TextBoxRecord) t.Text = "old";
        // The clock is replaced before SetRecord so that the stored date is known. The expected
        // text puts the day before the month and pads to two digits.
        Agora = () => new DateTime(2019, 3, 5, 9, 7, 3);
        SetRecord(77);
        rs.RecordOnScreen();
        Assert.Equal("77", rs.TextRecord.Text);
        Assert.Equal("05/03/2019 09:07:03", rs.TextDataRecord.Text);
        Assert.All(rs.TextBoxRecord, t => Assert.Equal("", t.Text));
        Assert.Equal(RecordShowScript.EstadosRecord.Aguardando, rs.Estado);
        // This flag decides what follows a refresh: without it the panel waits, with it the panel
        // moves on to request the ranking.
        IsFireBaseOk = true;
        rs.RecordOnScreen();
        Assert.Equal(RecordShowScript.EstadosRecord.RequisitarRanking, rs.Estado);
        Assert.False(rs.LabelObtendo!.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_alone_spells_a_nickname_and_confirms_it()
    {
        using var h = new GameHarness();
        h.StartGame();
        var gm = h.Get<GameManagerScript>();
        // Runs two frames after each press so that repeated presses count as separate ones.
        void Pad(PadButton b, int times = 1)
        {
            for (int i = 0; i < times; i++) { h.Backend.Pad(b); h.Run(2); }
        }
        Assert.False(Ativo(gm.DicaPadApelido));
        Pad(PadButton.South);                           // nothing to confirm yet; the hint shows
        Assert.Equal((EstadosJogo.Apelido, true), (EstadoJogo, Ativo(gm.DicaPadApelido)));

        Pad(PadButton.DpadUp, 2);                       // A, then B
        Pad(PadButton.DpadRight);                       // BA
        Pad(PadButton.DpadDown);                        // A steps back round to 9
        Assert.Equal("B9", gm.TextApelido!.Text);
        // Two characters and twenty more presses would make 22, but the field stops at 16.
        // Fourteen steps left then bring back the first two.
        Pad(PadButton.DpadRight, 20);                   // no further than the field's limit
        Assert.Equal(16, gm.TextApelido.Text.Length);
        Pad(PadButton.DpadLeft, 14);
        Assert.Equal("B9", gm.TextApelido.Text);

        Pad(PadButton.South);                           // OK, the only button, has the focus
        Assert.Equal((EstadosJogo.TelaEntrada, "B9"), (EstadoJogo, GetApelido()));
    }

    /// <summary>
    /// Unicode spaces count as blank as well as the plain ones. The field keeps the text exactly as
    /// typed, and only the stored name is trimmed.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("   ", false, null)]
    [InlineData("\u00A0 \u2003", false, null)] // no-break and em spaces
    [InlineData("  Bia ", true, "Bia")]
    [InlineData("Caio", true, "Caio")]
    public void Nickname_entry_shows_confirm_only_for_a_name_and_stores_it_trimmed(string typed, bool confirmable, string? stored)
    {
        using var h = new GameHarness();
        h.StartGame();
        var gm = h.Get<GameManagerScript>();
        Assert.Equal(EstadosJogo.Apelido, EstadoJogo);
        Assert.True(Ativo(gm.PanelApelido));
        Assert.False(Ativo(gm.PanelRecord) || Ativo(gm.BtnPlay) || Ativo(gm.Balao) || Ativo(gm.BtnEditor));
        h.Backend.Type(typed);
        h.Run(2);
        Assert.Equal(typed, gm.TextApelido!.Text);
        Assert.Equal(confirmable, Ativo(gm.BtnOkApelido));
        // Enter must do nothing while the confirm button is hidden, which the blank rows check.
        h.Backend.Key(Key.Enter);
        h.Run(3);
        if (!confirmable)
        {
            Assert.Equal(EstadosJogo.Apelido, EstadoJogo);
            Assert.Equal("", GetApelido());
            return;
        }
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        Assert.Equal(stored, GetApelido());
        Assert.False(Ativo(gm.PanelApelido));
        // Confirming the first nickname also leaves a balloon selected, so both its button name
        // and its sprite name are stored.
        Assert.Equal("btnColoridoAzul", GetBalaoSelecionado());
        Assert.Equal("Azul", GetBalaoSelecionadoSprite());
    }

    [Fact]
    public void New_badge_blinks_beside_the_editor_button_until_the_welcome_panel_was_seen()
    {
        using var h = Principal(out var gm);
        var seen = new HashSet<bool>();
        // The set gathers the values seen over 90 frames; two entries mean the badge was both
        // shown and hidden, so it blinks.
        for (var i = 0; i < 90; i++) { h.Run(1); seen.Add(gm.TXTNovo!.ActiveSelf); }
        Assert.Equal(2, seen.Count);
        gm.Play();
        h.Run(2);
        Assert.False(gm.TXTNovo!.ActiveSelf);

        using var h2 = new GameHarness();
        SetApelido("Ana");
        // The panel is marked as seen before the scene loads, and the badge must then stay hidden
        // in each of the 60 frames.
        SetPanelBoasVindas();
        h2.LoadMain();
        for (var i = 0; i < 60; i++) { h2.Run(1); Assert.False(h2.Get<GameManagerScript>().TXTNovo!.ActiveSelf); }
    }

    [Fact]
    public void Wind_sound_gets_its_volume_and_starts_with_the_scene()
    {
        using var h = new GameHarness();
        // The source starts at full volume, so 0.25 can only come from the scene. It is added
        // after loading but before the first frame runs.
        var ar = h.Host.LoadSceneNow(Cenas.Principal).Create("Vento", "SoundAr").AddComponent(new AudioSource { Clip = Art.MusicArt.Troca, Volume = 1 });
        h.Run(1);
        Assert.Equal(0.25f, ar.Volume);
        Assert.True(ar.IsPlaying);
    }

    /// <summary>
    /// The first three rows share the small camera, raised controls and the Loja720 shop. The next
    /// two change only the camera size, and the last keeps the default size.
    /// </summary>
    [Theory]
    [InlineData("1080 x 1920 @ 60Hz", Cenas.Loja720, 4.4f)]
    [InlineData("720 x 1280 @ 60Hz", Cenas.Loja720, 4.4f)]
    [InlineData("810 x 1440 @ 59Hz", Cenas.Loja720, 4.4f)]
    [InlineData("1080 x 2520 @ 55Hz", Cenas.Loja, 5.34f)]
    [InlineData("810 x 1800 @ 60Hz", Cenas.Loja, 5.34f)]
    [InlineData("1440 x 2960 @ 60Hz", Cenas.Loja, SampleSceneBuilder.TamanhoCameraPadrao)]
    public void Profile_sets_camera_size_control_height_and_shop_scene(string resolution, string shop, float size)
    {
        using var h = new GameHarness(new GameHarnessOptions { ResolutionText = resolution });
        SetApelido("Ana");
        h.StartGame();
        var gm = h.Get<GameManagerScript>();
        Assert.Equal(size, h.Scene.MainCamera!.OrthographicSize);
        // Comparing floats exactly works here because both sides come from the same literal 4.4f.
        // Only that size raises the controls, by 0.67.
        var subiu = size == 4.4f;
        Assert.Equal(SampleSceneBuilder.AlturaControles + (subiu ? 0.67f : 0), gm.Ventilador!.LocalPosition.Y, 4);
        Assert.Equal(subiu ? 0.67f : 0, gm.Sensortatil!.LocalPosition.Y, 4);
        gm.SelecionarBaloes();
        h.Run(1);
        Assert.Equal(shop, h.Scene.Name);
    }

    [Fact]
    public void Editor_and_comment_buttons()
    {
        using var h = Principal(out var gm);
        // Opening the store link leaves the game in the main scene, so the editor button can be
        // clicked next.
        h.ClickUI("BtnComments").Run(3);
        Assert.Equal(new[] { GameOptions.Atual.StoreLink }, h.Platform.OpenedUrls);
        h.ClickUI("BtnEditor").Run(3);
        Assert.Equal(Cenas.ListaFases, h.Scene.Name);
        Assert.True(ExibirFrameSelecaoEspinhoModoEditor);
    }

    [Theory]
    [InlineData(OrigensPlayEditor.TestandoGameEditor, Cenas.EditorFase)]
    [InlineData(OrigensPlayEditor.ListaFazesEditor, Cenas.ListaFases)]
    public void Editor_level_starts_at_once_and_a_crash_without_continue_goes_back(OrigensPlayEditor origem, string scene)
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        // Both values must be set before the scene loads, because loading reads them to skip the
        // title and start playing.
        JogandoFaseEditor = true;
        OrigemPlayEditor = origem;
        h.LoadMain();
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        var balao = h.Object("Balao");
        // Height 200 gives the run a score that can be recognised afterwards; the frame that
        // follows lets the scene take it in.
        balao.Position = new Vector3(balao.Position.X, 200, 0);
        h.Run(1);
        // Seven misses rule out the continue, so the crash leads back to the scene the level was
        // started from.
        Sorteios(h, 9, 9, 9, 9, 9, 9, 9);
        EstadoJogo = EstadosJogo.Morreu;
        h.Run(3);
        Assert.Equal(scene, h.Scene.Name);
        // An editor level raises the local best only through the crash step.
        Assert.Equal(BalaoScript.AlturaDe(200), GetRecord());
        // The best is raised, but the list of earlier records gets no entry from an editor level.
        Assert.Empty(GetRecordsAnteriores());
    }
}
