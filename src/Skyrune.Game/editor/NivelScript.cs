using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>One row of the level list: a level's name and the buttons for its kind.</summary>
public sealed class NivelScript : Component
{
    public enum TiposInfoNivel { Local = 0, Global = 1 }

    /// <summary>Longest name a row shows; longer ones are cut with an ellipsis.</summary>
    public const int MaxNomeVisivel = 22;
    /// <summary>Font sizes of a row's name and author lines.</summary>
    public const float FonteNome = 48, FonteAutor = 30;
    /// <summary>Room for the name, from its left edge to the row's first button (own rows have three, shared ones one).</summary>
    public const float LarguraNomeLocal = 490, LarguraNomeOnline = 740;
    /// <summary>The delete question's font and width.</summary>
    public const float FontePergunta = 54, LarguraPergunta = 860;
    public const string TextoSemNome = "(no name)";

    public SceneObject? PanelAvisoDeletarNivel, PanelAvisoCarregando;
    public SceneObject? BtnDelete, BtnEdit, BtnPlay, BtnPlayFirebase;
    public TiposInfoNivel TipoInfoNivel;
    public string NomeInternoNivel = "";
    /// <summary>The level's name as stored or published (used to address its online node); the row shows a safe form of it.</summary>
    public string NomeNivel = "";
    public List<string> Espinhos = new();
    /// <summary>A local slot whose text is not a level: it can only be edited or deleted.</summary>
    public bool Quebrado;
    /// <summary>Online rows: the author's nickname and the catalogue key (named in the debug log).</summary>
    public string Autor = "", ChaveOnline = "";
    public FireBaseAnaliticsScript? Firebase;
    /// <summary>The label of the child named "Text".</summary>
    public UIText? tituloNivel;
    public UIText? TextAutor;

    // The shown texts are rebuilt only when the row's name or author changes, not every frame.
    private string? nomeDe, autorDe;
    private bool quebradoDe;
    private TiposInfoNivel tipoDe;

    protected override void Start()
    {
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        tituloNivel ??= Owner.FindChild("Text")?.GetComponent<UIText>();
    }

    protected override void Update()
    {
        if (tituloNivel != null && (!ReferenceEquals(nomeDe, NomeNivel) || quebradoDe != Quebrado || tipoDe != TipoInfoNivel))
        {
            nomeDe = NomeNivel;
            quebradoDe = Quebrado;
            tipoDe = TipoInfoNivel;
            var nome = Quebrado ? NivelLido.TextoQuebrado : NomeNaLinha(NomeNivel, TipoInfoNivel == TiposInfoNivel.Local);
            if (tituloNivel.Text != nome) tituloNivel.Text = nome;
        }
        if (TextAutor != null && !ReferenceEquals(autorDe, Autor))
        {
            autorDe = Autor;
            TextAutor.Text = Autor.Length > 0 ? "by " + CorteTexto.Caber(NomeVisivel(Autor), LarguraNomeOnline - CorteTexto.Largura("by ", FonteAutor), FonteAutor) : "";
            // A name alone sits in the middle of the row; with an author line it moves up.
            if (tituloNivel != null) tituloNivel.AnchoredPosition = tituloNivel.AnchoredPosition with { Y = Autor.Length > 0 ? 16 : 0 };
        }
        var local = TipoInfoNivel == TiposInfoNivel.Local;
        Ativar(BtnPlayFirebase, !local);
        Ativar(BtnDelete, local);
        Ativar(BtnEdit, local);
        Ativar(BtnPlay, local && !Quebrado);
    }

    private static void Ativar(SceneObject? o, bool ativo)
    {
        if (o != null && o.ActiveSelf != ativo) o.SetActive(ativo);
    }

    /// <summary>A level's name as its row shows it: safe, and cut where it would run under the row's buttons.</summary>
    public static string NomeNaLinha(string? nome, bool local)
        => CorteTexto.Caber(NomeVisivel(nome), local ? LarguraNomeLocal : LarguraNomeOnline, FonteNome, negrito: true);

    /// <summary>The delete confirmation's question, the name cut to fit the panel.</summary>
    public static string PerguntaDeletar(string? nome)
        => "Delete \"" + CorteTexto.Caber(NomeVisivel(nome), LarguraPergunta - CorteTexto.Largura("Delete \"\"?", FontePergunta, true), FontePergunta, true) + "\"?";

    /// <summary>
    /// What a row may show of a name from the device or the catalogue: control characters dropped,
    /// cut to <see cref="MaxNomeVisivel"/> characters (whole surrogate pairs), "(no name)" for nothing left.
    /// </summary>
    public static string NomeVisivel(string? nome)
    {
        if (string.IsNullOrEmpty(nome)) return TextoSemNome;
        var sb = new System.Text.StringBuilder(Math.Min(nome.Length, MaxNomeVisivel + 1));
        var contados = 0;
        for (var i = 0; i < nome.Length; i++)
        {
            var c = nome[i];
            if (char.IsControl(c) || char.IsLowSurrogate(c)) continue;
            var par = char.IsHighSurrogate(c);
            if (par && (i + 1 >= nome.Length || !char.IsLowSurrogate(nome[i + 1]))) continue;
            if (contados == MaxNomeVisivel)
            {
                sb.Append('…');
                break;
            }
            sb.Append(c);
            if (par) sb.Append(nome[++i]);
            contados++;
        }
        var texto = sb.ToString().Trim();
        return texto.Length == 0 ? TextoSemNome : texto;
    }

    // ---- buttons ----

    public void EditarNivel()
    {
        Firebase?.SaveLog("Editando Nivel");
        PanelAvisoCarregando?.SetActive(true);
        GlobalScript.NomeNivelEditando = NomeInternoNivel;
        GlobalScript.CarregaCenaComInterstical(Cenas.EditorFase, false);
    }

    public void DeletarNivel()
    {
        Firebase?.SaveLog("Deletando Nivel");
        GlobalScript.NomeNivelDeletar = NomeNivel;
        GlobalScript.NomeInternoNivelDeletar = NomeInternoNivel;
        PanelAvisoDeletarNivel?.SetActive(true);
    }

    public void JogarFase()
    {
        Firebase?.SaveLog((TipoInfoNivel == TiposInfoNivel.Local ? "Jogando fase LOCAL editor:" : "Jogando fase FIREBASE editor:") + NomeNivel);
        Jogar();
    }

    public void JogarFaseFirebase()
    {
        Firebase?.SaveLog("Jogando fase FIREBASE editor");
        Jogar();
    }

    /// <summary>Hands the level to the main scene, which plays it and comes back here.</summary>
    private void Jogar()
    {
        PanelAvisoCarregando?.SetActive(true);
        Host.Log.Info("jogando nivel editor");
        var desconhecidos = ContarDesconhecidos(Espinhos);
        if (desconhecidos > 0)
            Host.Log.Warning($"level \"{NomeVisivel(NomeNivel)}\"{(ChaveOnline.Length > 0 ? " (" + FireBaseAnaliticsScript.Visivel(ChaveOnline) + ")" : "")}: " +
                             $"{desconhecidos} entries name no spike of this game and are left out");
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = false;
        GlobalScript.JogandoFaseEditor = true;
        GlobalScript.EspinhosJogandoEditor = Espinhos;
        GlobalScript.CarregaCenaComInterstical(Cenas.Principal, false);
    }

    private static HashSet<string>? nomesTemplates;

    /// <summary>How many meaningful entries of a play list name a template the course does not have.</summary>
    internal static int ContarDesconhecidos(IEnumerable<string> pecas)
    {
        nomesTemplates ??= Content.CourseValidator.Padrao.Curso.Segmentos.Select(s => s.Nome).ToHashSet(StringComparer.Ordinal);
        var n = 0;
        foreach (var nome in ListaEspinhos.NomesTemplates(pecas))
            if (!nomesTemplates.Contains(nome)) n++;
        return n;
    }
}
