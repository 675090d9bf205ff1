using System.Numerics;
using Skyrune.Engine;
using Estados = Skyrune.Game.FireBaseAnaliticsScript.EstadosListaNIveisGlobais;

namespace Skyrune.Game;

/// <summary>
/// The level list: the player's own levels or the online catalogue, seven to a page. The list shown and
/// its page live in <see cref="GlobalScript"/>, so coming back from play or the editor reopens them.
/// An online page is read after the last key of the page before it (kept per page), so every page
/// costs one small read, and a name search reads one key range the same way.
/// </summary>
public sealed class CarregaNiveisScript : Component
{
    public const string TextoTenteDeNovo = "Press ONLINE or change page to try again.";
    public const string TextoSemNiveis = "No levels yet. Press NEW LEVEL to make one!";
    public const string TextoSemOnline = "No shared levels yet.";
    /// <summary>How long the name search waits after the last key before it asks the database.</summary>
    public const float EsperaBusca = 0.4f;

    public SceneObject? PanelAvisoDeletarNivel, PanelAvisoCarregando;
    public Color CorBotaoSelecionado, CorBotaoNaoSelecionado, CorTextoSelecionado, CorNaoTextoSelecionado;
    public UIText? TextMeusNiveis, TextNiveisGlobais;
    public UIImage? ImagemBtnMeusNiveis, ImagemBtnNiveisGlobais;
    public FireBaseAnaliticsScript? Firebase;
    public List<SceneObject> Niveis = new();
    public int NiveisPorPagina = 7;
    public SceneObject? BotaoAnterior, BotaoProximo;
    public int maxNiveis;

    /// <summary>The read error or the empty-list notice (the client's error label), the hint under it, and the page number.</summary>
    public UIText? TextAviso, TextDica, TextPagina;
    /// <summary>The card behind <see cref="TextAviso"/>, shown while it has a text.</summary>
    public SceneObject? PainelAviso;
    public SceneObject? PainelBusca;
    public UIInputField? CampoBusca;

    /// <summary>The shown rows' count (tests and the keyboard).</summary>
    public int LinhasAtivas { get; private set; }
    /// <summary>An online page has been asked for and has not come yet.</summary>
    public bool Pedindo { get; private set; }
    /// <summary>True from a failed online read until the next request.</summary>
    public bool ErroLeitura { get; private set; }

    private string buscaDigitada = "";
    private float buscarEm = -1;

    private static int Pagina { get => GlobalScript.PaginaAtualListagemEditor; set => GlobalScript.PaginaAtualListagemEditor = value; }
    private static bool Online => GlobalScript.TipoListagemEditor == GlobalScript.TiposListagenEditor.NiveisGlobais;

    protected override void Start()
    {
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        Firebase?.SaveLog("Abriu editor");
        GlobalScript.ChegouFinalFaseEditor = false;
        GlobalScript.OrigemPlayEditor = GlobalScript.OrigensPlayEditor.ListaFazesEditor;
        if (Firebase != null && TextAviso != null) Firebase.LogText = TextAviso;
        if (CampoBusca != null) CampoBusca.Text = buscaDigitada = GlobalScript.BuscaListagemGlobal;

        if (Online)
        {
            ColorirAbas();
            PedirPaginaGlobal();
        }
        else
        {
            ColorirAbas();
            maxNiveis = GlobalScript.GetMaxNivel();
            CarregarNiveisLocais();
        }
    }

    protected override void Update()
    {
        if (Online && Firebase != null)
        {
            switch (Firebase.EstadoListaNiveisGlobais)
            {
                case Estados.Pronto:
                    Pedindo = false;
                    PanelAvisoCarregando?.SetActive(false);
                    Firebase.EstadoListaNiveisGlobais = Estados.AguardandoSolicitacao;
                    CarregarNiveisGlobais();
                    break;
                case Estados.Erro:
                    Firebase.EstadoListaNiveisGlobais = Estados.AguardandoSolicitacao;
                    MostrarErro();
                    break;
            }
        }
        if (GlobalScript.RecarregarPosDelecao)
        {
            GlobalScript.RecarregarPosDelecao = false;
            ListarNiveisLocais(true);
        }
        SeguirBusca();
    }

    // ---- tabs and pages ----

    public void ListarNiveisLocais(bool forcar)
    {
        if (!Online && !forcar) return;
        // An online read still under way is dropped: its answer is for a list no longer shown.
        if (Pedindo) PanelAvisoCarregando?.SetActive(false);
        Pedindo = false;
        ErroLeitura = false;
        GlobalScript.TipoListagemEditor = GlobalScript.TiposListagenEditor.NiveisLocais;
        ColorirAbas();
        Pagina = 1;
        maxNiveis = GlobalScript.GetMaxNivel();
        CarregarNiveisLocais();
    }

    /// <summary>The online tab: page 1 of the catalogue; pressed again after a failed read, it tries that page again.</summary>
    public void ListarNiveisGlobais()
    {
        if (Online)
        {
            if (ErroLeitura) PedirPaginaGlobal();
            return;
        }
        GlobalScript.TipoListagemEditor = GlobalScript.TiposListagenEditor.NiveisGlobais;
        ColorirAbas();
        Pagina = 1;
        PedirPaginaGlobal();
    }

    public void AvancaPagina() => MudarPagina(+1);

    public void VoltaPagina() => MudarPagina(-1);

    private void MudarPagina(int passo)
    {
        var nova = Pagina + passo;
        if (nova < 1) return;
        if (Online)
        {
            // A page is reached from the one before it, so its start is known; without one there is no such page.
            if (nova > GlobalScript.CursoresListagemGlobal.Count) return;
            Pagina = nova;
            PedirPaginaGlobal();
            return;
        }
        if (passo > 0 && NiveisPorPagina * Pagina >= maxNiveis) return;
        Pagina = nova;
        CarregarNiveisLocais();
    }

    private void ColorirAbas()
    {
        var online = Online;
        if (ImagemBtnMeusNiveis != null) ImagemBtnMeusNiveis.Color = online ? CorBotaoNaoSelecionado : CorBotaoSelecionado;
        if (TextMeusNiveis != null) TextMeusNiveis.Color = online ? CorNaoTextoSelecionado : CorTextoSelecionado;
        if (ImagemBtnNiveisGlobais != null) ImagemBtnNiveisGlobais.Color = online ? CorBotaoSelecionado : CorBotaoNaoSelecionado;
        if (TextNiveisGlobais != null) TextNiveisGlobais.Color = online ? CorTextoSelecionado : CorNaoTextoSelecionado;
        PainelBusca?.SetActive(online);
        if (!online && CampoBusca != null) CampoBusca.IsFocused = false;
    }

    // ---- own levels ----

    public void CarregarNiveisLocais()
    {
        var p = Math.Max(1, Pagina);
        var linhas = new List<(InfoNivel Nivel, bool Quebrado)>(NiveisPorPagina);
        for (var n = NiveisPorPagina * (p - 1) + 1; n <= NiveisPorPagina * p && n <= maxNiveis; n++)
        {
            var lido = GlobalScript.Niveis.Ler(n);
            if (lido.Nivel is { } nivel)
            {
                nivel.NomeInterno = lido.NomeInterno;
                linhas.Add((nivel, false));
            }
            else
            {
                Host.Log.Warning($"level slot {lido.NomeInterno} is not a level ({lido.Problema}); listed as broken");
                linhas.Add((new InfoNivel("", "", lido.NomeInterno), true));
            }
        }
        Preencher(linhas, NivelScript.TiposInfoNivel.Local, null, NiveisPorPagina * p < maxNiveis);
        MostrarAviso(linhas.Count == 0 ? TextoSemNiveis : "");
    }

    // ---- online levels ----

    /// <summary>Asks for the kept page: eight entries after its start, seven to show and one that means a next page.</summary>
    private void PedirPaginaGlobal()
    {
        var cursores = GlobalScript.CursoresListagemGlobal;
        if (Pagina > cursores.Count) Pagina = cursores.Count;
        if (Pagina < 1) Pagina = 1;
        ErroLeitura = false;
        MostrarAviso("");
        // The rows of the page before go while the new one loads, so none of them is played by mistake.
        ResetaBotoesNiveis();
        BotaoAnterior?.SetActive(false);
        BotaoProximo?.SetActive(false);
        if (Firebase == null)
        {
            MostrarErro();
            return;
        }
        PanelAvisoCarregando?.SetActive(true);
        Pedindo = true;
        Firebase.ObtemNiveisGlobais(NiveisPorPagina + 1, cursores[Pagina - 1], GlobalScript.BuscaListagemGlobal);
    }

    public void CarregarNiveisGlobais()
    {
        var lista = Firebase?.ListaNiveisGlobais ?? new List<NivelEditorFirebase>();
        maxNiveis = lista.Count;
        var linhas = new List<(InfoNivel Nivel, bool Quebrado)>(NiveisPorPagina);
        for (var i = 0; i < NiveisPorPagina && i < lista.Count; i++)
            linhas.Add((new InfoNivel(lista[i].nome_nivel, lista[i].espinhos, ""), false));
        var haMais = lista.Count > NiveisPorPagina;
        // The page after this one starts after its last entry; a shorter page ends the list here.
        var cursores = GlobalScript.CursoresListagemGlobal;
        if (cursores.Count > Pagina) cursores.RemoveRange(Pagina, cursores.Count - Pagina);
        if (haMais) cursores.Add(lista[NiveisPorPagina - 1].Chave);
        Preencher(linhas, NivelScript.TiposInfoNivel.Global, lista, haMais);
        Host.Log.Info($"Online levels, page {Pagina}: " + (linhas.Count == 0 ? "(none)" : string.Join(", ", linhas.Select(l => NivelScript.NomeVisivel(l.Nivel.Nome)))));
        MostrarAviso(linhas.Count > 0 ? "" : GlobalScript.BuscaListagemGlobal.Length > 0
            ? $"No shared level begins with \"{GlobalScript.BuscaListagemGlobal}\"." : TextoSemOnline);
    }

    private void MostrarErro()
    {
        ErroLeitura = true;
        Pedindo = false;
        PanelAvisoCarregando?.SetActive(false);
        Preencher(new List<(InfoNivel, bool)>(), NivelScript.TiposInfoNivel.Global, null, false);
        MostrarAviso(FireBaseAnaliticsScript.TextoErroScore, TextoTenteDeNovo);
    }

    private void MostrarAviso(string texto, string dica = "")
    {
        if (TextAviso != null)
        {
            TextAviso.Text = texto;
            // Alone on its card, the text sits in the middle; above its hint, it makes room for it.
            TextAviso.AnchoredPosition = new Vector2(0, dica.Length > 0 ? 28 : 0);
        }
        if (TextDica != null) TextDica.Text = dica;
        PainelAviso?.SetActive(texto.Length > 0);
    }

    // ---- rows ----

    private void Preencher(List<(InfoNivel Nivel, bool Quebrado)> linhas, NivelScript.TiposInfoNivel tipo, List<NivelEditorFirebase>? online, bool haMais)
    {
        LinhasAtivas = Math.Min(linhas.Count, Niveis.Count);
        for (var r = 0; r < Niveis.Count; r++)
        {
            var ativo = r < linhas.Count;
            Niveis[r].SetActive(ativo);
            if (!ativo || Niveis[r].GetComponent<NivelScript>() is not { } linha) continue;
            var (nivel, quebrado) = linhas[r];
            linha.TipoInfoNivel = tipo;
            linha.NomeInternoNivel = nivel.NomeInterno;
            linha.NomeNivel = nivel.Nome;
            linha.Quebrado = quebrado;
            linha.Espinhos = new List<string>(ListaEspinhos.Pecas(nivel.Espinhos));
            linha.Autor = online?[r].user_name ?? "";
            linha.ChaveOnline = online?[r].Chave ?? "";
            linha.PanelAvisoCarregando = PanelAvisoCarregando;
            linha.PanelAvisoDeletarNivel = PanelAvisoDeletarNivel;
        }
        BotaoAnterior?.SetActive(Pagina != 1);
        BotaoProximo?.SetActive(haMais);
        if (TextPagina != null) TextPagina.Text = linhas.Count == 0 && Pagina == 1 ? "" : "Page " + Pagina;
    }

    /// <summary>Deactivates the seven rows.</summary>
    public void ResetaBotoesNiveis()
    {
        foreach (var n in Niveis) n.SetActive(false);
        LinhasAtivas = 0;
    }

    // ---- name search ----

    /// <summary>Runs the search at once (Enter in the field).</summary>
    public void Buscar()
    {
        buscarEm = -1;
        var termo = InfoNivel.NomeLimpo(CampoBusca?.Text);
        buscaDigitada = CampoBusca?.Text ?? "";
        if (termo == GlobalScript.BuscaListagemGlobal && !ErroLeitura) return;
        GlobalScript.BuscaListagemGlobal = termo;
        GlobalScript.CursoresListagemGlobal = [null];
        Pagina = 1;
        if (Online) PedirPaginaGlobal();
    }

    private void SeguirBusca()
    {
        if (CampoBusca == null || !Online) return;
        if (CampoBusca.Text != buscaDigitada)
        {
            buscaDigitada = CampoBusca.Text;
            buscarEm = Time.Now + EsperaBusca;
        }
        if (buscarEm >= 0 && Time.Now >= buscarEm) Buscar();
    }
}
