/*
 * Drives the screens of the desktop game through GameHarness with simulated clicks, keys and
 * gamepad buttons, and checks the resulting state, texts and layout. Most tests begin with
 * Principal, which opens the main scene on its title for a player who already has a nickname;
 * those about first starts, store links or damaged preferences build their own harness. Input is
 * handed to the backend and takes effect only when frames are run, so each action is followed by
 * Run or RunSeconds. Game state and settings are static, which is why the class shares the "Game"
 * collection.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The desktop player's screens: pause, settings and keys, Escape, quick clicks, and the mended faults.</summary>
[Collection("Game")]
public class DesktopTests
{
    /// <summary>
    /// The nickname and the notice flag are stored before the scene loads, so it opens on the title
    /// and not on the nickname entry. The caller disposes the harness.
    /// </summary>
    private static GameHarness Principal(out GameManagerScript gm, string apelido = "Ana")
    {
        var h = new GameHarness();
        SetApelido(apelido);
        SetAvisouTrocaBalao();
        h.LoadMain();
        gm = h.Get<GameManagerScript>();
        return h;
    }

    /// <summary>
    /// Writes through the static Host, so a GameHarness must exist before this is called.
    /// </summary>
    private static void SetAvisouTrocaBalao() => Host!.Preferences.SetString("AvisouTrocaBalao", "S");

    /// <summary>
    /// False for null as well as for an object that is off itself or under a parent that is off.
    /// </summary>
    private static bool Ativo(SceneObject? o) => o is { ActiveInHierarchy: true };

    [Fact]
    public void The_menus_are_hidden_in_the_very_first_picture_of_the_main_scene()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        h.Load(Cenas.Principal);
        // No frame is run after the load, so a menu that hid itself only in its first update would
        // still be in this list.
        var texts = h.Backend.BuildRenderList().UI.Select(d => d.Text).ToList();
        foreach (var menu in new[] { "PAUSED", "RESUME", "3", "RESET KEYS", "KEYS  (W A S D always work too)" })
            Assert.DoesNotContain(menu, texts);
    }

    [Fact]
    public void Quick_clicks_open_the_record_panel_every_time_and_Escape_closes_it()
    {
        using var h = Principal(out var gm);
        // Six rounds, since a click that is lost only now and then could pass a single try.
        for (var i = 0; i < 6; i++)
        {
            h.QuickClickUI("BtnRecord").Run(2);
            Assert.Equal(EstadosJogo.TelaRecord, EstadoJogo);
            h.Backend.QuickKey(Key.Escape);
            h.Run(2);
            Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        }
    }

    [Fact]
    public void Escape_pauses_a_run_and_nothing_moves_until_the_countdown_after_resume_ends()
    {
        using var h = Principal(out var gm);
        h.Backend.Key(Key.Enter);                 // Play has the focus on the title
        h.Run(3);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        // The fan is on so that the balloon climbs; otherwise the unchanged height during the
        // pause would prove nothing.
        EstadoInterruptor = EstadosInterruptor.Ligado;
        h.RunSeconds(1);
        h.Backend.Key(Key.Escape);
        h.Run(2);
        var pausa = h.Get<PausaScript>();
        Assert.True(pausa.MenuAberto && JogoPausado && h.Host.Idle);
        var y = gm.Balao!.Position.Y;
        h.Backend.Key(Key.W).Key(Key.A);          // the run's keys do nothing while paused
        h.RunSeconds(1);
        Assert.Equal(y, gm.Balao.Position.Y);
        // W and A were pressed during the pause, and neither the height nor the fan may have
        // changed.
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);

        h.Backend.Key(Key.Escape);                // Escape resumes: a countdown first
        h.Run(2);
        Assert.True(pausa.Contando && !pausa.MenuAberto && !h.Host.Idle);
        Assert.Equal("3", h.Object("ContagemPausa").GetComponent<UIText>()!.Text);
        // Two of the three countdown steps have passed and the balloon must still hang at the same
        // height.
        h.RunSeconds(PausaScript.PassoContagem * 2);
        Assert.Equal(y, gm.Balao.Position.Y);
        // This makes 3.2 steps in all, just past the end of the countdown.
        h.RunSeconds(PausaScript.PassoContagem * 1.2f);
        Assert.False(JogoPausado);
        h.RunSeconds(0.5f);
        Assert.True(gm.Balao.Position.Y > y);

        // P and the pad's Start do the same.
        h.Backend.Key(Key.P);
        h.Run(2);
        Assert.True(pausa.MenuAberto);
        h.Backend.Pad(PadButton.Start);
        h.Run(2);
        Assert.True(pausa.Contando);
    }

    [Fact]
    public void Losing_focus_pauses_a_run_and_the_pause_menu_leaves_for_the_title_or_quits()
    {
        using var h = Principal(out var gm);
        gm.Play();
        h.Run(5);
        h.Host.Focused = false;
        // The focus returns at once, before a frame runs, so the pause has to come from the loss
        // itself and must outlast the return.
        h.Host.Focused = true;
        h.Run(2);
        var pausa = h.Get<PausaScript>();
        Assert.True(pausa.MenuAberto);

        h.Backend.Key(Key.Down).Key(Key.Down).Key(Key.Down).Key(Key.Enter); // show focus, settings, title
        h.Run(10);
        Assert.Equal(Cenas.Principal, h.Scene.Name);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        Assert.False(JogoPausado);
        // A time scale left at 0 by the pause would freeze the next run.
        Assert.Equal(1f, h.Host.Time.TimeScale);

        h.Get<GameManagerScript>().Play();
        h.Run(3);
        h.Get<PausaScript>().Pausar();
        h.ClickUI("BtnSairPausa").Run(2);
        Assert.True(h.Host.QuitRequested);
    }

    [Fact]
    public void Settings_change_the_mix_and_keys_and_keep_them_in_the_preferences()
    {
        using var h = Principal(out var gm);
        h.ClickUI("BtnConfiguracoes").Run(2);
        var cfg = h.Get<ConfiguracoesScript>();
        Assert.True(cfg.Aberto);
        h.ClickUI("BtnMenos" + Configuracoes.KeyVolumeMusica).Run(2);
        h.ClickUI("BtnMenos" + Configuracoes.KeyVolumeMusica).Run(2);
        h.ClickUI("BtnMenos" + Configuracoes.KeyVolumeGeral).Run(2);
        // Each click takes off 10: music goes from 100 to 80 and the general volume from 100 to
        // 90. The mix is their product, 0.9 * 0.8 = 0.72.
        Assert.Equal(80, h.Preferences.GetInt(Configuracoes.KeyVolumeMusica));
        Assert.Equal(0.9f * 0.8f, h.Host.AudioMix.For(AudioChannel.Music), 3);
        Assert.Equal("80%", h.Object("Valor" + Configuracoes.KeyVolumeMusica).GetComponent<UIText>()!.Text);

        // M mutes on any screen, and the settings screen shows it.
        h.Backend.Key(Key.M);
        h.Run(2);
        Assert.Equal("S", h.Preferences.GetString(Configuracoes.KeyMudo));
        Assert.Equal(0f, h.Host.AudioMix.For(AudioChannel.Effects));
        Assert.Equal("MUTED", h.Object("BtnSomValor").GetComponent<UIText>()!.Text);

        // Rebinding: J for the left lane; Escape while waiting keeps the old key; a reserved key is refused.
        h.ClickUI("BtnTeclaEsquerda").Run(2);
        Assert.Equal(Configuracoes.Acao.Esquerda, cfg.Esperando);
        // P already pauses the game and is reserved, so it is refused and the screen goes on
        // waiting for another key.
        h.Backend.Key(Key.P);
        h.Run(2);
        Assert.Equal(Configuracoes.Acao.Esquerda, cfg.Esperando);
        h.Backend.Key(Key.J);
        h.Run(2);
        Assert.Null(cfg.Esperando);
        Assert.Equal("J", h.Preferences.GetString("TeclaEsquerda"));
        h.ClickUI("BtnTeclaDireita").Run(2);
        // While a key is awaited, Escape only ends the waiting: the settings stay open and the
        // right lane keeps its key. The next Escape closes the screen.
        h.Backend.Key(Key.Escape);
        h.Run(2);
        Assert.True(cfg.Aberto);
        Assert.Equal(Key.Right, Configuracoes.GetTecla(Configuracoes.Acao.Direita));

        h.Backend.Key(Key.Escape);
        h.Run(2);
        Assert.False(cfg.Aberto);
        Assert.Equal("J", h.Preferences.GetString("TeclaEsquerda"));
    }

    [Fact]
    public void A_click_on_the_veil_of_a_dialog_reaches_nothing_under_it()
    {
        using var h = Principal(out var gm);
        // Settings: QUIT and SETTINGS of the title show dimmed below the card.
        h.ClickUI("BtnConfiguracoes").Run(2);
        var cfg = h.Get<ConfiguracoesScript>();
        // The click lands where the title's QUIT shows through, so only the veil stands between it
        // and the end of the game.
        h.ClickUI("BtnSair").Run(2);
        Assert.False(h.Host.QuitRequested);
        Assert.True(cfg.Aberto);
        h.Backend.Key(Key.Escape);
        h.Run(2);

        // A notice over the title: PLAY and SHARE show dimmed around its card.
        gm.PanelAvisoTrocaBalao!.SetActive(true);
        h.Run(1);
        h.ClickUI("BtnCompartilharRecord").Run(2);
        h.ClickUI("BtnPlay").Run(2);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        // SHARE would have shown this note, so its absence proves that the click did not get
        // through.
        Assert.False(Ativo(h.Object("NotaTela")));
        Assert.True(Ativo(gm.PanelAvisoTrocaBalao));
        h.ClickUI("BtnPanelAvisoTrocaBalaoFechar").Run(2);   // the card's own button still works
        Assert.False(Ativo(gm.PanelAvisoTrocaBalao));
        h.ClickUI("BtnPlay").Run(2);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);

        // The pause menu, and the settings opened from it, keep their own buttons.
        h.Get<PausaScript>().Pausar();
        h.Run(1);
        h.ClickUI("BtnConfiguracoesPausa").Run(2);
        Assert.True(cfg.Aberto);
        h.ClickUI("BtnFecharConfiguracoes").Run(2);
        Assert.False(cfg.Aberto);
        // Closing the settings returns to the pause menu and does not resume the run.
        Assert.True(h.Get<PausaScript>().MenuAberto);
    }

    [Fact]
    public void Share_on_the_friends_notice_shows_its_note_with_nothing_drawn_over_it()
    {
        using var h = Principal(out var gm);
        gm.PanelAvisoFacebook!.SetActive(true);
        h.Run(1);
        h.ClickUI("BtnPanelAvisoFacebookAcao").Run(2);
        var ui = h.Backend.BuildRenderList().UI;
        // The list is in drawing order, so only entries after the note can cover it.
        var nota = ui.FindIndex(d => d.Kind == UIDrawKind.Text && d.Text.StartsWith("Link copied!", StringComparison.Ordinal));
        Assert.True(nota >= 0, "the note is not drawn");
        var n = ui[nota];
        for (var i = nota + 1; i < ui.Count; i++)
        {
            var d = ui[i];
            // Two boxes overlap when twice the distance between their centres is less than the sum
            // of their sizes, on both axes. Widths 100 and 60 with centres 70 apart overlap, as
            // 140 < 160. An image of alpha 0.5 or less is not counted as covering.
            var sobre = MathF.Abs(d.Center.X - n.Center.X) * 2 < d.Size.X + n.Size.X && MathF.Abs(d.Center.Y - n.Center.Y) * 2 < d.Size.Y + n.Size.Y;
            Assert.False(d.Kind == UIDrawKind.Image && d.Color.A > 0.5f && sobre, $"{d.Source.Owner.Name} is drawn over the note");
        }
    }

    [Theory]
    // Key pressed, with the left lane bound to: which way the balloon goes.
    [InlineData(Key.J, Key.J, "left")]
    [InlineData(Key.Left, Key.J, "")]             // the old key no longer steers
    [InlineData(Key.A, Key.J, "left")]            // W A S D always steer
    [InlineData(Key.D, Key.D, "left")]            // ...unless a key of theirs is given to another action
    [InlineData(Key.D, Key.Left, "right")]
    public void Bound_keys_and_the_second_layout_steer(Key pressed, Key esquerda, string sentido)
    {
        using var h = Principal(out var gm);
        // Bound before the run starts; the other actions keep their keys unless the new one was
        // theirs, in which case the two swap.
        Configuracoes.SetTecla(Configuracoes.Acao.Esquerda, esquerda);
        gm.Play();
        h.Run(3);
        var balao = gm.Balao!.GetComponent<BalaoScript>()!;
        var x = gm.Balao.Position.X;
        h.Backend.Key(pressed);
        h.RunSeconds(1);
        var dx = gm.Balao.Position.X - x;
        // A drift of up to 0.1 either way counts as not steered, which the empty string stands
        // for.
        Assert.Equal(sentido, dx < -0.1f ? "left" : dx > 0.1f ? "right" : "");
        _ = balao;
    }

    [Fact]
    public void The_full_screen_switch_follows_F11_pressed_while_the_settings_are_open()
    {
        using var h = Principal(out _);
        h.ClickUI("BtnConfiguracoes").Run(2);
        var texto = h.Object("BtnTelaCheiaValor").GetComponent<UIText>()!;
        Assert.Equal("OFF", texto.Text);
        h.Platform.FullScreen = true;            // what the window's F11 does
        h.Run(1);
        // No button was pressed, so the text must be read from the platform's state on each frame
        // and not only when the switch is clicked.
        Assert.Equal("ON", texto.Text);
        // The click has to reverse what F11 did. A switch that kept its own idea of the state
        // would turn full screen on again.
        h.ClickUI("BtnTelaCheia").Run(2);
        Assert.Equal("OFF", texto.Text);
        Assert.False(h.Platform.FullScreen);
    }

    [Fact]
    public void A_second_layout_key_given_to_another_action_leaves_its_own_action_label()
    {
        using var h = Principal(out _);
        // Looks the label up on each call, so it gives the text as it is after the latest change.
        string Rotulo(Configuracoes.Acao a) => h.Object("RotuloTecla" + a).GetComponent<UIText>()!.Text;
        h.ClickUI("BtnConfiguracoes").Run(2);
        Assert.Equal("Right lane  \u00B7 D", Rotulo(Configuracoes.Acao.Direita));

        h.ClickUI("BtnTeclaEsquerda").Run(2);
        h.Backend.Key(Key.D);
        h.Run(2);
        // D now steers left, so the right lane no longer lists it, while the left lane still lists
        // A as its second key.
        Assert.Equal("Right lane", Rotulo(Configuracoes.Acao.Direita));
        Assert.Equal("Left lane  \u00B7 A", Rotulo(Configuracoes.Acao.Esquerda));

        h.ClickUI("BtnRestaurarTeclas").Run(2);
        Assert.Equal("Right lane  \u00B7 D", Rotulo(Configuracoes.Acao.Direita));
    }

    [Fact]
    public void A_gamepad_steers_flips_the_fan_and_pauses()
    {
        using var h = Principal(out var gm);
        h.Backend.Pad(PadButton.South);          // the title's focused button: Play
        h.Run(3);
        Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
        var x = gm.Balao!.Position.X;
        // Both buttons go in together: the pad must steer and flip the fan in the same run.
        h.Backend.Pad(PadButton.DpadLeft).Pad(PadButton.South);
        h.RunSeconds(1);
        Assert.True(gm.Balao.Position.X < x - 0.1f);
        Assert.Equal(EstadosInterruptor.Ligado, EstadoInterruptor);
        h.Backend.Pad(PadButton.Start);
        h.Run(2);
        Assert.True(h.Get<PausaScript>().MenuAberto);
        // East acts as Escape does in the pause menu, so it leads to the countdown and not
        // straight back into flight.
        h.Backend.Pad(PadButton.East);           // back: resume
        h.Run(2);
        Assert.True(h.Get<PausaScript>().Contando);
    }

    [Fact]
    public void Binding_a_key_of_another_action_swaps_the_two()
    {
        using var h = Principal(out _);
        // Left belongs to the left lane by default and Space to the fan. Giving Left to the fan
        // hands Space to the left lane, so no action is without a key and no key has two actions.
        Assert.True(Configuracoes.SetTecla(Configuracoes.Acao.Ventilador, Key.Left));
        Assert.Equal(Key.Left, Configuracoes.GetTecla(Configuracoes.Acao.Ventilador));
        Assert.Equal(Key.Space, Configuracoes.GetTecla(Configuracoes.Acao.Esquerda));
        // Escape is reserved, so SetTecla reports false instead of binding it.
        Assert.False(Configuracoes.SetTecla(Configuracoes.Acao.Centro, Key.Escape));
        h.Preferences.SetString("TeclaCentro", "NoSuchKey");   // a damaged entry reads as the default
        Assert.Equal(Key.Down, Configuracoes.GetTecla(Configuracoes.Acao.Centro));
    }

    [Fact]
    public void After_a_visit_to_the_level_list_the_spikes_of_a_run_show_no_editor_frame()
    {
        using var h = Principal(out var gm);
        gm.AbreEditor();
        h.Run(3);
        Assert.Equal(Cenas.ListaFases, h.Scene.Name);
        // The flag must really be on here, or its being off in the run below would say nothing
        // about leaving the editor.
        Assert.True(ExibirFrameSelecaoEspinhoModoEditor);
        // Whichever way the player comes back, play has no selection frames.
        h.Load(Cenas.Principal);
        h.Run(2);
        h.Get<GameManagerScript>().Play();
        h.Run(5);
        Assert.False(ExibirFrameSelecaoEspinhoModoEditor);
        // Looks for frames that are actually shown: an inactive frame object may exist under a
        // spike.
        Assert.DoesNotContain(h.Scene.AllObjects, o => !o.IsDestroyed && o.Name == EspinhoCompletoScript.NomeFrame && o.ActiveInHierarchy);
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_leaves_a_note_on_screen()
    {
        // The link is a mail address and not a web page, so the button ends in the note instead of
        // an opened browser.
        using var h = new GameHarness(new GameHarnessOptions { Game = new GameOptions { Headless = true, StoreLink = "mailto:nobody" } });
        SetApelido("Ana");
        h.LoadMain();
        h.ClickUI("BtnComments").Run(2);
        Assert.True(Ativo(h.Object("NotaTela")));
        Assert.Contains("No browser", h.Object("NotaTelaTexto").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void A_nickname_with_an_emoji_is_stored_as_typed()
    {
        using var h = new GameHarness();
        h.Load(Cenas.Principal);
        // The nickname entry is forced by setting the state, so the test does not depend on how
        // the game gets there.
        EstadoJogo = EstadosJogo.Apelido;
        h.Run(2);
        // The balloon emoji is two UTF-16 units, so input handled one char at a time could drop it
        // or keep half of it.
        h.Backend.Type("Zoë \U0001F388").Run(2);
        h.Backend.QuickKey(Key.Enter);
        h.Run(3);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        Assert.Equal("Zoë \U0001F388", GetApelido());
    }

    [Fact]
    public void After_a_continue_a_hint_says_the_fan_is_off_and_which_key_turns_it_on()
    {
        using var h = Principal(out var gm);
        // F replaces the default Space, so the hint can name it only by reading the current
        // binding.
        Configuracoes.SetTecla(Configuracoes.Acao.Ventilador, Key.F);
        gm.Play();
        h.Run(3);
        EstadoJogo = EstadosJogo.ContinuarJogo;
        h.Run(2);
        var dica = h.Object("DicaVentilador");
        Assert.True(Ativo(dica));
        Assert.Contains("press F", h.Object("DicaVentiladorTexto").GetComponent<UIText>()!.Text);
        // The hint goes away because the fan was turned on, well before its time is up.
        h.Backend.Key(Key.F);
        h.Run(3);
        Assert.False(Ativo(dica));
    }

    [Fact]
    public void The_fan_hint_after_a_continue_waits_out_a_pause_and_counts_only_time_in_flight()
    {
        using var h = Principal(out var gm);
        gm.Play();
        h.Run(3);
        EstadoJogo = EstadosJogo.ContinuarJogo;
        h.Run(2);
        var dica = h.Object("DicaVentilador");
        var pausa = h.Get<PausaScript>();
        pausa.Pausar();
        // Two seconds longer than the hint lasts: if paused time counted, it would be gone after
        // the resume.
        h.RunSeconds(DicaVentiladorScript.Duracao + 2);
        pausa.Continuar();
        // The three countdown steps and 0.2 seconds of flight, so the hint has used only a little
        // of its time.
        h.RunSeconds(PausaScript.PassoContagem * 3 + 0.2f);
        Assert.False(JogoPausado);
        Assert.True(Ativo(dica));                 // the player still learns which key turns the fan on
        h.RunSeconds(DicaVentiladorScript.Duracao);
        Assert.False(Ativo(dica));
    }

    [Fact]
    public void The_shop_shows_english_labels_answers_a_press_it_cannot_pay_for_and_Escape_goes_back()
    {
        using var h = Principal(out _);
        // Chosen before the shop loads, because the shop decides on its padlocks from the balloon
        // being worn.
        SetBalaoSelecionado("btnColoridoAzul");
        h.Load(Cenas.Loja);
        h.Run(2);
        Assert.Equal("Galaxy", h.Object("Titulo_starwars").GetComponent<UIText>()!.Text);
        Assert.Equal(new[] { "Galaxy", "Ships", "Ballooning", "Horned", "Classics" }, CategoriasBalao.Todas.Select(c => c.NomeExibido));
        // The balloon being worn has no padlock even before its category is bought.
        Assert.False(h.Object("btnColoridoAzul").FindChild("imgCadeado")!.ActiveSelf);

        var caro = CatalogoBaloes.DaCategoria("starwars")[0];
        // The player has no coins, so the first balloon of the category is out of reach. The press
        // must be answered with a notice, and the balance below must stay at 0.
        h.ClickUI(caro.Nome).Run(2);
        Assert.True(Ativo(h.Object("AvisoMoedas")));
        Assert.Contains("Not enough coins", h.Object("AvisoMoedasTexto").GetComponent<UIText>()!.Text);
        Assert.Equal(0, GetMoedas());
        h.RunSeconds(SelecionaBalaoManagerScript.DuracaoAvisoMoedas + 0.2f);
        Assert.False(Ativo(h.Object("AvisoMoedas")));

        h.Backend.Key(Key.Escape);
        h.Run(2);
        Assert.Equal(Cenas.Principal, h.Scene.Name);
        // The failed purchase and the way back leave the chosen balloon as it was.
        Assert.Equal("btnColoridoAzul", GetBalaoSelecionado());
    }

    [Fact]
    public void The_score_panel_notes_sit_on_the_card_clear_of_the_rows()
    {
        using var h = Principal(out var gm);
        SetRecord(1302);
        h.Run(3);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        var painel = gm.RecordShow!;
        // A full table, the sync note and the read error at once: the worst case for the layout.
        foreach (var linha in painel.TextBoxRecord) linha.Text = "9999 - WWWWWWWWWWWW";
        painel.LogText!.Text = FireBaseAnaliticsScript.TextoErroScore;
        painel.TextSync!.Text = "Offline: your best goes to the table when the game is online";
        h.Run(1);

        var lista = h.Backend.BuildRenderList();
        (Vector2 Min, Vector2 Max) Caixa(string nome)
        {
            // The kind pattern covers both Text and Image, so the name check applies to either.
            // Single throws if the name draws nothing or draws more than once, so a box is not
            // measured by mistake.
            var d = lista.UI.Single(u => u.Source.Owner.Name == nome && u.Kind is UIDrawKind.Text or UIDrawKind.Image);
            return (d.Center - d.Size / 2, d.Center + d.Size / 2);
        }
        static bool Dentro((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
            => a.Min.X >= b.Min.X && a.Min.Y >= b.Min.Y && a.Max.X <= b.Max.X && a.Max.Y <= b.Max.Y;
        // Strict comparisons: boxes that only touch do not count as crossing, while Dentro lets a
        // note reach the very edge of the card.
        static bool Cruzam((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
            => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

        // The card is nearly opaque: what lies under it (the balloon of the title screen) cannot cover a note on it.
        var cartao = Caixa("PanelRecord");
        var notas = new[] { Caixa("LogText"), Caixa("TextSync") };
        foreach (var nota in notas) Assert.True(Dentro(nota, cartao), "a note runs out of the score card");
        Assert.False(Cruzam(notas[1], Caixa("TextBoxRecord8")), "the sync note sits on the last row");
    }

    /// <summary>
    /// The cut goes by drawn width and not by number of characters: sixteen W become nine and the
    /// ellipsis, while a mixed-case name of the same length fits. Each balloon is two chars, so
    /// eleven of them cut to nine must end on a whole pair.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("Maximiliano Ruiz", "Maximiliano Ruiz")]    // a long name of ordinary letters fits whole
    [InlineData("MAXIMILIANO RUIZ", "MAXIMILIANO R…")]
    [InlineData("WWWWWWWWWWWWWWWW", "WWWWWWWWW…")]
    [InlineData("Zoë 🎈", "Zoë 🎈")]
    [InlineData("🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈", "🎈🎈🎈🎈🎈🎈🎈🎈🎈…")]   // cut between pairs, never inside one
    [InlineData("Z\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336", "Z\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336…")]   // each mark draws as a box
    public void Long_nicknames_are_cut_so_a_row_stays_in_its_column(string apelido, string linha)
        => Assert.Equal("9999 - " + linha, RecordShowScript.Linha(9999, apelido));

    [Fact]
    public void A_character_the_font_lacks_counts_as_wide_as_the_box_it_draws()
    {
        var caixa = CorteTexto.Largura(DisplayText.Placeholder.ToString(), 40);
        // Covers the UTF-16 units below the surrogates, 0 to 0xD7FF, and keeps those the font
        // lacks that measure narrower than the placeholder box. Take(5) keeps the failure message
        // short.
        var curtos = Enumerable.Range(0, 0xD800).Where(c => !DisplayText.InFont(c) && CorteTexto.Largura(((char)c).ToString(), 40) < caixa)
            .Select(c => c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)).Take(5).ToList();
        Assert.True(curtos.Count == 0, "counted narrower than their box: U+" + string.Join(", U+", curtos));
    }

    [Theory]
    [InlineData("Link copied! Paste it to your friends.")]
    [InlineData("No browser could be opened. The page is https://store.example.com/apps/details?id=com.example.skyrune")]
    [InlineData("No browser could be opened. The page is https://store.example.com/a/details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details-details")]
    public void A_note_with_a_long_address_stays_on_screen_between_the_score_card_and_Play(string texto)
    {
        using var h = new GameHarness();
        h.LoadMain(3);
        var nota = h.Get<GameManagerScript>().Nota!;
        nota.Mostrar(texto);
        var t = nota.Texto!;
        // Mostrar has put line breaks into the text, so each line is measured alone. The last case
        // has a long stretch without spaces, which wrapping between words alone could not fit.
        foreach (var linha in t.Text.Split('\n'))
            Assert.True(CorteTexto.Largura(linha, t.FontSize, t.Bold) <= NotaTelaScript.Largura, $"\"{linha}\" is wider than the note");
        var pilula = nota.Owner.GetComponent<UIImage>()!;
        // The height of the text is the number of lines times the font size times the line factor,
        // and the pill behind it must be at least that tall.
        Assert.True(t.Text.Split('\n').Length * t.FontSize * CorteTexto.AlturaLinha <= pilula.Size.Y, "the lines are taller than the note");
        (float Baixo, float Cima) Vertical(string nome)
        {
            var i = h.Object(nome).GetComponent<UIImage>()!;
            return (i.AnchoredPosition.Y - i.Size.Y / 2, i.AnchoredPosition.Y + i.Size.Y / 2);
        }
        var (baixo, cima) = (pilula.AnchoredPosition.Y - pilula.Size.Y / 2, pilula.AnchoredPosition.Y + pilula.Size.Y / 2);
        // Y grows upward and positions are centres, so the top of the note must not be above the
        // bottom of the score card.
        Assert.True(cima <= Vertical("PanelRecord").Baixo, "the note runs into the score card");
        Assert.True(baixo >= h.Object("BtnPlay").GetComponent<UIButton>()!.AnchoredPosition.Y + 80, "the note runs into Play");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_preferences_file_is_told_once_and_the_nickname_entry_follows(bool fecharComClique)
    {
        // The store is a real SQLite file whose content is plain text, so opening it fails as it
        // would for a damaged file.
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true, PreferencesContent = "not a preferences store"u8.ToArray() });
        h.Load(Cenas.Inicial);
        // The first scene moves on to the main one by itself; 600 frames is the limit for that.
        Assert.True(h.RunUntil(() => h.Scene.Name == Cenas.Principal, 600));
        h.Run(3);
        var aviso = h.Get<GameManagerScript>().PanelAvisoDadosIlegiveis;
        Assert.True(Ativo(aviso));
        // Exactly one copy of the damaged file is kept beside the new store.
        Assert.Single(Directory.GetFiles(h.DataDir!, "preferences.db.unreadable-*"));
        if (fecharComClique) h.ClickUI("BtnPanelAvisoDadosIlegiveisFechar");
        else h.Backend.Key(Key.Enter);
        h.Run(3);
        Assert.False(Ativo(aviso));
        // The new store holds no nickname, so the entry has to follow the notice.
        Assert.Equal(EstadosJogo.Apelido, EstadoJogo);
        // Typing goes straight into the nickname, however the notice was closed.
        h.Backend.Type("Zeca");
        h.Run(3);
        Assert.Equal("Zeca", h.Get<GameManagerScript>().TextApelido!.Text);

        // Back on the main scene in the same run, and at the next start, nothing more is said.
        h.LoadMain(3);
        // The notice belongs to the moment of discovery: loading the scene again must not bring it
        // back, and neither must a restart, which finds the new, readable store.
        Assert.False(Ativo(h.Get<GameManagerScript>().PanelAvisoDadosIlegiveis));
        h.Restart();
        h.LoadMain(3);
        Assert.False(Ativo(h.Get<GameManagerScript>().PanelAvisoDadosIlegiveis));
    }
}
