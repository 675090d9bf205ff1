using System.Globalization;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Game-wide state that survives scene loads, and the typed accessors of the preference store.
/// Everything here runs on the main thread, except the few accessors the cloud start-up calls from a worker.
/// </summary>
public static class GlobalScript
{
    public enum EstadosJogo { Nada = 0, TelaEntrada = 1, Jogando = 2, Morreu = 3, VerificaContinue = 4, Reiniciar = 5, ContinuarJogo = 6, Apelido = 7, TelaRecord = 8 }
    public enum EstadosInterruptor { Desligado = 0, Ligado = 1 }
    public enum OrigensPlayEditor { ListaFazesEditor = 0, TestandoGameEditor = 1 }
    public enum TiposListagenEditor { NiveisLocais = 0, NiveisGlobais = 1 }
    public enum EstadosInterstical { AguardandoSolicitar = 0, Carregando = 1, Carregado = 2, Mostrando = 3, Fechou = 4, Erro = 5 }

    /// <summary>The running host; set once by the program or a test before the first scene.</summary>
    public static GameHost? Host { get; private set; }
    /// <summary>Local date and time; tests replace it.</summary>
    public static Func<DateTime> Agora { get; set; } = () => DateTime.Now;

    private static IPreferences Prefs => Host?.Preferences ?? throw new InvalidOperationException("GlobalScript has no host.");

    // Game flow and the run.
    public static EstadosJogo EstadoJogo = EstadosJogo.TelaEntrada;
    public static int ContadorMovimentos;
    public static bool BalaoTempoInvencivel;
    public static bool RecompensarJogador;
    public static bool ClickPlay;
    public static bool ResetarMoedas;
    public static bool ReInicializar;
    public static bool NotificarRanking;
    public static bool NotificarLojaBaloes;

    // Flight and difficulty.
    public static float ForcaInteruptor;
    public static EstadosInterruptor EstadoInterruptor = EstadosInterruptor.Desligado;
    public static float VelocidadeBackGround;
    public static int IndexVelocidade;
    public static float EfeitoParticulas;

    // Screen profile.
    public static bool Res_1080_1920, Res_720_1280, Res_810_1440, Res_1080_2520, Res_810_1800;

    // Scene changes, advertising and online services.
    public static string? nomeCenaCarregar;
    public static volatile EstadosInterstical EstadoInterstical = EstadosInterstical.AguardandoSolicitar;
    private static volatile bool isFireBaseOk;
    /// <summary>Written last by the cloud start-up on a worker thread; volatile so its earlier writes are seen with it.</summary>
    public static bool IsFireBaseOk { get => isFireBaseOk; set => isFireBaseOk = value; }
    public static bool AgradecerBalaoColoridos, AgradecerBalaoStarWars, AgradecerBalaoNaves, AgradecerBalaoChifrudos, AgradecerBalaoBalonismo;

    // Level editor context.
    public static bool JogandoFaseEditor;
    public static OrigensPlayEditor OrigemPlayEditor = OrigensPlayEditor.ListaFazesEditor;
    public static List<string>? EspinhosJogandoEditor;
    public static bool ChegouFinalFaseEditor;
    public static bool ExibirFrameSelecaoEspinhoModoEditor;
    public static bool FrameSalvando;
    public static string NomeNivelEditando = "";
    public static int PaginaAtualListagemEditor = 1;
    public static TiposListagenEditor TipoListagemEditor = TiposListagenEditor.NiveisLocais;
    public static bool RecarregarPosDelecao;
    public static string? NomeNivelDeletar, NomeInternoNivelDeletar;
    /// <summary>Where each page of the online list starts: the key of the last entry of the page before it (page 1: none).</summary>
    public static List<string?> CursoresListagemGlobal = [null];
    /// <summary>The online list's name search ("" lists the whole catalogue).</summary>
    public static string BuscaListagemGlobal = "";
    /// <summary>A run is paused (its menu or its countdown is up): the flight controls take no input.</summary>
    public static bool JogoPausado;
    /// <summary>The unreadable preferences file this start moved aside has been told to the player.</summary>
    public static bool AvisouDadosIlegiveis;

    /// <summary>Binds the game to a host and puts every field back to its value at program start.</summary>
    public static void Inicializar(GameHost host)
    {
        Host = host;
        Agora = () => DateTime.Now;
        EstadoJogo = EstadosJogo.TelaEntrada;
        ContadorMovimentos = 0;
        BalaoTempoInvencivel = RecompensarJogador = ClickPlay = ResetarMoedas = ReInicializar = false;
        NotificarRanking = NotificarLojaBaloes = false;
        ForcaInteruptor = 0;
        EstadoInterruptor = EstadosInterruptor.Desligado;
        VelocidadeBackGround = 0;
        IndexVelocidade = 0;
        EfeitoParticulas = 0;
        Res_1080_1920 = Res_720_1280 = Res_810_1440 = Res_1080_2520 = Res_810_1800 = false;
        nomeCenaCarregar = null;
        EstadoInterstical = EstadosInterstical.AguardandoSolicitar;
        IsFireBaseOk = false;
        AgradecerBalaoColoridos = AgradecerBalaoStarWars = AgradecerBalaoNaves = AgradecerBalaoChifrudos = AgradecerBalaoBalonismo = false;
        JogandoFaseEditor = false;
        OrigemPlayEditor = OrigensPlayEditor.ListaFazesEditor;
        EspinhosJogandoEditor = null;
        ChegouFinalFaseEditor = ExibirFrameSelecaoEspinhoModoEditor = FrameSalvando = false;
        NomeNivelEditando = "";
        PaginaAtualListagemEditor = 1;
        TipoListagemEditor = TiposListagenEditor.NiveisLocais;
        RecarregarPosDelecao = false;
        NomeNivelDeletar = NomeInternoNivelDeletar = null;
        CursoresListagemGlobal = [null];
        BuscaListagemGlobal = "";
        JogoPausado = false;
        AvisouDadosIlegiveis = false;
    }

    // Coins.
    public static int GetMoedas() => Prefs.GetInt("Moedas");
    public static void SetMoedas(int quantidade) => Prefs.AddInt("Moedas", quantidade);

    // Best score and its date.
    public static int GetRecord() => Prefs.GetInt("record");

    public static bool SetRecord(int record)
    {
        if (GetRecord() >= record) return false;
        var p = Prefs;
        p.SetInt("record", record);
        var now = Agora();
        p.SetString("diarecord", now.Day.ToString(CultureInfo.InvariantCulture));
        p.SetString("mesrecord", now.Month.ToString(CultureInfo.InvariantCulture));
        p.SetString("anorecord", now.Year.ToString(CultureInfo.InvariantCulture));
        p.SetString("horarecord", now.Hour.ToString(CultureInfo.InvariantCulture));
        p.SetString("minutorecord", now.Minute.ToString(CultureInfo.InvariantCulture));
        p.SetString("segundorecord", now.Second.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public static string GetDataRecord()
    {
        var p = Prefs;
        var dia = p.GetString("diarecord", "99");
        if (dia == "99") return "";
        static string Two(string s) => s.Length == 1 ? "0" + s : s;
        return $"{Two(dia)}/{Two(p.GetString("mesrecord", "99"))}/{p.GetString("anorecord", "99")} " +
               $"{Two(p.GetString("horarecord", "99"))}:{Two(p.GetString("minutorecord", "99"))}:{Two(p.GetString("segundorecord", "99"))}";
    }

    // Previous-records list: ",25,25,37".
    public static void SetRecordAnterior(int recordAnterior)
    {
        if (recordAnterior <= 0) { Prefs.SetString("recordAnterior", ""); return; }
        Prefs.SetString("recordAnterior", Prefs.GetString("recordAnterior") + "," + recordAnterior.ToString(CultureInfo.InvariantCulture));
    }

    public static int[] GetRecordsAnteriores()
    {
        var text = Prefs.GetString("recordAnterior");
        if (text.Length == 0) return Array.Empty<int>();
        var result = new List<int>();
        foreach (var piece in text.Split(','))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) result.Add(v);
        return result.ToArray();
    }

    // Nickname and player key.
    public static string GetApelido() => Prefs.GetString("Apelido");
    public static void SetApelido(string apelido) => Prefs.SetString("Apelido", apelido);
    public static string GetKeyFireBase() => Prefs.GetString("KeyFirebaseDB");
    public static void SetKeyFireBase(string key) => Prefs.SetString("KeyFirebaseDB", key);

    // Once-only notices.
    public static bool AvisouTrocaBalao()
    {
        if (Prefs.GetString("AvisouTrocaBalao", "N") == "N")
        {
            Prefs.SetString("AvisouTrocaBalao", "S");
            return false;
        }
        return true;
    }

    public static bool AvisarFacebook()
    {
        if (Prefs.GetString("AvisarFacebook", "") == "")
        {
            Prefs.SetString("AvisarFacebook", "S");
            return true;
        }
        return false;
    }

    public static bool VerificarPanelBoasVindas() => Prefs.GetString("PanelBoasVindas", "N") == "S";
    public static void SetPanelBoasVindas() => Prefs.SetString("PanelBoasVindas", "S");
    public static bool VerificarPanelExplicaEspinhos() => Prefs.GetString("PanelExplicaEspinhos", "N") == "S";
    public static void SetPanelExplicaEspinhos() => Prefs.SetString("PanelExplicaEspinhos", "S");
    public static bool VerificarPanelParabensEspinhos() => Prefs.GetString("PanelParabensEspinhos", "N") == "S";
    public static void SetPanelPanelParabensEspinhos() => Prefs.SetString("PanelParabensEspinhos", "S");

    // Counters.
    public static void AddJogadas() => Prefs.AddInt("qtdJogadas", 1);

    /// <summary>Draws the next log number in one indivisible step (the cloud start-up calls it from a worker).</summary>
    public static int GetContLog(bool nextCount) => Prefs.AddInt("ContLog", nextCount ? 1 : 0);

    // Selected balloon and categories.
    public static string GetBalaoSelecionado() => Prefs.GetString("BalaoSelecionado");
    public static void SetBalaoSelecionado(string nomeBalao) => Prefs.SetString("BalaoSelecionado", nomeBalao);
    public static string GetBalaoSelecionadoSprite() => Prefs.GetString("BalaoSelecionadoSprite");
    public static void SetBalaoSelecionadoSprite(string nomeBalao) => Prefs.SetString("BalaoSelecionadoSprite", nomeBalao);
    public static void SetCategoriaBalaoComprado(string categoria) => Prefs.SetString("categoria_" + categoria, categoria);
    public static bool GetCategoriaBalaoComprado(string categoria) => Prefs.GetString("categoria_" + categoria) != "";

    // Local levels (slots "Nivel_1" ... "Nivel_" + "MaxNivel").
    public static NiveisLocais Niveis => new(Prefs, Host?.Log);
    public static int GetMaxNivel() => Niveis.GetMaxNivel();
    public static void SetMaxNivel(int nivel) => Niveis.SetMaxNivel(nivel);
    public static string CarregarNivel(int numNivelInterno) => Niveis.Carregar(numNivelInterno);
    public static string CarregarNivel(string nomeNivelInterno) => Niveis.Carregar(nomeNivelInterno);
    public static string SalvaNovoNivel(string nivelJson) => Niveis.SalvaNovo(nivelJson);
    public static void EditarNivel(string nome, string nivelJson) => Niveis.Editar(nome, nivelJson);

    /// <summary>Deletes the level whose slot name is in <see cref="NomeInternoNivelDeletar"/> and closes the gap.</summary>
    public static void DeletarNivel() => Niveis.Deletar(NomeInternoNivelDeletar);

    /// <summary>One-time reset of the local best score.</summary>
    public static void ZerarRanking_V1_6()
    {
        if (Prefs.GetString("ZerarRanking_V1_6") == "S") return;
        foreach (var key in new[] { "record", "diarecord", "mesrecord", "anorecord", "horarecord", "minutorecord", "segundorecord" })
            Prefs.DeleteKey(key);
        Prefs.SetString("ZerarRanking_V1_6", "S");
    }

    // Advertising identifiers, both settings.
    public static string GetIDApp() => GameOptions.Atual.AdAppId;
    public static string GetIDInterstitial() => GameOptions.Atual.AdUnitId;

    /// <summary>
    /// The one scene change of the game: for even draws, with ads allowed and an interstitial loaded
    /// (or inside the engine's editor), the change goes through the ad scene.
    /// </summary>
    public static void CarregaCenaComInterstical(string nomeCena, bool showAds)
    {
        var host = Host ?? throw new InvalidOperationException("GlobalScript has no host.");
        var r = host.Random.Range(1, 10);
        if (showAds && r % 2 == 0 && (EstadoInterstical == EstadosInterstical.Carregado || host.Platform.IsEditor))
        {
            nomeCenaCarregar = nomeCena;
            host.LoadScene(Cenas.Interstical);
            return;
        }
        host.LoadScene(nomeCena);
    }
}
