/*
 * Drives the level list scene through simulated clicks, keys, typed text and gamepad buttons, and
 * checks its rows, pages, tabs, search, delete question and ways out. The nested Lista starts a
 * player on a database, prepares stored data, opens the scene and wraps the input. Input methods
 * run a few frames themselves, but whatever reads an online page must be followed by Esperar
 * before the rows are checked. The chosen tab and page are kept in GlobalScript, outside the
 * scene, and several tests follow them across scene changes.
 */
using Skyrune.Engine;
using Skyrune.Game.Scenes;
using Skyrune.TestSupport;

namespace Skyrune.Game.Tests;

/// <summary>The level list scene "CenaListaFases", driven headless with clicks and keys, over a real database.</summary>
[Collection("Game")]
public sealed class LevelListTests
{
    /// <summary>
    /// Stands between the level's name and its owner's key in the path of an online level.
    /// </summary>
    private const string Sep = FireBaseAnaliticsScript.SeparadorNivel;

    /// <summary>A player on a database with the level list open.</summary>
    private sealed class Lista : IDisposable
    {
        /// <summary>
        /// The order matters: the player must be started before antes can store levels, and both
        /// come before Abrir, because the list is filled when the scene opens. With bemVindo true
        /// the welcome counts as seen, so its panel does not open over the list.
        /// </summary>
        public Lista(OnlineDb db, bool bemVindo = true, Action<OnlineRig>? antes = null)
        {
            Rig = db.Player().Start();
            if (bemVindo) GlobalScript.SetPanelBoasVindas();
            antes?.Invoke(Rig);
            Abrir();
        }

        /// <summary>
        /// Takes a rig that is already started and prepared, and from then on owns it: Dispose
        /// closes it.
        /// </summary>
        public Lista(OnlineRig rig)
        {
            Rig = rig;
            Abrir();
        }

        public OnlineRig Rig { get; }
        public GameHarness H => Rig.H;
        /// <summary>
        /// Looked up on each use, because Abrir loads the scene again and a kept reference would
        /// still point at the script of the old one.
        /// </summary>
        public CarregaNiveisScript Browser => H.Get<CarregaNiveisScript>();
        public SceneObject Objeto(string nome) => H.Object(nome);

        public void Abrir()
        {
            H.Load(Cenas.ListaFases);
            H.Run(1);
            Esperar();
        }

        /// <summary>Steps frames until no online page is being read.</summary>
        public void Esperar()
        {
            // A wait that runs out returns false, and the assertion turns that into a clear
            // message.
            Assert.True(H.WaitUntil(() => !Browser.Pedindo), "the online page did not come");
            // Rows shown this frame take their texts in the next.
            H.Run(1);
        }

        /// <summary>
        /// The index counts from 0 within the shown page, not over the whole list.
        /// </summary>
        public NivelScript Linha(int r) => Browser.Niveis[r].GetComponent<NivelScript>()!;

        /// <summary>
        /// A page with fewer levels than rows leaves the spare rows inactive, so they are filtered
        /// out.
        /// </summary>
        public string[] Nomes() => Browser.Niveis.Where(n => n.ActiveSelf).Select(n => n.GetComponent<NivelScript>()!.tituloNivel!.Text).ToArray();

        /// <summary>Clicks a button object (press and release over two frames, then one more frame).</summary>
        public void Clicar(SceneObject botao)
        {
            // The click goes in at the button's place on the screen and does not call its handler,
            // so a panel lying over the button can keep it from arriving.
            H.Backend.Click(H.ScreenOf(botao.GetComponent<UIElement>()!));
            H.Run(3);
        }

        public void Clicar(string nome) => Clicar(Objeto(nome));

        public void Tecla(Key k)
        {
            H.Backend.Key(k);
            H.Run(3);
        }

        public bool Ativo(string nome) => Objeto(nome).ActiveInHierarchy;

        public void Dispose() => Rig.Dispose();
    }

    private static void GuardarNiveis(int n)
    {
        // Names count from 1, and each level holds a single spike entry, enough to be listed and
        // played.
        for (var i = 1; i <= n; i++)
            GlobalScript.SalvaNovoNivel(new InfoNivel("Nivel" + i, "EspinhoCentro(Clone)index_0,", "").ParaTexto());
    }

    /// <summary>
    /// Seven levels fill the first page exactly and need no next button; the eighth is alone on
    /// page two.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0], false)]
    [InlineData(7, new[] { "Nivel1", "Nivel2", "Nivel3", "Nivel4", "Nivel5", "Nivel6", "Nivel7" }, false)]
    [InlineData(8, new[] { "Nivel1", "Nivel2", "Nivel3", "Nivel4", "Nivel5", "Nivel6", "Nivel7" }, true)]
    public void Own_levels_fill_seven_rows_a_page_with_page_buttons_only_where_a_page_exists(int count, string[] page1, bool next)
    {
        using var db = new OnlineDb("embedded");
        using var l = new Lista(db, antes: _ => GuardarNiveis(count));
        Assert.Equal(page1, l.Nomes());
        Assert.False(l.Ativo("BtnAnterior"));
        Assert.Equal(next, l.Ativo("BtnProximo"));
        Assert.Equal(count == 0 ? CarregaNiveisScript.TextoSemNiveis : "", l.Browser.TextAviso!.Text);
        // Only the case with eight levels has a second page to turn to.
        if (!next) return;

        l.Clicar("BtnProximo");
        Assert.Equal(["Nivel8"], l.Nomes());
        Assert.Equal(2, GlobalScript.PaginaAtualListagemEditor);
        Assert.True(l.Ativo("BtnAnterior"));
        Assert.False(l.Ativo("BtnProximo"));
        l.Clicar("BtnAnterior");
        Assert.Equal(page1, l.Nomes());
    }

    [Fact]
    public void Rows_offer_play_edit_and_delete_for_own_levels_and_only_online_play_for_shared_ones()
    {
        using var db = new OnlineDb("embedded");
        OnlineLevelsTests.SeedLevels(db.File, ["Ponte"]);
        using var l = new Lista(db, antes: _ => GuardarNiveis(1));
        string[] botoes = ["BtnPlay", "BtnEdit", "BtnDelete", "BtnPlayFirebase"];
        // Reads the four buttons of the first row in the order of botoes, so one array comparison
        // covers the whole set.
        bool[] Visiveis() => botoes.Select(b => l.Browser.Niveis[0].FindChild(b)!.ActiveSelf).ToArray();
        Assert.Equal([true, true, true, false], Visiveis());

        l.Clicar("BtnNiveisGlobais");
        // The online tab reads from the database, so its rows must be waited for. The own tab
        // further down shows stored levels and needs no wait.
        l.Esperar();
        Assert.Equal(["Ponte"], l.Nomes());
        Assert.Equal([false, false, false, true], Visiveis());
        Assert.Equal("by Ana", l.Linha(0).TextAutor!.Text);
        // The shown tab is coloured as selected.
        Assert.Equal(ListaFasesSceneBuilder.CorAbaSelecionada, l.Browser.ImagemBtnNiveisGlobais!.Color);
        Assert.Equal(ListaFasesSceneBuilder.CorAbaNaoSelecionada, l.Browser.ImagemBtnMeusNiveis!.Color);
        Assert.True(l.Ativo("PainelBusca"));

        l.Clicar("BtnMeusNiveis");
        Assert.Equal([true, true, true, false], Visiveis());
        Assert.False(l.Ativo("PainelBusca"));
    }

    [Fact]
    public void Deleting_on_page_two_asks_first_then_reloads_page_one_with_later_levels_moved_down_and_removes_the_online_copy()
    {
        using var db = new OnlineDb("embedded");
        using var l = new Lista(db, antes: r =>
        {
            GuardarNiveis(9);
            // Gives one of the nine stored levels an online copy, which must be gone once that
            // level is deleted.
            r.Client.CriarNivelEditor("Nivel8", "EspinhoCentro(Clone)index_0,");
            r.Flush();
        });
        var key = l.Rig.Key;
        // Levels 8 and 9 are on page two, so the first row there is the eighth level.
        l.Clicar("BtnProximo");
        Assert.Equal(["Nivel8", "Nivel9"], l.Nomes());

        l.Clicar(l.Browser.Niveis[0].FindChild("BtnDelete")!);
        Assert.True(l.Ativo("PanelAvisoDeletarNivel"));
        Assert.Equal("Delete \"Nivel8\"?", l.H.Get<UIEditorScript>().TextDeletar!.Text);
        // Cancel keeps everything; the list under the panel does not take clicks.
        l.Clicar("BtnCancelarDelecao");
        Assert.False(l.Ativo("PanelAvisoDeletarNivel"));
        // All nine levels are still stored after cancelling.
        Assert.Equal(9, GlobalScript.GetMaxNivel());

        l.Clicar(l.Browser.Niveis[0].FindChild("BtnDelete")!);
        l.Clicar("BtnConfirmarDelecao");
        l.Rig.Flush();
        Assert.Equal(8, GlobalScript.GetMaxNivel());
        // Nivel9 moved from slot 9 to slot 8, so the stored levels stay numbered without a gap.
        Assert.Equal("Nivel9", GlobalScript.Niveis.Ler(8).Nivel!.Nome);
        Assert.Equal(1, GlobalScript.PaginaAtualListagemEditor);
        Assert.Equal(["Nivel1", "Nivel2", "Nivel3", "Nivel4", "Nivel5", "Nivel6", "Nivel7"], l.Nomes());
        // Eight levels are left, one more than a page holds, so the next button stays.
        Assert.True(l.Ativo("BtnProximo"));
        Assert.Null(db.Get($"skyrune/editor/levels/Nivel8{Sep}{key}"));
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Playing_an_online_level_from_page_three_and_coming_back_reopens_the_online_tab_on_page_three(string transport)
    {
        using var db = new OnlineDb(transport);
        // Two digits keep the order of the text equal to the order of the numbers; without the
        // zero, Online10 would sort before Online2. Twenty levels give pages of 7, 7 and 6.
        var nomes = Enumerable.Range(1, 20).Select(i => "Online" + i.ToString("00")).ToList();
        OnlineLevelsTests.SeedLevels(db.File, nomes);
        using var l = new Lista(db);
        l.Clicar("BtnNiveisGlobais");
        l.Esperar();
        Assert.Equal(nomes.Take(7), l.Nomes());
        l.Clicar("BtnProximo");
        l.Esperar();
        Assert.Equal(nomes.Skip(7).Take(7), l.Nomes());
        Assert.True(l.Ativo("BtnProximo"));
        l.Clicar("BtnProximo");
        l.Esperar();
        Assert.Equal(nomes.Skip(14), l.Nomes());
        Assert.False(l.Ativo("BtnProximo"));

        // The second row of page three is level 14 + 2 = 16, the one whose counter is read below.
        l.Clicar(l.Browser.Niveis[1].FindChild("BtnPlayFirebase")!);
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        Assert.True(GlobalScript.JogandoFaseEditor);
        // The level's text is split at its commas, and the comma after the last spike leaves an
        // empty item at the end.
        Assert.Equal(["EspinhoCentro(Clone)index_0", ""], GlobalScript.EspinhosJogandoEditor);
        Assert.Equal(GlobalScript.EstadosJogo.Jogando, GlobalScript.EstadoJogo);
        Assert.Contains(l.H.Log.Lines, s => s.Contains("jogando nivel editor", StringComparison.Ordinal));
        // Play never touches the level's counters.
        Assert.Equal("0", (string?)db.Get($"skyrune/editor/levels/Online16{Sep}-NautorAutorAutor0001/jogadas"));

        // The main scene hands back to the list (here at once, as at the end of the level).
        var lida = l.Rig.Client.ListaNiveisGlobais;
        // Loads the scene through the host and not through Abrir, as a scene change in the game
        // does, so the list must find its tab and page by itself.
        l.H.Host.LoadScene(Cenas.ListaFases);
        l.H.Run(2);
        l.Esperar();
        Assert.NotSame(lida, l.Rig.Client.ListaNiveisGlobais); // asked again, not taken from before
        // Tab and page live in static fields of GlobalScript, which is why they outlast the scene
        // that was left.
        Assert.Equal(3, GlobalScript.PaginaAtualListagemEditor);
        Assert.Equal(GlobalScript.TiposListagenEditor.NiveisGlobais, GlobalScript.TipoListagemEditor);
        Assert.Equal(nomes.Skip(14), l.Nomes());
        Assert.Equal(ListaFasesSceneBuilder.CorAbaSelecionada, l.Browser.ImagemBtnNiveisGlobais!.Color);

        // Back to the title resets the list to the own levels, page 1.
        l.Clicar("BtnVoltar");
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        Assert.Equal((1, GlobalScript.TiposListagenEditor.NiveisLocais, false), (GlobalScript.PaginaAtualListagemEditor, GlobalScript.TipoListagemEditor, GlobalScript.JogandoFaseEditor));
    }

    [Fact]
    public void The_welcome_shows_one_second_after_the_first_visit_only()
    {
        using var db = new OnlineDb("embedded");
        using var l = new Lista(db, bemVindo: false);
        var painel = l.Objeto("PanelBoasVindasEditor");
        // The two waits lie on either side of one second: still hidden after 0.9 s, shown after
        // 1.1 s.
        l.H.RunSeconds(0.9f);
        Assert.False(painel.ActiveSelf);
        l.H.RunSeconds(0.2f);
        Assert.True(painel.ActiveSelf);
        // Left before it was closed: the next visit does not show it.
        l.Abrir();
        l.H.RunSeconds(2f);
        // The panel is looked up again because painel belongs to the scene that was left.
        Assert.False(l.Objeto("PanelBoasVindasEditor").ActiveSelf);
        // The welcome is marked as seen when it is shown, not when it is closed.
        Assert.True(GlobalScript.VerificarPanelBoasVindas());
    }

    [Fact]
    public void A_failed_read_shows_the_error_keeps_tabs_and_back_working_and_the_next_press_tries_again()
    {
        using var tmp = new TempDir();
        var dir = tmp.Path;
        // A stub server stands in for the database here because it can be switched between
        // answering and failing during the test.
        using var stub = new OnlineStubServer(answer500: false, delay: TimeSpan.Zero);
        var rig = new OnlineRig(dir, stub.Url.ToString()).Start();
        // This constructor of Lista has no preparation step, so the welcome mark and the levels
        // must be stored before it opens the scene.
        GlobalScript.SetPanelBoasVindas();
        GuardarNiveis(2);
        using var l = new Lista(rig);
        // Failing starts only now, so the player's start and the opening of the list are not
        // affected.
        stub.Answer500 = true;
        l.Clicar("BtnNiveisGlobais");
        l.Esperar();
        Assert.True(l.Browser.ErroLeitura);
        // The loading panel has to go away after a failure too, or it would stay over the tabs.
        Assert.False(l.Ativo("PanelAvisoCarregando"));
        Assert.Equal(FireBaseAnaliticsScript.TextoErroScore, l.Browser.TextAviso!.Text);
        Assert.Equal(CarregaNiveisScript.TextoTenteDeNovo, l.Browser.TextDica!.Text);
        Assert.Empty(l.Nomes());

        // The own tab still works, and so does the online one, which asks again.
        l.Clicar("BtnMeusNiveis");
        Assert.Equal(["Nivel1", "Nivel2"], l.Nomes());
        Assert.Equal("", l.Browser.TextAviso.Text);
        stub.Answer500 = false;
        l.Clicar("BtnNiveisGlobais");
        l.Esperar();
        Assert.False(l.Browser.ErroLeitura);
        // The server answers again but has no levels, so the text changes from an error to an
        // empty list.
        Assert.Equal(CarregaNiveisScript.TextoSemOnline, l.Browser.TextAviso.Text);

        // A failure on the online tab is retried by pressing that tab again.
        stub.Answer500 = true;
        l.Clicar("BtnMeusNiveis");
        l.Clicar("BtnNiveisGlobais");
        l.Esperar();
        Assert.True(l.Browser.ErroLeitura);
        stub.Answer500 = false;
        // The online tab is already the selected one; pressing it again must still start a new
        // read.
        l.Clicar("BtnNiveisGlobais");
        l.Esperar();
        Assert.False(l.Browser.ErroLeitura);
        l.Clicar("BtnVoltar");
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
    }

    [Fact]
    public void A_long_name_is_cut_before_the_row_buttons_and_in_the_delete_question()
    {
        using var db = new OnlineDb("embedded");
        using var l = new Lista(db, antes: _ =>
        {
            // W is a wide letter, so 24 of them overrun the row; the second name mixes widths and
            // the third fits uncut.
            foreach (var nome in new[] { new string('W', 24), "Maximiliano2024Levelabc", "Ponte" })
                GlobalScript.SalvaNovoNivel(new InfoNivel(nome, "EspinhoCentro(Clone)index_0,", "").ParaTexto());
        });
        var nomes = l.Nomes();
        Assert.EndsWith("…", nomes[0]);
        Assert.EndsWith("…", nomes[1]);
        Assert.Equal("Ponte", nomes[2]);
        // Own rows have three buttons: the name stops before the first of them.
        foreach (var nome in nomes) Assert.True(CorteTexto.Largura(nome, NivelScript.FonteNome, true) <= NivelScript.LarguraNomeLocal, nome);

        l.Clicar(l.Browser.Niveis[0].FindChild("BtnDelete")!);
        // The whole question is measured, not just the name. The cut falls inside the name, so the
        // closing quote and question mark remain.
        var pergunta = l.H.Get<UIEditorScript>().TextDeletar!.Text;
        Assert.StartsWith("Delete \"WWW", pergunta);
        Assert.EndsWith("…\"?", pergunta);
        Assert.True(CorteTexto.Largura(pergunta, NivelScript.FontePergunta, true) <= NivelScript.LarguraPergunta);
    }

    [Fact]
    public void Damaged_online_entries_show_safely_and_play_skips_what_it_cannot_place()
    {
        using var db = new OnlineDb("embedded");
        // The doubled backslash puts a JSON escape into the text, so the control character appears
        // only when the entry is parsed.
        var longo = new string('W', 5000) + "\\u0007";
        // Three kinds of damage: a number as the name with one good spike among three entries, a
        // name of 5000 letters with an author made only of control characters, and a bare number
        // where an object belongs.
        CloudFile.Seed(db.File,
            ($"skyrune/editor/levels/A1{Sep}x", """{"nome_nivel": 42, "espinhos": "EspinhoCentro(Clone)index_0,Foguete(Clone)index_1,semparenteses,"}"""),
            ($"skyrune/editor/levels/A2{Sep}x", $$"""{"nome_nivel": "{{longo}}", "user_name": "\u0001\u0002"}"""),
            ($"skyrune/editor/levels/A3{Sep}x", "17"));
        using var l = new Lista(db);
        l.Clicar("BtnNiveisGlobais");
        l.Esperar();
        var nomes = l.Nomes();
        // A damaged entry still gets its row; none is dropped from the list.
        Assert.Equal(3, nomes.Length);
        Assert.Equal(NivelScript.TextoSemNome, nomes[0]);
        Assert.Matches("^W+…$", nomes[1]);
        Assert.True(CorteTexto.Largura(nomes[1], NivelScript.FonteNome, true) <= NivelScript.LarguraNomeOnline);
        // With its control characters left out the author is empty, so the text for a missing name
        // takes its place.
        Assert.Equal("by " + NivelScript.TextoSemNome, l.Linha(1).TextAutor!.Text);
        Assert.Equal(NivelScript.TextoSemNome, nomes[2]);

        l.Clicar(l.Browser.Niveis[0].FindChild("BtnPlayFirebase")!);
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        l.H.Run(5);
        // Only "semparenteses" counts as naming no spike, because it has no parenthesis. "Foguete"
        // has the right form but matches no template, so it is reported by a message of its own.
        Assert.Contains(l.H.Log.Lines, s => s.Contains($"A1{Sep}x", StringComparison.Ordinal) && s.Contains("1 entries name no spike", StringComparison.Ordinal));
        Assert.Contains(l.H.Log.Lines, s => s.Contains("no segment template named \"Foguete\"", StringComparison.Ordinal));
        Assert.Equal(GlobalScript.EstadosJogo.Jogando, GlobalScript.EstadoJogo);
    }

    [Fact]
    public void The_name_search_lists_the_levels_that_begin_with_the_typed_text_in_pages()
    {
        using var db = new OnlineDb("embedded");
        // Twelve levels, ten of which begin with "Pont"; Porta shares only "Por" and Torre
        // nothing.
        OnlineLevelsTests.SeedLevels(db.File, Enumerable.Range(1, 9).Select(i => "Ponte" + i).Concat(["Porta", "Torre", "Pontezinha"]));
        using var l = new Lista(db);
        l.Tecla(Key.Tab);
        l.Esperar();
        // Before any search the online list shows a full first page of the twelve.
        Assert.Equal(7, l.Nomes().Length);

        // Typing on the online list goes to the search field; the search runs when typing stops.
        l.H.Backend.Type("Pont");
        l.H.Run(2);
        Assert.True(l.Browser.CampoBusca!.IsFocused);
        Assert.Equal("Pont", l.Browser.CampoBusca.Text);
        // The search waits for a pause in typing, so the clock must pass that delay before there
        // is a page to wait for.
        l.H.RunSeconds(CarregaNiveisScript.EsperaBusca + 0.1f);
        l.Esperar();
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "Ponte" + i), l.Nomes());
        // Escape leaves the field and keeps the search; only a second one leaves the screen.
        l.Tecla(Key.Escape);
        Assert.False(l.Browser.CampoBusca.IsFocused);
        Assert.Equal(Cenas.ListaFases, l.H.Scene.Name);
        Assert.Equal("Pont", l.Browser.CampoBusca.Text);
        l.Tecla(Key.Down);
        l.Tecla(Key.Right);
        l.Esperar();
        // The three matches left over from the first seven; digits sort before letters, so
        // Pontezinha comes last.
        Assert.Equal(["Ponte8", "Ponte9", "Pontezinha"], l.Nomes());

        // Setting the text and calling Buscar directly skips the typing delay.
        l.Browser.CampoBusca.Text = "T";
        l.Browser.Buscar();
        l.Esperar();
        Assert.Equal(["Torre"], l.Nomes());
        l.Browser.CampoBusca.Text = "Xy";
        l.Browser.Buscar();
        l.Esperar();
        Assert.Empty(l.Nomes());
        Assert.Equal("No shared level begins with \"Xy\".", l.Browser.TextAviso!.Text);
    }

    [Fact]
    public void The_keyboard_alone_chooses_plays_edits_deletes_switches_and_goes_back()
    {
        using var db = new OnlineDb("embedded");
        using var l = new Lista(db, bemVindo: false, antes: _ => GuardarNiveis(3));
        // Goes past the one second after which the welcome opens, so that the keyboard has a panel
        // to close.
        l.H.RunSeconds(1.1f);
        Assert.True(l.Ativo("PanelBoasVindasEditor"));
        l.Tecla(Key.Enter);
        Assert.False(l.Ativo("PanelBoasVindasEditor"));

        var teclado = l.H.Get<TecladoListaFasesScript>();
        l.Tecla(Key.Down);
        l.Tecla(Key.Down);
        // The index counts from 0 and nothing is chosen at first: the first Down takes row 0, the
        // second row 1.
        Assert.Equal(1, teclado.Selecionada);
        Assert.True(l.Browser.Niveis[1].FindChild("Destaque")!.ActiveSelf);
        l.Tecla(Key.Delete);
        Assert.True(l.Ativo("PanelAvisoDeletarNivel"));
        // With the question open, Escape only cancels it; the scene stays.
        l.Tecla(Key.Escape);
        Assert.False(l.Ativo("PanelAvisoDeletarNivel"));
        Assert.Equal(Cenas.ListaFases, l.H.Scene.Name);
        l.Tecla(Key.Delete);
        // Enter confirms the open question here; with no panel open, it plays the chosen row.
        l.Tecla(Key.Enter);
        Assert.Equal(["Nivel1", "Nivel3"], l.Nomes());

        // The choice stays on the second row, now the old third level.
        l.Tecla(Key.Space);
        Assert.Equal(Cenas.EditorFase, l.H.Scene.Name);
        // The name being edited is the storage slot, not the title: Nivel3 moved into slot 2 when
        // Nivel2 was deleted.
        Assert.Equal("Nivel_2", GlobalScript.NomeNivelEditando);

        l.Abrir();
        // The scene is new and has no row chosen; a single Up is enough to give Enter one to play.
        l.Tecla(Key.Up);
        l.Tecla(Key.Enter);
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        Assert.True(GlobalScript.JogandoFaseEditor);

        l.Abrir();
        l.Tecla(Key.Escape);
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        // Leaving for the title clears the mark that the play above had set.
        Assert.False(GlobalScript.JogandoFaseEditor);
    }

    [Fact]
    public void A_gamepad_closes_the_welcome_chooses_and_plays_a_row_and_goes_back()
    {
        using var db = new OnlineDb("embedded");
        using var l = new Lista(db, bemVindo: false, antes: _ => GuardarNiveis(3));
        // Mirrors Tecla: one button press, then three frames for the scene to react.
        void Pad(PadButton b) { l.H.Backend.Pad(b); l.H.Run(3); }
        l.H.RunSeconds(1.1f);
        // East closes an open panel first; at the end of the test, with none open, the same button
        // leaves the scene.
        Pad(PadButton.East);
        Assert.False(l.Ativo("PanelBoasVindasEditor"));

        Pad(PadButton.DpadDown);
        Pad(PadButton.DpadDown);
        Assert.Equal(1, l.H.Get<TecladoListaFasesScript>().Selecionada);
        Pad(PadButton.South);
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        Assert.True(GlobalScript.JogandoFaseEditor);

        l.Abrir();
        Pad(PadButton.East);
        Assert.Equal(Cenas.Principal, l.H.Scene.Name);
        Assert.False(GlobalScript.JogandoFaseEditor);
    }

    [Fact]
    public void Typing_a_search_that_begins_with_M_searches_and_does_not_mute()
    {
        using var db = new OnlineDb("embedded");
        OnlineLevelsTests.SeedLevels(db.File, ["Monte", "Ponte"]);
        using var l = new Lista(db);
        l.Tecla(Key.Tab);
        l.Esperar();
        // A real key press brings its character too.
        l.H.Backend.Then(w => { w.SetKey(Key.M, true); w.Type("M"); }).Then(w => w.SetKey(Key.M, false));
        l.H.Run(3);
        Assert.Equal("M", l.Browser.CampoBusca!.Text);
        // Both the key and its character arrived, yet the focused search field took them and the
        // sound stays on.
        Assert.False(Configuracoes.GetMudo());

        // Anywhere else, M still mutes.
        l.Tecla(Key.Escape);
        // Escape has taken the focus from the search field, and Tab goes back to the own levels,
        // so the next M reaches the mute key.
        l.Tecla(Key.Tab);
        l.Tecla(Key.M);
        Assert.True(Configuracoes.GetMudo());
    }
}
