using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The editor's controller for everything that leaves the canvas: opens the level chosen in the level list,
/// saves it here and online, shows the notices that follow a save, and starts test play in the main scene,
/// which comes back to the editor with the same level open.
/// </summary>
public sealed class SalvaEditorScript : Component
{
    /// <summary>Longest name a player can type: it fits one row of the level list.</summary>
    public const int TamanhoMaximoNome = 24;

    public SceneObject? PanelParabensNovoNivel;
    public SceneObject? PanelAvisoCarregando;
    public SceneObject? FrameAvisoEmEspinho;
    public SceneObject? FrameAvisoSalveAntesJogar;
    public SceneObject? PanelAvisoSalvou;
    public SceneObject? BtnSalvar;
    public UIInputField? TxtNomeNivel;
    public EditorEspinhoScript? Editor;
    public SceneObject? PanelSalvarComNome;
    /// <summary>Asks before the way back throws away changes that are not saved.</summary>
    public SceneObject? PanelSairSemSalvar;
    /// <summary>Shows the name the first save will store, inside the name panel.</summary>
    public UIText? TxtNomeConfirmar;
    /// <summary>Shows why a stored level could not be opened (a damaged slot).</summary>
    public UIText? TxtAvisoNivelQuebrado;
    public string NomeNivelInterno = "";
    public FireBaseAnaliticsScript? Firebase;
    // The canvas and the typed name as last stored (or opened), to tell whether leaving loses anything.
    private string listaGuardada = "", nomeGuardado = "";

    /// <summary>The panels of this controller; while one is up the selection frames ignore touches.</summary>
    public bool PainelAberto
        => Aberto(PanelSalvarComNome) || Aberto(PanelAvisoSalvou) || Aberto(PanelParabensNovoNivel) || Aberto(FrameAvisoEmEspinho)
           || Aberto(FrameAvisoSalveAntesJogar) || Aberto(PanelAvisoCarregando) || Aberto(PanelSairSemSalvar);

    private static bool Aberto(SceneObject? o) => o is { ActiveSelf: true };

    protected override void Start()
    {
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        GlobalScript.ChegouFinalFaseEditor = false;
        GlobalScript.OrigemPlayEditor = GlobalScript.OrigensPlayEditor.TestandoGameEditor;
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = true;
        GlobalScript.JogandoFaseEditor = false;
        // No panel is up when the scene opens; a flag left set by an earlier visit would leave every frame dead.
        GlobalScript.FrameSalvando = false;
        if (TxtNomeNivel != null) TxtNomeNivel.CharacterLimit = TamanhoMaximoNome;
        if (GlobalScript.NomeNivelEditando != "")
        {
            NomeNivelInterno = GlobalScript.NomeNivelEditando;
            CarregarNivel();
        }
        Guardado();
    }

    private void Guardado()
    {
        listaGuardada = ListaDoCanvas();
        nomeGuardado = TxtNomeNivel?.Text ?? "";
    }

    /// <summary>Spikes on the canvas that differ from the stored level, or a name typed since: leaving would lose them.</summary>
    public bool TemAlteracoes => !CanvasVazio && (ListaDoCanvas() != listaGuardada || (TxtNomeNivel?.Text ?? "") != nomeGuardado);

    protected override void Update()
    {
        var pode = InfoNivel.TemNomeLimpo(TxtNomeNivel?.Text);
        if (BtnSalvar != null && BtnSalvar.ActiveSelf != pode) BtnSalvar.SetActive(pode);
        if (Aberto(PanelSalvarComNome)) MostrarNomeConfirmar();
    }

    /// <summary>Font size and width of the name in the first save's panel.</summary>
    public const float FonteNomeConfirmar = 60, LarguraNomeConfirmar = 860;

    private string? nomeConfirmarMostrado;

    /// <summary>The name the first save stores, in its panel: a long one of wide letters in a smaller font, so it stays on the card.</summary>
    private void MostrarNomeConfirmar()
    {
        var nome = NomeLimpo;
        if (TxtNomeConfirmar == null || nome == nomeConfirmarMostrado) return;
        nomeConfirmarMostrado = nome;
        (TxtNomeConfirmar.Text, TxtNomeConfirmar.FontSize) =
            CorteTexto.Ajustar(nome, LarguraNomeConfirmar, FonteNomeConfirmar * CorteTexto.AlturaLinha, FonteNomeConfirmar, 34);
    }

    /// <summary>The typed name in the form that is stored and published.</summary>
    public string NomeLimpo => InfoNivel.NomeLimpo(TxtNomeNivel?.Text);

    /// <summary>The spike list of the canvas: the placed spikes' names in slot order.</summary>
    public string ListaDoCanvas()
    {
        var nomes = new List<string>();
        if (Editor != null)
            for (var k = 0; k < Editor.EspinhosSelecionados.Count; k++) nomes.Add(NomeGuardado(Editor.EspinhosSelecionados[k].Name, k));
        return ListaEspinhos.Escrever(nomes);
    }

    /// <summary>
    /// A placed spike's name as stored: the canvas adds a slot marker to every name each time it closes a gap,
    /// so a long edit made each entry longer (a big level went past what the catalogue takes). Stored is the
    /// name up to its first marker and its slot, as the canvas names the spike when the level is opened again.
    /// </summary>
    private static string NomeGuardado(string nome, int slot)
    {
        var i = nome.IndexOf(EditorEspinhoScript.Marcador, StringComparison.Ordinal);
        return i < 0 ? nome : nome[..i] + EditorEspinhoScript.Marcador + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private bool CanvasVazio => Editor == null || Editor.EspinhosSelecionados.Count == 0;

    public void CarregarNivel()
    {
        var texto = GlobalScript.CarregarNivel(NomeNivelInterno);
        Platform.Log.Info("editor: level " + NomeNivelInterno + ": " + texto);
        var lido = InfoNivel.Ler(texto, NomeNivelInterno);
        if (lido.Nivel is not { } nivel)
        {
            // A damaged slot opens as a new, empty level; the stored text stays as it is.
            Platform.Log.Warning($"editor: {NomeNivelInterno} is not a level ({lido.Problema}); opening an empty canvas");
            if (TxtAvisoNivelQuebrado != null)
            {
                TxtAvisoNivelQuebrado.Text = $"{NivelLido.TextoQuebrado}: {NomeNivelInterno} could not be opened, so this is a new level.";
                TxtAvisoNivelQuebrado.Owner.SetActive(true);
            }
            NomeNivelInterno = "";
            return;
        }
        if (TxtNomeNivel != null) TxtNomeNivel.Text = nivel.Nome.Length > TamanhoMaximoNome ? nivel.Nome[..TamanhoMaximoNome] : nivel.Nome;
        Editor?.AddEspinhoPorNomes(ListaEspinhos.Pecas(nivel.Espinhos));
    }

    public void Salvar()
    {
        if (PainelAberto) return;
        Firebase?.SaveLog("Salvando Nivel Editor");
        GlobalScript.FrameSalvando = true;
        if (CanvasVazio)
        {
            Firebase?.SaveLog("Tentou salvar nivel sem espinho");
            FrameAvisoEmEspinho?.SetActive(true);
        }
        else if (NomeNivelInterno == "")
        {
            PanelSalvarComNome?.SetActive(true);
            MostrarNomeConfirmar();
        }
        else
        {
            SalvarSemNome();
            PanelAvisoSalvou?.SetActive(true);
        }
    }

    public void SalvarComNome()
    {
        var nome = NomeLimpo;
        // The save button hides for such a name; a key press must not store a nameless level either.
        if (nome == "" || CanvasVazio) return;
        var lista = ListaDoCanvas();
        Platform.Log.Info("espinhos => " + lista);
        NomeNivelInterno = GlobalScript.SalvaNovoNivel(new InfoNivel(nome, lista, "").ParaTexto());
        PanelSalvarComNome?.SetActive(false);
        PanelAvisoSalvou?.SetActive(true);
        Guardado();
        Firebase?.CriarNivelEditor(nome, lista);
    }

    /// <summary>Closes the name panel of a first save without saving.</summary>
    public void CancelarSalvarComNome()
    {
        PanelSalvarComNome?.SetActive(false);
        GlobalScript.FrameSalvando = false;
    }

    public void SalvarSemNome()
    {
        var lista = ListaDoCanvas();
        var nome = NomeLimpo;
        var antes = InfoNivel.Ler(GlobalScript.CarregarNivel(NomeNivelInterno)).Nivel?.Nome ?? "";
        // Test play saves too, even with the name field emptied: the level keeps the name it was stored with.
        if (nome == "") nome = antes;
        GlobalScript.EditarNivel(NomeNivelInterno, new InfoNivel(nome, lista, "").ParaTexto());
        Guardado();
        if (antes != "" && antes != nome)
        {
            // Renamed: online the level is keyed by its name, so it is published whole under the new one and
            // the old one goes. An update alone left it listed under its old name with its old spikes, beside
            // a nameless entry holding only the new spikes.
            Firebase?.CriarNivelEditor(nome, lista);
            Firebase?.RemoveNivelEditor(antes);
        }
        else Firebase?.AtualizarNivelEditor(nome, lista);
    }

    public void TestarFase()
    {
        if (PainelAberto) return;
        GlobalScript.FrameSalvando = true;
        if (NomeNivelInterno == "")
        {
            FrameAvisoSalveAntesJogar?.SetActive(true);
            return;
        }
        if (CanvasVazio)
        {
            FrameAvisoEmEspinho?.SetActive(true);
            return;
        }
        SalvarSemNome();
        var jogar = new List<string>();
        foreach (var e in Editor!.EspinhosSelecionados) jogar.Add(e.Name);
        PanelAvisoCarregando?.SetActive(true);
        GlobalScript.FrameSalvando = false;
        Platform.Log.Info("jogando nivel editor");
        GlobalScript.NomeNivelEditando = NomeNivelInterno;
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = false;
        GlobalScript.JogandoFaseEditor = true;
        GlobalScript.EspinhosJogandoEditor = jogar;
        GlobalScript.CarregaCenaComInterstical(Cenas.Principal, false);
    }

    public void RetornaListaFases() => GlobalScript.CarregaCenaComInterstical(Cenas.ListaFases, true);

    /// <summary>The back button and Escape: straight back to the level list, unless that would lose changes.</summary>
    public void Sair()
    {
        if (PainelAberto) return;
        if (!TemAlteracoes || PanelSairSemSalvar == null) { RetornaListaFases(); return; }
        GlobalScript.FrameSalvando = true;
        PanelSairSemSalvar.SetActive(true);
    }

    public void SairSemSalvar()
    {
        FecharSairSemSalvar();
        RetornaListaFases();
    }

    public void FecharSairSemSalvar()
    {
        GlobalScript.FrameSalvando = false;
        PanelSairSemSalvar?.SetActive(false);
    }

    public void FecharAvisoUmespinho()
    {
        GlobalScript.FrameSalvando = false;
        FrameAvisoEmEspinho?.SetActive(false);
    }

    public void FecharAvisoSalvou()
    {
        PanelAvisoSalvou?.SetActive(false);
        GlobalScript.FrameSalvando = false;
        if (!GlobalScript.VerificarPanelParabensEspinhos())
        {
            GlobalScript.FrameSalvando = true;
            PanelParabensNovoNivel?.SetActive(true);
        }
    }

    public void FecharPanelPanelParabensEspinhos()
    {
        GlobalScript.FrameSalvando = false;
        PanelParabensNovoNivel?.SetActive(false);
        GlobalScript.SetPanelPanelParabensEspinhos();
    }

    public void FecharAvisoSalveAntesJogar()
    {
        GlobalScript.FrameSalvando = false;
        FrameAvisoSalveAntesJogar?.SetActive(false);
    }

    /// <summary>The panels in the order they stack, top first: each with what Escape and what Enter do to it.</summary>
    private IEnumerable<(SceneObject? Painel, Action Fechar, Action Confirmar)> Paineis()
    {
        yield return (PanelParabensNovoNivel, FecharPanelPanelParabensEspinhos, FecharPanelPanelParabensEspinhos);
        yield return (PanelAvisoSalvou, FecharAvisoSalvou, FecharAvisoSalvou);
        yield return (PanelSalvarComNome, CancelarSalvarComNome, SalvarComNome);
        yield return (FrameAvisoEmEspinho, FecharAvisoUmespinho, FecharAvisoUmespinho);
        yield return (FrameAvisoSalveAntesJogar, FecharAvisoSalveAntesJogar, FecharAvisoSalveAntesJogar);
        // Escape keeps editing; Enter leaves, as the question's main button does.
        yield return (PanelSairSemSalvar, FecharSairSemSalvar, SairSemSalvar);
        // The loading notice leaves with the scene; nothing closes it.
        yield return (PanelAvisoCarregando, () => { }, () => { });
        if (Editor is { } ed)
        {
            yield return (ed.PanelExplicaEspinhos, ed.FecharEsplicaEspinhos, ed.FecharEsplicaEspinhos);
            yield return (ed.PanelExplicaTrocaEspinhos, ed.FecharEsplicaTrocaEspinhos, ed.FecharEsplicaTrocaEspinhos);
        }
    }

    /// <summary>
    /// Escape: closes the panel on top (as its button would), else clears the selection, else goes back to the
    /// level list.
    /// </summary>
    public void Voltar()
    {
        foreach (var (painel, fechar, _) in Paineis())
            if (Aberto(painel)) { fechar(); return; }
        if (Editor is { IndexSelecionado: >= 0 } e) e.Selecionar(-1);
        else Sair();
    }

    /// <summary>Enter: the main button of the panel on top; false when no panel is up.</summary>
    public bool Confirmar()
    {
        foreach (var (painel, _, confirmar) in Paineis())
            if (Aberto(painel)) { confirmar(); return true; }
        return false;
    }
}
