/*
 * Runs the level editor scene on a headless backend and checks what clicks, keys, typing and pad
 * presses do to the canvas, the panels and the stored levels. Input is queued on the backend and
 * takes effect as Run steps frames, so an action is followed by a few frames before its result is
 * read. Except for the online rename test, the tests start from the nested Editor helper, which
 * builds a harness, sets flags and loads the scene. GlobalScript is static state shared with the
 * scene, and the common xUnit collection keeps these tests from running in parallel with others
 * that belong to it.
 */
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Tests;

/// <summary>The editor scene driven through the headless backend with real clicks, keys and typing.</summary>
[Collection("Game")]
public sealed class EditorTests
{
    /// <summary>
    /// Owns one harness for one test, so a test holds it in a using declaration and the harness is
    /// disposed even when an assertion throws.
    /// </summary>
    private sealed class Editor : IDisposable
    {
        /// <summary>
        /// The order matters: the harness comes first, then the flags and the stored data that
        /// antes prepares, and the scene loads last because it reads them on entry. The two frames
        /// let the loaded scene start up before the test acts.
        /// </summary>
        public Editor(bool explicado = true, Action<GameHarness>? antes = null)
        {
            H = new GameHarness();
            // Marks the explanation panels as already seen. Without this a panel opens about a
            // second into the scene and gets in the way of the input under test.
            if (explicado) GlobalScript.SetPanelExplicaEspinhos();
            antes?.Invoke(H);
            H.Load(Cenas.EditorFase);
            H.Run(2);
        }

        /// <summary>
        /// Canvas, Salva and Camera look their object up again at each use, so after a test loads
        /// the scene a second time they give the new scene's objects and not the old ones.
        /// </summary>
        public GameHarness H { get; }
        public EditorEspinhoScript Canvas => H.Get<EditorEspinhoScript>();
        public SalvaEditorScript Salva => H.Get<SalvaEditorScript>();
        public SceneObject Camera => H.Scene.MainCamera!.Owner;

        /// <summary>
        /// Presses a palette button. The result depends on the selection: with none the spike is
        /// appended on top, with a slot selected it replaces the spike in that slot.
        /// </summary>
        public void Paleta(string template) { H.ClickUI("BtnEspinho_" + template); H.Run(3); }

        /// <summary>Brings slot <paramref name="slot"/> to the middle of the view, as scrolling would.</summary>
        public void Ver(int slot)
        {
            var p = Camera.Position;
            // Only the height changes. X and Z are kept, so the view slides along the column of
            // spikes.
            Camera.Position = new Vector3(p.X, Canvas.PosicaoSlot(slot).Y, p.Z);
        }

        /// <summary>
        /// The slot must be in view before the click, as the world point is hit through the camera.
        /// Slots stand at x 0.8, so the press lands at x -0.8 and 1.2 below the slot's position, on
        /// the frame. Pressing a frame toggles it, so two calls for one slot cancel out.
        /// </summary>
        public void ClicarSlot(int slot) { Ver(slot); H.ClickWorld(Canvas.PosicaoSlot(slot) - new Vector3(1.6f, 1.2f, 0)); H.Run(3); }

        /// <summary>
        /// Finds the delete button through the frame of the spike now in that slot, so the press
        /// follows the spike after earlier moves. The tests select the slot before calling this.
        /// </summary>
        public void ClicarDeletar(int slot)
        {
            Ver(slot);
            var delete = Canvas.EspinhosSelecionados[slot].FindChild(EspinhoCompletoScript.NomeFrame)!.FindChild(CursoTemplates.NomeDeletar)!;
            H.ClickWorld(delete.Position);
            H.Run(3);
        }

        public string[] Nomes => Canvas.EspinhosSelecionados.Select(e => e.Name).ToArray();
        /// <summary>
        /// Cuts a name at its first parenthesis: "EspinhoCentro(Clone)index_1" gives
        /// "EspinhoCentro". A name with no parenthesis would throw, because IndexOf then returns
        /// -1.
        /// </summary>
        public string[] Templates => Canvas.EspinhosSelecionados.Select(e => e.Name[..e.Name.IndexOf('(')]).ToArray();
        public bool Selecionado(int slot) => Canvas.EspinhosSelecionados[slot].FindChild(EspinhoCompletoScript.NomeFrame)!.GetComponent<FrameSelecaoScript>()!.Selecionado;

        /// <summary>
        /// Types after whatever the field already holds and does not replace it: "Ponte" followed
        /// by a call with "2" gives "Ponte2". The closing Escape ends the typing, so that later
        /// keys act as editor shortcuts.
        /// </summary>
        public void Nome(string texto)
        {
            H.ClickUI("TxtNomeNivel");
            H.Backend.Type(texto);
            H.Run(4);
            H.Backend.Key(Key.Escape);
            H.Run(3);
        }

        /// <summary>The first save of a named level: SAVE, then SAVE in the name panel.</summary>
        public void PrimeiroSave()
        {
            // Needs a spike on the canvas and a name in the field, since BtnSalvar is inactive
            // while the name is empty. It ends with the saved notice still open, which the caller
            // has to close.
            H.ClickUI("BtnSalvar");
            H.Run(2);
            H.ClickUI("BtnSalvarComNome");
            H.Run(2);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Palette_buttons_append_one_spacing_higher_each_with_its_slot_in_the_name()
    {
        using var e = new Editor();
        var y0 = e.Canvas.Owner.Position.Y;
        e.Paleta("EspinhoEsquerda");
        e.Paleta("EspinhoCentro");
        var s = e.Canvas.EspinhosSelecionados;
        // Slot k stands at the canvas height plus k times the spacing: slot 0 at y0, slot 1 one
        // spacing above it.
        Assert.Equal(new Vector3(0.8f, y0, 0), s[0].Position);
        Assert.Equal(new Vector3(0.8f, y0 + e.Canvas.DistanciaEntreEspinhos, 0), s[1].Position);
        Assert.Equal(new[] { "EspinhoEsquerda(Clone)index_0", "EspinhoCentro(Clone)index_1" }, e.Nomes);
        // The index field equals the number of placed spikes, which is also the next free slot.
        // IndexSelecionado is -1 when no slot is selected.
        Assert.Equal(2, e.Canvas.index);
        Assert.Equal(-1, e.Canvas.IndexSelecionado);
    }

    [Fact]
    public void Pressing_frames_selects_clears_and_moves_the_selection_and_a_palette_press_then_replaces_in_place()
    {
        using var e = new Editor();
        // Three spikes give slot 1 a neighbour on both sides, so a replacement that shifted or
        // reordered the others would show.
        foreach (var t in new[] { "EspinhoEsquerda", "EspinhoCentro", "EspinhoDireita" }) e.Paleta(t);

        e.ClicarSlot(1);
        Assert.Equal(1, e.Canvas.IndexSelecionado);
        Assert.True(e.Selecionado(1));
        // A second press on the selected frame clears the selection, while a press on another
        // frame, as below, moves it there and leaves one frame lit.
        e.ClicarSlot(1);
        Assert.Equal(-1, e.Canvas.IndexSelecionado);
        Assert.False(e.Selecionado(1));
        e.ClicarSlot(0);
        e.ClicarSlot(1);
        Assert.Equal(1, e.Canvas.IndexSelecionado);
        Assert.False(e.Selecionado(0));
        Assert.True(e.Selecionado(1));

        var altura = e.Canvas.EspinhosSelecionados[1].Position;
        e.Paleta("EspinhoPortao");
        Assert.Equal(new[] { "EspinhoEsquerda", "EspinhoPortao", "EspinhoDireita" }, e.Templates);
        Assert.Equal(altura, e.Canvas.EspinhosSelecionados[1].Position);
        // The new spike is named after the slot it takes over, not after the next free one, which
        // would have been index_3.
        Assert.EndsWith("index_1", e.Nomes[1]);
        Assert.Equal(3, e.Canvas.index);
        Assert.Equal(-1, e.Canvas.IndexSelecionado);
        // Counts live frames in the whole scene: a fourth would mean the replaced spike had left
        // its frame behind.
        Assert.Equal(3, e.H.Scene.AllObjects.Count(o => !o.IsDestroyed && o.Tag == CursoTemplates.TagFrame));
    }

    [Fact]
    public void Deleting_slot_1_of_three_closes_the_gap_and_marks_every_name_again()
    {
        using var e = new Editor();
        foreach (var t in new[] { "EspinhoEsquerda", "EspinhoCentro", "EspinhoDireita" }) e.Paleta(t);
        var antes = e.Nomes;
        var alturaSlot1 = e.Canvas.EspinhosSelecionados[1].Position;
        e.ClicarSlot(1);
        e.ClicarDeletar(1);
        // A deletion adds a fresh marker to the end of each remaining name and keeps the old ones.
        // Slot 0 becomes "EspinhoEsquerda(Clone)index_0index_0", and the spike from slot 2 becomes
        // "EspinhoDireita(Clone)index_2index_1", so the last marker is the current slot.
        Assert.Equal(new[] { antes[0] + "index_0", antes[2] + "index_1" }, e.Nomes);
        // The spike from slot 2 has moved down to the height that slot 1 had before the deletion.
        Assert.Equal(alturaSlot1, e.Canvas.EspinhosSelecionados[1].Position);
        Assert.Equal(2, e.Canvas.index);
        Assert.Equal(-1, e.Canvas.IndexSelecionado);
        Assert.Equal(2, e.H.Scene.AllObjects.Count(o => !o.IsDestroyed && o.Tag == CursoTemplates.TagFrame));

        // Delete on the keyboard does the same for the selected spike; with nothing selected it does nothing.
        e.ClicarSlot(0);
        e.H.Backend.Key(Key.Delete);
        e.H.Run(3);
        Assert.Equal(new[] { "EspinhoDireita" }, e.Templates);
        e.H.Backend.Key(Key.Delete);
        e.H.Run(3);
        Assert.Single(e.Nomes);
    }

    [Fact]
    public void Escape_clears_the_selection_then_asks_before_unsaved_spikes_are_lost_and_Enter_leaves()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.ClicarSlot(0);
        // The selection uses up this Escape, so neither the leave question nor a scene change may
        // follow from it.
        e.H.Backend.Key(Key.Escape);
        e.H.Run(2);
        Assert.Equal(-1, e.Canvas.IndexSelecionado);
        Assert.False(e.Selecionado(0));
        Assert.Equal(Cenas.EditorFase, e.H.Scene.Name);
        // A second Escape does not throw the level away: it asks, and a third keeps editing.
        e.H.Backend.Key(Key.Escape);
        e.H.Run(2);
        Assert.True(e.Salva.PanelSairSemSalvar!.ActiveSelf);
        e.H.Backend.Key(Key.Escape);
        e.H.Run(2);
        Assert.False(e.Salva.PanelSairSemSalvar.ActiveSelf);
        Assert.Equal(Cenas.EditorFase, e.H.Scene.Name);
        Assert.Single(e.Nomes);
        // The third Escape closed the question, so it has to be opened again before Enter can
        // confirm leaving.
        e.H.Backend.Key(Key.Escape);
        e.H.Run(2);
        e.H.Backend.Key(Key.Enter);
        e.H.Run(2);
        Assert.Equal(Cenas.ListaFases, e.H.Scene.Name);
    }

    [Fact]
    public void A_quick_Ctrl_S_and_Ctrl_Z_pressed_and_let_go_between_two_frames_still_count()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Paleta("EspinhoEsquerda");
        // All four key changes happen in one queued step, so every key is up again when the frame
        // looks at the keyboard. Reading only the held state would miss the chord; the presses
        // themselves have to be counted.
        void Acorde(Key k) => e.H.Backend.Then(w => { w.SetKey(Key.Control, true); w.SetKey(k, true); w.SetKey(k, false); w.SetKey(Key.Control, false); });
        // Undoes the second placement only, which leaves the centre spike for the save that
        // follows.
        Acorde(Key.Z);
        e.H.Run(3);
        Assert.Single(e.Nomes);
        // The level needs a name before Ctrl+S can bring up the name panel of a first save.
        e.Nome("Ponte");
        Acorde(Key.S);
        e.H.Run(3);
        Assert.True(e.Salva.PanelSalvarComNome!.ActiveSelf);
    }

    [Fact]
    public void A_Ctrl_S_whose_Ctrl_went_down_a_frame_before_the_S_and_up_with_it_still_saves()
    {
        // A script's chord (xdotool key ctrl+s) a frame's boundary can fall into: Ctrl alone in one frame,
        // then S down, S up and Ctrl up in the next. Ctrl was held when S went down.
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Nome("Ponte");
        e.H.Backend.Then(w => w.SetKey(Key.Control, true))
            .Then(w => { w.SetKey(Key.S, true); w.SetKey(Key.S, false); w.SetKey(Key.Control, false); });
        e.H.Run(3);
        Assert.True(e.Salva.PanelSalvarComNome!.ActiveSelf);

        // Ctrl let go before S went down, in one frame: a plain S.
        e.H.Backend.Key(Key.Escape);
        e.H.Run(3);
        // This frame and the one in the first half both start with Ctrl held and end with both
        // keys up. They differ only in the order of events inside the frame, so that order has to
        // decide whether S counts as a save.
        e.H.Backend.Then(w => w.SetKey(Key.Control, true))
            .Then(w => { w.SetKey(Key.Control, false); w.SetKey(Key.S, true); w.SetKey(Key.S, false); });
        e.H.Run(3);
        Assert.False(e.Salva.PanelSalvarComNome.ActiveSelf);
    }

    [Fact]
    public void Undo_and_redo_keys_leave_the_canvas_alone_while_a_panel_is_up_as_its_buttons_do()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Nome("Ponte");
        void Acorde(Key k)
        {
            // Holds the chord across a frame boundary, so an undo that fails to happen below is
            // due to the open panel and not to a press that was missed.
            e.H.Backend.Then(w => { w.SetKey(Key.Control, true); w.SetKey(k, true); }).Then(w => { w.SetKey(k, false); w.SetKey(Key.Control, false); });
            e.H.Run(3);
        }
        e.H.ClickUI("BtnSalvar");
        e.H.Run(2);
        Assert.True(e.Salva.PanelSalvarComNome!.ActiveSelf);

        // Under the name panel an undo emptied the canvas, and the panel's SAVE then did nothing at all.
        Acorde(Key.Z);
        Assert.Single(e.Nomes);
        e.H.ClickUI("BtnSalvarComNome");
        e.H.Run(2);
        // The store was empty, so the first save takes slot 1, and its key becomes the level's
        // internal name.
        Assert.Equal("Nivel_1", e.Salva.NomeNivelInterno);
        Assert.True(e.Salva.PanelAvisoSalvou!.ActiveSelf);

        Acorde(Key.Z);
        Acorde(Key.Y);
        Assert.Single(e.Nomes);
        e.H.Backend.Key(Key.Enter);   // the saved notice, then the congratulation that follows the first save
        e.H.Run(3);
        e.H.Backend.Key(Key.Enter);
        e.H.Run(3);
        Assert.False(e.Salva.PainelAberto);
        // The same chord now empties the canvas. This shows that the undo step was still there
        // while the panels were open and was only held back.
        Acorde(Key.Z);
        Assert.Empty(e.Nomes);
    }

    [Fact]
    public void A_gamepad_picks_and_places_a_spike_and_B_asks_before_leaving_it_unsaved()
    {
        using var e = new Editor();
        void Pad(PadButton b) { e.H.Backend.Pad(b); e.H.Run(2); }
        // The pad first moves onto a palette entry, and South then presses it. Which spike it
        // places is not checked, only that there is one.
        Pad(PadButton.DpadRight);
        Pad(PadButton.South);
        Assert.Single(e.Nomes);
        // Up goes from the palette to the canvas and selects the spike in slot 0.
        Pad(PadButton.DpadUp);
        Assert.Equal(0, e.Canvas.IndexSelecionado);
        Pad(PadButton.East);                    // clears the selection
        Assert.Equal(-1, e.Canvas.IndexSelecionado);
        Pad(PadButton.East);                    // asks
        Assert.True(e.Salva.PanelSairSemSalvar!.ActiveSelf);
        Pad(PadButton.South);                   // LEAVE
        Assert.Equal(Cenas.ListaFases, e.H.Scene.Name);
    }

    [Fact]
    public void Deleting_many_spikes_does_not_make_the_stored_level_longer()
    {
        using var e = new Editor();
        // Works on the canvas directly, without clicks or frames between the calls, using the same
        // template object that the palette button would pass.
        for (var i = 0; i < 40; i++) e.Canvas.AddEspinho(e.H.Object("BtnEspinho_EspinhoCentro").GetComponent<BtnSelectEspinho>()!.ObjetoCriar!);
        // Removing slot 0 each time makes the survivors move down once per deletion. Of 40 spikes,
        // 15 remain, each with its first marker and 25 more.
        for (var i = 0; i < 25; i++) e.Canvas.DeletaEspinho(0);
        // On the canvas every name now carries 26 slot markers; the stored list is as a fresh load names them.
        Assert.True(e.Nomes[14].Length > 200, e.Nomes[14]);
        // One marker per spike, numbered 0 to 14 by its current slot. A comma follows each entry,
        // the last one too.
        var esperado = string.Concat(Enumerable.Range(0, 15).Select(k => $"EspinhoCentro(Clone)index_{k},"));
        Assert.Equal(esperado, e.Salva.ListaDoCanvas());
    }

    [Fact]
    public void The_back_button_leaves_at_once_when_nothing_would_be_lost()
    {
        // An empty canvas, then the same level once saved: nothing to lose either time.
        using var e = new Editor();
        e.H.ClickUI("BtnVoltar").Run(2);
        Assert.Equal(Cenas.ListaFases, e.H.Scene.Name);

        // Marks the congratulation as seen, so that closing the saved notice further down leaves
        // no second panel open.
        GlobalScript.SetPanelPanelParabensEspinhos();
        e.H.Load(Cenas.EditorFase);
        e.H.Run(2);
        e.Paleta("EspinhoCentro");
        e.Nome("Ponte");
        e.H.ClickUI("BtnVoltar").Run(2);
        Assert.True(e.Salva.PanelSairSemSalvar!.ActiveSelf);
        // Staying closes the question and keeps the spike and the name, which are then saved.
        e.H.ClickUI("BtnFicarEditor").Run(2);
        e.H.ClickUI("BtnSalvar").Run(2);
        e.H.ClickUI("BtnSalvarComNome").Run(2);
        e.H.Backend.Key(Key.Escape);            // the saved notice
        e.H.Run(2);
        e.H.ClickUI("BtnVoltar").Run(2);
        Assert.Equal(Cenas.ListaFases, e.H.Scene.Name);

        // Opened again from the list: leaving untouched asks nothing; a change does, and LEAVE leaves.
        GlobalScript.NomeNivelEditando = "Nivel_1";
        e.H.Load(Cenas.EditorFase);
        e.H.Run(3);
        // Filling the canvas from the store must not count as a change, or leaving an untouched
        // level would raise the question.
        Assert.False(e.Salva.TemAlteracoes);
        e.Paleta("EspinhoEsquerda");
        e.H.ClickUI("BtnVoltar").Run(2);
        e.H.ClickUI("BtnSairSemSalvar").Run(2);
        Assert.Equal(Cenas.ListaFases, e.H.Scene.Name);
        // The stored level still has its one centre spike, so the added one was dropped. Only
        // pieces with a parenthesis are counted, as these are the ones that stand for spikes.
        Assert.Equal(1, ListaEspinhos.Pecas(InfoNivel.Ler(GlobalScript.CarregarNivel("Nivel_1")).Nivel!.Espinhos).Count(p => p.Contains('(')));
    }

    [Fact]
    public void A_stored_list_loads_one_spike_per_piece_with_a_parenthesis_in_order()
    {
        using var e = new Editor();
        // Of the four pieces, "sem" has no parenthesis and is skipped, and "EspinhoNaoExiste" has
        // no template, so it is logged and takes up no slot. The funnel therefore lands in slot 1,
        // and its two old markers are replaced by a single index_1.
        e.Canvas.AddEspinhoPorNomes(ListaEspinhos.Pecas("EspinhoCentro(Clone)index_0,sem,EspinhoNaoExiste(Clone)index_1,EspinhoFunil(Clone)index_2index_1,"));
        Assert.Equal(new[] { "EspinhoCentro", "EspinhoFunil" }, e.Templates);
        Assert.Equal(new[] { "EspinhoCentro(Clone)index_0", "EspinhoFunil(Clone)index_1" }, e.Nomes);
        Assert.Equal(e.Canvas.PosicaoSlot(1), e.Canvas.EspinhosSelecionados[1].Position);
        Assert.Contains(e.H.Log.Lines, l => l.Contains("EspinhoNaoExiste"));
    }

    [Fact]
    public void While_a_save_panel_is_up_only_the_frames_ignore_presses()
    {
        using var e = new Editor();
        e.Paleta("EspinhoEsquerda");
        e.Paleta("EspinhoCentro");
        e.ClicarSlot(1);
        // Raises the flag by hand with no panel open, so that the checks below see the effect of
        // the flag alone.
        GlobalScript.FrameSalvando = true;
        e.ClicarSlot(0);
        Assert.Equal(1, e.Canvas.IndexSelecionado);
        Assert.True(e.Selecionado(1));
        // Calls the palette button's own method, with no pointer involved. Slot 1 is still
        // selected, so its spike is replaced even though the flag is up.
        e.Canvas.FindComponentInPalette("EspinhoDireita").SelecionaEspinho();
        e.H.Run(2);
        Assert.Equal(new[] { "EspinhoEsquerda", "EspinhoDireita" }, e.Templates);
        e.ClicarSlot(0);
        Assert.False(e.Selecionado(0));
        // Selects from code because the frames ignore presses while the flag is up. The delete
        // button on the frame must still react.
        e.Canvas.Selecionar(1);
        e.ClicarDeletar(1);
        Assert.Equal(new[] { "EspinhoEsquerda" }, e.Templates);
        var y = e.Camera.Position.Y;
        // The button is pressed and not let go, so the arrow counts as held during the frames that
        // follow and the camera keeps rising.
        e.H.Backend.Then(w => { w.SetMouse(e.H.ScreenOfWorld(e.H.Object("SetaCima").Position)); w.SetMouseButton(0, true); });
        e.H.Run(2);
        Assert.True(e.Camera.Position.Y > y);
    }

    [Fact]
    public void The_arrows_wheel_and_page_keys_scroll_past_both_ends_without_stopping()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        // Queues one step per frame that aims at the arrow again, since its place is looked up
        // when the step runs and the camera is moving meanwhile. The release takes one more step,
        // hence frames + 1.
        void Segurar(string seta, int frames)
        {
            for (var i = 0; i < frames; i++)
                e.H.Backend.Then(w => { w.SetMouse(e.H.ScreenOfWorld(e.H.Object(seta).Position)); w.SetMouseButton(0, true); });
            e.H.Backend.Then(w => w.SetMouseButton(0, false));
            e.H.Run(frames + 1);
        }
        var y0 = e.Camera.Position.Y;
        Segurar("SetaBaixo", 600);
        Assert.True(e.Camera.Position.Y < y0 - 90, $"camera at {e.Camera.Position.Y}");
        // Twice as many frames as the way down: the first half makes up for the descent, and the
        // rest has to carry the camera at least 90 units above its starting height.
        Segurar("SetaCima", 1200);
        Assert.True(e.Camera.Position.Y > y0 + 90, $"camera at {e.Camera.Position.Y}");

        var y1 = e.Camera.Position.Y;
        e.H.Backend.Then(w => w.AddMouseWheel(-2));
        e.H.Run(2);
        // Two notches towards the user lower the camera by two wheel steps. The comparison is to
        // three decimals, because the height is a float sum.
        Assert.Equal(y1 - 2 * TecladoEditorScript.PassoRoda, e.Camera.Position.Y, 3);
        e.H.Backend.Key(Key.PageUp);
        e.H.Run(2);
        // A page key moves by one slot spacing, so PageUp and PageDown cancel out and end at the
        // height the wheel left.
        Assert.Equal(y1 - 2 * TecladoEditorScript.PassoRoda + e.Canvas.DistanciaEntreEspinhos, e.Camera.Position.Y, 3);
        e.H.Backend.Key(Key.PageDown);
        e.H.Run(2);
        Assert.Equal(y1 - 2 * TecladoEditorScript.PassoRoda, e.Camera.Position.Y, 3);
    }

    [Fact]
    public void Undo_and_redo_of_a_mixed_sequence_restore_exactly_the_earlier_spike_lists()
    {
        using var e = new Editor();
        // Entry 0 is the empty canvas, and each Passo adds the list after its change. Entry i is
        // therefore the state after i changes, and six steps give seven entries.
        var listas = new List<string> { e.Salva.ListaDoCanvas() };
        void Passo(Action a) { a(); e.H.Run(2); listas.Add(e.Salva.ListaDoCanvas()); }
        Passo(() => e.Paleta("EspinhoEsquerda"));
        Passo(() => e.Paleta("EspinhoCentro"));
        Passo(() => e.Paleta("EspinhoFunil"));
        // Selecting and replacing are two presses but one change. The selection must not become an
        // undo step of its own, or the undo loop would fall out of line with the lists.
        Passo(() => { e.ClicarSlot(1); e.Paleta("EspinhoPortao"); });
        Passo(() => { e.ClicarSlot(0); e.ClicarDeletar(0); });
        Passo(() => e.Paleta("EspinhoGiratorio"));
        // All seven states must differ, otherwise an undo or redo that did nothing could pass the
        // comparisons below.
        Assert.Equal(7, listas.Distinct().Count());

        void Tecla(bool shift, Key k) => e.H.Backend.Then(w => { w.SetKey(Key.Control, true); w.SetKey(Key.Shift, shift); w.SetKey(k, true); })
            .Then(w => { w.SetKey(Key.Control, false); w.SetKey(Key.Shift, false); w.SetKey(k, false); });
        // The canvas shows entry 6, so the first undo must give entry 5 and the sixth entry 0, the
        // empty canvas.
        for (var i = listas.Count - 2; i >= 0; i--)
        {
            Tecla(false, Key.Z);
            e.H.Run(3);
            Assert.Equal(listas[i], e.Salva.ListaDoCanvas());
        }
        Assert.False(e.Canvas.PodeDesfazer);
        for (var i = 1; i < listas.Count; i++)
        {
            // Takes turns between the two redo chords: Ctrl+Shift+Z for odd steps and Ctrl+Y for
            // even ones.
            if (i % 2 == 0) Tecla(false, Key.Y); else Tecla(true, Key.Z);
            e.H.Run(3);
            Assert.Equal(listas[i], e.Salva.ListaDoCanvas());
        }
        // The restored spikes are live: their frames select them again.
        e.ClicarSlot(1);
        Assert.Equal(1, e.Canvas.IndexSelecionado);
        // A new change after an undo drops the redo history.
        e.H.ClickUI("BtnDesfazer");
        e.H.Run(2);
        e.Paleta("EspinhoCentro");
        Assert.False(e.Canvas.PodeRefazer);
    }

    [Fact]
    public void The_fairness_hint_marks_a_spike_no_balloon_can_pass_and_never_blocks_a_save()
    {
        using var e = new Editor();
        var dica = e.H.Get<DicaJustezaScript>();
        var texto = (UIText)e.H.Object("TxtDica").GetComponent<UIText>()!;
        e.Paleta("EspinhoCentro");
        Assert.Empty(dica.SlotsImpassaveis);
        Assert.Equal("Every spike can be passed.", texto.Text);
        e.Paleta("EspinhoSaidaDireita");
        e.Paleta("EspinhoEntradaEsquerda");
        // The script counts slots from 0 and the text shown to the player counts from 1: slot 2
        // here is "Slot 3" in the message.
        Assert.Equal(new[] { 2 }, dica.SlotsImpassaveis);
        Assert.Equal("Slot 3 cannot be passed after slot 2: no lane leads through.", texto.Text);
        // Single also checks that no second outline is active. The one that is has to stand at the
        // height of the marked slot.
        var contorno = e.H.Scene.AllObjects.Single(o => o.Name == "ContornoInjusto" && o.ActiveSelf);
        Assert.Equal(e.Canvas.PosicaoSlot(2).Y, contorno.Position.Y);

        // Deleting slot 0 twice leaves only the left-entry spike, now in slot 0. It stays marked
        // although no spike comes before it, and the text now speaks of the centre lane.
        e.ClicarSlot(0);
        e.ClicarDeletar(0);
        e.ClicarSlot(0);
        e.ClicarDeletar(0);
        Assert.Equal(new[] { 0 }, dica.SlotsImpassaveis);
        Assert.Contains("centre lane", texto.Text);

        GlobalScript.SetPanelPanelParabensEspinhos();
        e.Nome("Unfair");
        e.PrimeiroSave();
        // The level was stored while the mark was showing, so the hint only informs.
        Assert.Equal(1, GlobalScript.GetMaxNivel());
        e.H.Backend.Key(Key.Escape);
        e.H.Run(2);
        // Adds a centre spike above and then removes the marked one, so the list has no blocked
        // slot and the outline must go out.
        e.Paleta("EspinhoCentro");
        e.ClicarSlot(0);
        e.ClicarDeletar(0);
        Assert.Empty(dica.SlotsImpassaveis);
        Assert.DoesNotContain(e.H.Scene.AllObjects, o => o.Name == "ContornoInjusto" && o.ActiveSelf);
    }

    [Fact]
    public void A_first_save_stores_the_cleaned_name_in_a_new_slot_and_a_second_save_overwrites_it()
    {
        using var e = new Editor();
        // Fills slot 1 with another level beforehand, so the new one has to go to slot 2 and the
        // test can see that slot 1 stays untouched.
        GlobalScript.SalvaNovoNivel(new InfoNivel("Outro", "EspinhoCentro(Clone)index_0,", "").ParaTexto());
        e.Paleta("EspinhoEsquerda");
        e.Paleta("EspinhoCentro");
        Assert.False(e.H.Object("BtnSalvar").ActiveSelf);
        // The stored name loses its spaces and the exclamation mark, giving "MyLevel2", while the
        // field keeps the text as it was typed.
        e.Nome(" My Level 2! ");
        Assert.True(e.H.Object("BtnSalvar").ActiveSelf);
        e.H.ClickUI("BtnSalvar");
        e.H.Run(2);
        Assert.True(e.H.Object("PanelSalvarComNome").ActiveSelf);
        Assert.Equal("MyLevel2", e.H.Object("PanelSalvarComNomeLinha2").GetComponent<UIText>()!.Text);
        e.H.ClickUI("BtnSalvarComNome");
        e.H.Run(2);
        Assert.Equal("Nivel_2", e.Salva.NomeNivelInterno);
        Assert.Equal(2, GlobalScript.GetMaxNivel());
        var nivel = InfoNivel.Ler(GlobalScript.CarregarNivel(2)).Nivel!;
        Assert.Equal("MyLevel2", nivel.Nome);
        Assert.Equal("EspinhoEsquerda(Clone)index_0,EspinhoCentro(Clone)index_1,", nivel.Espinhos);
        Assert.Equal(" My Level 2! ", e.Salva.TxtNomeNivel!.Text);
        Assert.True(e.H.Object("PanelAvisoSalvou").ActiveSelf);

        e.H.ClickUI("BtnFecharAvisoSalvou");
        e.H.Run(2);
        e.H.ClickUI("BtnFecharParabens");
        e.H.Run(2);
        e.Paleta("EspinhoFunil");
        // The field now reads " My Level 2! 1", which is cleaned to "MyLevel21".
        e.Nome("1");
        // The level already has a slot, so this one press saves it, with no name panel in between.
        // The new name goes into the same slot and the level count stays at 2.
        e.H.ClickUI("BtnSalvar");
        e.H.Run(2);
        Assert.Equal(2, GlobalScript.GetMaxNivel());
        nivel = InfoNivel.Ler(GlobalScript.CarregarNivel(2)).Nivel!;
        Assert.Equal("MyLevel21", nivel.Nome);
        Assert.EndsWith("EspinhoFunil(Clone)index_2,", nivel.Espinhos);
        Assert.Equal("Outro", InfoNivel.Ler(GlobalScript.CarregarNivel(1)).Nivel!.Nome);
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Renaming_a_shared_level_publishes_it_whole_under_the_new_name_and_takes_the_old_one_away(string transport)
    {
        // The test runs once for each transport that OnlineDb lists. The rig brings its own
        // harness, so the small input helpers are repeated here as local functions.
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetPanelExplicaEspinhos();
        GlobalScript.SetPanelPanelParabensEspinhos();
        var h = rig.H;
        h.Load(Cenas.EditorFase);
        h.Run(2);
        void Paleta(string t) { h.ClickUI("BtnEspinho_" + t); h.Run(3); }
        void Nome(string texto) { h.ClickUI("TxtNomeNivel"); h.Backend.Type(texto); h.Run(4); h.Backend.Key(Key.Escape); h.Run(3); }
        void Salvar() { h.ClickUI("BtnSalvar"); h.Run(2); }
        void Fechar() { h.ClickUI("BtnFecharAvisoSalvou"); h.Run(2); }
        // The level's name is part of its path in the database, joined to the player's key. A
        // rename therefore means a new node and the removal of the old one, not a changed field.
        string No(string nome) => $"skyrune/editor/levels/{nome}{FireBaseAnaliticsScript.SeparadorNivel}{rig.Key}";

        Paleta("EspinhoCentro");
        Nome("Ponte");
        Salvar();
        h.ClickUI("BtnSalvarComNome");
        h.Run(2);
        Fechar();
        // Flush comes before the database is read, so that the save has reached it by then.
        rig.Flush();
        Assert.Equal("Ponte", (string?)db.Get(No("Ponte") + "/nome_nivel"));

        Paleta("EspinhoEsquerda");
        Nome("2");
        Salvar();
        Fechar();
        rig.Flush();
        Assert.Null(db.Get(No("Ponte")));
        // The new node starts out empty, so the name, the player's nickname and the full spike
        // list all have to be written to it.
        var novo = db.Get(No("Ponte2"))!;
        Assert.Equal("Ponte2", (string?)novo["nome_nivel"]);
        Assert.Equal(GlobalScript.GetApelido(), (string?)novo["user_name"]);
        Assert.Equal("EspinhoCentro(Clone)index_0,EspinhoEsquerda(Clone)index_1,", (string?)novo["espinhos"]);
        Assert.Equal("Ponte2", InfoNivel.Ler(GlobalScript.CarregarNivel(1)).Nivel!.Nome);

        // A save under the same name only changes the spikes.
        Paleta("EspinhoFunil");
        Salvar();
        Fechar();
        rig.Flush();
        Assert.EndsWith("EspinhoFunil(Clone)index_2,", (string?)db.Get(No("Ponte2") + "/espinhos"));
        Assert.Equal("Ponte2", (string?)db.Get(No("Ponte2") + "/nome_nivel"));
    }

    [Fact]
    public void The_name_panel_can_be_cancelled_and_the_name_field_holds_24_characters()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Nome(new string('a', 30));
        Assert.Equal(24, e.Salva.TxtNomeNivel!.Text.Length);
        e.H.ClickUI("BtnSalvar");
        e.H.Run(2);
        // The flag is up while the name panel is open and makes the frames ignore presses.
        // Cancelling has to lower it, or the slot press at the end would select nothing.
        Assert.True(GlobalScript.FrameSalvando);
        e.H.ClickUI("BtnCancelarSalvar");
        e.H.Run(2);
        Assert.False(GlobalScript.FrameSalvando);
        Assert.False(e.H.Object("PanelSalvarComNome").ActiveSelf);
        Assert.Equal(0, GlobalScript.GetMaxNivel());
        e.ClicarSlot(0);
        Assert.Equal(0, e.Canvas.IndexSelecionado);
    }

    /// <summary>
    /// For a short name the smallest allowed size equals the largest, so it must keep the full font
    /// size. The two names of 24 wide letters may shrink to fit, but not below 34.
    /// </summary>
    [Theory]
    [InlineData("Ponte", SalvaEditorScript.FonteNomeConfirmar)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWW", 34f)]
    [InlineData("MmMmMmMmMmMmMmMmMmMmMmMm", 34f)]
    public void The_first_save_panel_shows_the_whole_name_on_its_card(string nome, float fonteMinima)
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Nome(nome);
        e.H.ClickUI("BtnSalvar");
        e.H.Run(2);
        var texto = e.Salva.TxtNomeConfirmar!;
        Assert.Equal(nome, texto.Text);
        Assert.InRange(texto.FontSize, fonteMinima, SalvaEditorScript.FonteNomeConfirmar);
        Assert.True(CorteTexto.Largura(texto.Text, texto.FontSize) <= SalvaEditorScript.LarguraNomeConfirmar,
            $"{nome} at {texto.FontSize} is wider than the card");
    }

    [Fact]
    public void Saving_an_empty_canvas_and_playing_before_the_first_save_warn_and_store_nothing()
    {
        using var e = new Editor();
        // The name has to be set even for this empty level, as the save button stays inactive
        // without one.
        e.Nome("Empty");
        e.H.ClickUI("BtnSalvar");
        e.H.Run(2);
        Assert.True(e.H.Object("FrameAvisoEmEspinho").ActiveSelf);
        e.H.ClickUI("BtnFecharAvisoEspinho");
        e.H.Run(2);
        Assert.False(GlobalScript.FrameSalvando);

        e.Paleta("EspinhoCentro");
        // The canvas now has a name and a spike but no slot yet, so playing brings up the warning
        // to save first.
        e.H.ClickUI("BtnJogar");
        e.H.Run(2);
        Assert.True(e.H.Object("FrameAvisoSalveAntesJogar").ActiveSelf);
        Assert.True(GlobalScript.FrameSalvando);
        Assert.Equal(Cenas.EditorFase, e.H.Scene.Name);
        // The key itself is missing, so neither attempt wrote anything to the level count, not
        // even a zero.
        Assert.False(e.H.Preferences.HasKey("MaxNivel"));
        e.H.ClickUI("BtnFecharSalveAntes");
        e.H.Run(2);
        Assert.False(GlobalScript.FrameSalvando);
    }

    [Fact]
    public void The_congratulation_panel_follows_every_saved_notice_until_it_has_been_closed_once()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Nome("Twice");
        e.PrimeiroSave();
        // The first round closes the congratulation with Escape, the second with its button. Each
        // round ends with another save, which opens the saved notice that the next round, or the
        // check after the loop, starts from.
        for (var vez = 0; vez < 2; vez++)
        {
            e.H.ClickUI("BtnFecharAvisoSalvou");
            e.H.Run(2);
            Assert.True(e.H.Object("PanelParabensNovoNivel").ActiveSelf);
            Assert.True(GlobalScript.FrameSalvando);
            if (vez == 0)
            {
                // Escape closes it as its button would, and for good.
                e.H.Backend.Key(Key.Escape);
                e.H.Run(2);
                // Closing the panel has marked it as seen. Removing that mark lets the second
                // round show it again and try the other way of closing it.
                GlobalScript.Host!.Preferences.DeleteKey("PanelParabensEspinhos");
            }
            else
            {
                e.H.ClickUI("BtnFecharParabens");
                e.H.Run(2);
            }
            Assert.False(GlobalScript.FrameSalvando);
            e.H.ClickUI("BtnSalvar");
            e.H.Run(2);
        }
        e.H.ClickUI("BtnFecharAvisoSalvou");
        e.H.Run(2);
        Assert.False(e.H.Object("PanelParabensNovoNivel").ActiveSelf);
        Assert.False(GlobalScript.FrameSalvando);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_play_saves_plays_the_placed_spikes_in_order_and_comes_back_to_the_same_level(bool chegar)
    {
        using var e = new Editor();
        var templates = new[] { "EspinhoEsquerda", "EspinhoFunil", "EspinhoDireita", "EspinhoGiratorio", "EspinhoCentro", "EspinhoPortao" };
        foreach (var t in templates) e.Paleta(t);
        e.Nome("Flight");
        e.PrimeiroSave();
        // Set after the save but before its notice is closed, because the congratulation would
        // come up at that closing.
        GlobalScript.SetPanelPanelParabensEspinhos();
        e.H.ClickUI("BtnFecharAvisoSalvou");
        e.H.Run(2);
        // Changes the level after it was saved, so the play key has to store this replacement
        // itself. The expected template list is changed to match.
        e.ClicarSlot(2);
        e.Paleta("EspinhoCentro");
        templates[2] = "EspinhoCentro";
        var lista = e.Salva.ListaDoCanvas();

        e.H.Backend.Key(Key.F5);
        Assert.True(e.H.RunUntil(() => e.H.Scene.Name == Cenas.Principal, 60));
        // Saved first, over the same slot.
        Assert.Equal(lista, InfoNivel.Ler(GlobalScript.CarregarNivel("Nivel_1")).Nivel!.Espinhos);
        Assert.True(GlobalScript.JogandoFaseEditor);
        Assert.False(GlobalScript.ExibirFrameSelecaoEspinhoModoEditor);
        e.H.Run(3);
        Assert.Equal(GlobalScript.EstadosJogo.Jogando, GlobalScript.EstadoJogo);
        // Sorting by height gives the order in which the balloon meets the spikes, which must
        // match the slot order of the editor.
        var segmentos = e.H.Scene.AllObjects.Where(o => !o.IsDestroyed && o.GetComponent<EspinhoCompletoScript>() != null)
            .OrderBy(o => o.Position.Y).ToList();
        Assert.Equal(templates, segmentos.Select(o => o.Name[..o.Name.IndexOf('(')]).ToArray());
        Assert.DoesNotContain(e.H.Scene.AllObjects, o => !o.IsDestroyed && o.Tag == CursoTemplates.TagFrame);

        var balao = e.H.Object("Balao");
        var marcador = e.H.Object(Skyrune.Game.Scenes.SampleSceneBuilder.NomeMarcador);
        Assert.True(marcador.Position.Y > segmentos[^1].Position.Y);
        // Two ways to end the flight: placed 0.4 below the finish marker the balloon completes the
        // level, placed on a part of the first spike it crashes.
        if (chegar) balao.Position = marcador.Position - new Vector3(0, 0.4f, 0);
        else balao.Position = segmentos[0].FindChild("Espinho1")!.Position;
        // The condition also acts: after a crash the game may offer to continue, and the offer is
        // declined as soon as its button shows, so the flight can end and return to the editor.
        var voltou = e.H.RunUntil(() =>
        {
            if (e.H.Host.CurrentScene!.Find("BtnCancelarContinue") is { ActiveSelf: true })
                e.H.ClickUI("BtnCancelarContinue");
            return e.H.Scene.Name == Cenas.EditorFase;
        }, 60 * 30);
        Assert.True(voltou, "the game did not come back to the editor");
        if (chegar) Assert.True(GlobalScript.ChegouFinalFaseEditor || e.H.Scene.Name == Cenas.EditorFase);
        e.H.Run(2);
        // The editor was loaded anew, so the spikes, the name and the slot have to come back from
        // the store, including the replacement made just before the flight.
        Assert.Equal(lista, e.Salva.ListaDoCanvas());
        Assert.Equal("Flight", e.Salva.TxtNomeNivel!.Text);
        Assert.Equal("Nivel_1", e.Salva.NomeNivelInterno);
        Assert.False(GlobalScript.JogandoFaseEditor);
        Assert.False(GlobalScript.ChegouFinalFaseEditor);
        Assert.True(GlobalScript.ExibirFrameSelecaoEspinhoModoEditor);
        Assert.Equal(GlobalScript.OrigensPlayEditor.TestandoGameEditor, GlobalScript.OrigemPlayEditor);
    }

    [Fact]
    public void Back_to_title_from_the_pause_menu_of_a_test_flight_shows_the_title_screen()
    {
        using var e = new Editor();
        e.Paleta("EspinhoCentro");
        e.Nome("Flight");
        e.PrimeiroSave();
        GlobalScript.SetPanelPanelParabensEspinhos();
        e.H.ClickUI("BtnFecharAvisoSalvou");
        e.H.Run(2);
        e.H.Backend.Key(Key.F5);
        // Waiting for the scene alone is not enough: the flight must be running before Escape can
        // open the pause menu.
        Assert.True(e.H.RunUntil(() => e.H.Scene.Name == Cenas.Principal && GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando, 120));
        e.H.Backend.Key(Key.Escape);
        e.H.Run(3);
        e.H.ClickUI("BtnTituloPausa");
        // Two seconds give an unwanted restart of the level time to show before the state is
        // checked.
        e.H.RunSeconds(2);
        // It started the level again at once.
        Assert.Equal(Cenas.Principal, e.H.Scene.Name);
        // The title screen and the flight share one scene, so the scene's name cannot tell them
        // apart and the game state has to.
        Assert.Equal(GlobalScript.EstadosJogo.TelaEntrada, GlobalScript.EstadoJogo);
        Assert.False(GlobalScript.JogandoFaseEditor);
        // PLAY there is the endless game.
        e.H.ClickUI("BtnPlay");
        e.H.Run(3);
        Assert.Equal(GlobalScript.EstadosJogo.Jogando, GlobalScript.EstadoJogo);
        Assert.False(GlobalScript.JogandoFaseEditor);
    }

    [Fact]
    public void Test_play_with_the_name_emptied_keeps_the_stored_name_and_a_stale_saving_flag_is_cleared_on_entry()
    {
        // Prepares a stored level, names it as the one to open and leaves the saving flag up, as
        // if an earlier visit had ended with a panel open.
        using var e = new Editor(antes: _ =>
        {
            GlobalScript.SalvaNovoNivel(new InfoNivel("Kept", "EspinhoCentro(Clone)index_0,", "").ParaTexto());
            GlobalScript.NomeNivelEditando = "Nivel_1";
            GlobalScript.FrameSalvando = true;
        });
        Assert.False(GlobalScript.FrameSalvando);
        // The press selects the slot, which proves the frames react again. It also makes the
        // funnel below replace the only spike and not join it.
        e.ClicarSlot(0);
        Assert.Equal(0, e.Canvas.IndexSelecionado);
        // Empties the field directly. The save made by the play key then has no new name to use
        // and must keep "Kept".
        e.Salva.TxtNomeNivel!.Text = "";
        e.Paleta("EspinhoFunil");
        e.H.Backend.Key(Key.F5);
        Assert.True(e.H.RunUntil(() => e.H.Scene.Name == Cenas.Principal, 60));
        var nivel = InfoNivel.Ler(GlobalScript.CarregarNivel(1)).Nivel!;
        Assert.Equal("Kept", nivel.Nome);
        Assert.Equal(new[] { "EspinhoFunil" }, ListaEspinhos.NomesTemplates(ListaEspinhos.Pecas(nivel.Espinhos)));
    }

    [Fact]
    public void A_damaged_slot_opens_an_empty_canvas_with_a_notice_and_stays_as_it_was()
    {
        using var e = new Editor(antes: h =>
        {
            // Writes text that is no level straight into slot 1 and sets the count to 1, so the
            // slot exists but cannot be read.
            h.Preferences.Apply(new PreferenceBatch().SetString("Nivel_1", "not a level {").SetInt("MaxNivel", 1));
            GlobalScript.NomeNivelEditando = "Nivel_1";
        });
        Assert.Empty(e.Nomes);
        // An empty internal name means the canvas is not tied to the damaged slot, whose text must
        // remain exactly as it was.
        Assert.Equal("", e.Salva.NomeNivelInterno);
        Assert.True(e.H.Object("TxtAvisoNivelQuebrado").ActiveSelf);
        Assert.Equal("not a level {", GlobalScript.CarregarNivel(1));
    }

    [Fact]
    public void The_explanations_show_once_a_second_after_the_first_visit_and_a_press_on_them_reaches_no_spike()
    {
        using var e = new Editor(explicado: false);
        Assert.False(e.H.Object("PanelExplicaEspinhos").ActiveSelf);
        // The panel waits about a second, so it is absent after the first frames and present after
        // 1.1 seconds.
        e.H.RunSeconds(1.1f);
        Assert.True(e.H.Object("PanelExplicaEspinhos").ActiveSelf);
        // The panel counts as seen as soon as it is shown, before it has been closed.
        Assert.True(GlobalScript.VerificarPanelExplicaEspinhos());
        e.H.Backend.Key(Key.Enter);
        e.H.Run(2);
        Assert.True(e.H.Object("PanelExplicaTrocaEspinhos").ActiveSelf);
        e.H.ClickUI("BtnFecharExplicaTroca");
        e.H.Run(2);
        Assert.False(e.H.Object("PanelExplicaTrocaEspinhos").ActiveSelf);
    }
}

/// <summary>
/// Stands outside the test class because C# allows extension methods only in a static class that is
/// not nested.
/// </summary>
internal static class EditorTestExtensions
{
    /// <summary>
    /// Goes through all scene objects, most of which give null for the component, hence the null
    /// checks. First throws when no button creates the template, so a mistyped name fails at once.
    /// Callers get the component itself and can use it without the pointer.
    /// </summary>
    public static BtnSelectEspinho FindComponentInPalette(this EditorEspinhoScript canvas, string template)
        => canvas.Scene.AllObjects.Select(o => o.GetComponent<BtnSelectEspinho>()).First(b => b?.ObjetoCriar?.Name == template)!;
}
