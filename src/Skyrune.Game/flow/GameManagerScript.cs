/*
 * Runs the main scene as a state machine driven by GlobalScript.EstadoJogo, which button handlers,
 * other scripts and the entry actions here set. Update notices a change, and Entrar applies the
 * visibility table and then that state's own action. An entry action that sets a further state
 * does not run it itself; the next Update picks it up, so a crash steps through its states over
 * successive frames. Coins, the move counter, the fan's force and the one-shot flags live in
 * GlobalScript and are shared with the other scripts and scenes. Start must run first, as it finds
 * the audio source and analytics that the entry actions use.
 */
using System.Globalization;
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Controller of the main scene. Every frame it compares the game flow state with the one it last acted
/// on and runs the new state's entry actions; it also owns the title screen's handlers, the coin counter,
/// the blinking "new" badge and the music's pitch.
/// </summary>
public sealed class GameManagerScript : Component
{
    // Scene references.
    public SceneObject? BtnPlay, BtnEditor, BtnBaloes, BtnRecord, BtnComments, BtnFacebook;
    public SceneObject? TXTNovo;
    public SceneObject? Sensortatil, Ventilador;
    /// <summary>
    /// Two versions of one close button; Start activates one and hides the other, according to the
    /// screen resolution.
    /// </summary>
    public SceneObject? BtnFecharRecord, BtnFecharRecord1920;
    public SceneObject? PanelRecord;
    public RecordShowScript? RecordShow;
    public SceneObject? PanelApelido;
    public UIInputField? TextApelido;
    public SceneObject? BtnOkApelido;
    public SceneObject? DicaPadApelido;
    public SceneObject? PanelAvisoTrocaBalao, PanelAvisoFacebook;
    /// <summary>Tells the player that the saved data could not be read, so this is a fresh start.</summary>
    public SceneObject? PanelAvisoDadosIlegiveis;
    /// <summary>
    /// Shown by EntrarVerificaContinue when the draw gives an offer. Voltar reads the cancel
    /// button's active state to know whether an offer is open.
    /// </summary>
    public SceneObject? BtnContinuarSemAds, BtnCancelarContinue;
    public SceneObject? BtnConfiguracoes, BtnSair;
    public ConfiguracoesScript? Configuracoes;
    public DicaVentiladorScript? DicaVentilador;
    /// <summary>Short notes over the title screen (a store page that cannot be opened).</summary>
    public NotaTelaScript? Nota;
    public SceneObject? Balao;
    public GeradorEspinhos2Script? GeradorEspinhos;
    public TrocadorSkyboxScript? TrocadorSkybox;
    public ParabensRecordScript? ParabensRecord;
    public UIText? TextContador;
    public UIText? ContadorMoedas, ContadorMoedasShadow;
    public AudioClip[] Musicas = Array.Empty<AudioClip>();
    public AudioClip? SomMorreu;

    /// <summary>Which of the objects above show in which state; applied here on every state entry.</summary>
    public TabelaVisibilidade Visibilidade { get; } = new();

    // Run-time state.
    public GlobalScript.EstadosJogo estadoJogo = GlobalScript.EstadosJogo.Nada;
    public FireBaseAnaliticsScript? Firebase;
    public AudioSource? ass;
    /// <summary>
    /// Read once in Start and then kept, so the badge does not query the saved flag every frame.
    /// </summary>
    public bool mostrarTxtNovo;
    public float tempoPiscaNovo;

    public const float RestartBalaoX = -0.02f, RestartBalaoY = -0.66f;
    public static readonly Vector3 PosicaoBalaoInicial = new(RestartBalaoX, RestartBalaoY, 0);
    public static readonly Vector3 PosicaoCameraInicial = new(0, -0.00999999f, -10);

    /// <summary>
    /// Scratch list for the tag search in EntrarMorreu, reused between crashes and emptied after
    /// use so that it holds no spikes.
    /// </summary>
    private readonly List<SceneObject> espinhos = new();
    /// <summary>
    /// Starts at a value no real balance should have, so the first Update writes the counter even
    /// when the player has zero coins.
    /// </summary>
    private int moedasMostradas = int.MinValue;

    protected override void Start()
    {
        mostrarTxtNovo = !GlobalScript.VerificarPanelBoasVindas();
        var ar = Scene.FindWithTag("SoundAr")?.GetComponent<AudioSource>();
        if (ar != null)
        {
            ar.Volume = 0.25f;
            // Leaves a sound that is already playing alone, so it does not jump back to its
            // beginning.
            if (!ar.IsPlaying) ar.Play();
        }
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        ass = GetComponent<AudioSource>();

        var cam = Scene.MainCamera;
        if (GlobalScript.Res_720_1280 || GlobalScript.Res_1080_1920 || GlobalScript.Res_810_1440)
        {
            if (cam != null) cam.OrthographicSize = 4.4f;
            Subir(Ventilador, 0.67f);
            Subir(Sensortatil, 0.67f);
            BtnFecharRecord?.SetActive(false);
            BtnFecharRecord1920?.SetActive(true);
        }
        else
        {
            BtnFecharRecord?.SetActive(true);
            BtnFecharRecord1920?.SetActive(false);
        }
        if (GlobalScript.Res_810_1800 || GlobalScript.Res_1080_2520)
            if (cam != null) cam.OrthographicSize = 5.34f;

        // The coins and the best score are gone from the player's view: say why, once per start (not over an
        // editor level's run, which starts at once).
        if (!GlobalScript.AvisouDadosIlegiveis && !GlobalScript.JogandoFaseEditor && Host.Preferences is SqlitePreferences { MovedAsidePath: not null })
        {
            // Set only when the notice is really shown: an editor run skips this block and leaves
            // the notice for a later start of the scene.
            GlobalScript.AvisouDadosIlegiveis = true;
            Mostrar(PanelAvisoDadosIlegiveis, true);
        }

        // Sets the state to Jogando before the first Update, which then enters the run without a
        // click on play.
        if (GlobalScript.JogandoFaseEditor) Play();
    }

    /// <summary>
    /// Moves the object relative to where it stands, so a second call would add up: 0.67 twice
    /// gives 1.34. Start calls it once for each object.
    /// </summary>
    private static void Subir(SceneObject? o, float dy)
    {
        if (o == null) return;
        var p = o.LocalPosition;
        o.LocalPosition = new Vector3(p.X, p.Y + dy, p.Z);
    }

    protected override void Update()
    {
        PiscaTextNovo();

        // The state is copied before Entrar runs, so a change made by the entry action still
        // differs from the copy on the next frame. After a crash without an offer, one frame
        // enters Morreu, the next VerificaContinue and the next Reiniciar. A state that is
        // replaced before Update sees it is never entered, and setting the current state again
        // does nothing.
        if (GlobalScript.EstadoJogo != estadoJogo)
        {
            estadoJogo = GlobalScript.EstadoJogo;
            if (!Entrar(estadoJogo)) return;
        }

        if (GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Apelido && TextApelido != null)
        {
            BtnOkApelido?.SetActive(!string.IsNullOrWhiteSpace(TextApelido.Text));
            if (Input.AnyPadButtonDown) DicaPadApelido?.SetActive(true);
        }

        // Uses the live state, not the copy: when ContinuarJogo has just handed over to Jogando,
        // the pitch follows the fan in that same frame.
        if (ass != null) ass.Pitch = GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando ? GlobalScript.ForcaInteruptor : 1f;

        // The text is built and written only when the amount differs from the one on screen, not
        // on every frame.
        var moedas = GlobalScript.GetMoedas();
        if (moedas != moedasMostradas)
        {
            moedasMostradas = moedas;
            var texto = Digitos.Moedas(moedas);
            if (ContadorMoedas != null) ContadorMoedas.Text = texto;
            if (ContadorMoedasShadow != null) ContadorMoedasShadow.Text = texto;
        }
    }

    /// <summary>
    /// Passes the live state, which may already be one step ahead of estadoJogo when this frame's
    /// entry action changed it.
    /// </summary>
    protected override void LateUpdate() => Visibilidade.Manter(GlobalScript.EstadoJogo);

    /// <summary>The badge step: blinks "new" beside the editor button until the level browser has been seen.</summary>
    public void PiscaTextNovo()
    {
        if (TXTNovo == null) return;
        // The badge goes with its button: when Play hides the editor button, the next Update hides
        // the badge too.
        if (BtnEditor == null || !BtnEditor.ActiveSelf || !mostrarTxtNovo)
        {
            TXTNovo.SetActive(false);
            return;
        }
        if (Time.Now > tempoPiscaNovo)
        {
            TXTNovo.SetActive(!TXTNovo.ActiveSelf);
            tempoPiscaNovo = Time.Now + 0.5f;
        }
    }

    /// <summary>Runs a state's entry actions; false when the frame's work ends here (the scene is being left).</summary>
    private bool Entrar(GlobalScript.EstadosJogo estado)
    {
        // An editor level ends by leaving the scene: nothing of this one is shown again.
        if (estado == GlobalScript.EstadosJogo.Reiniciar && GlobalScript.JogandoFaseEditor)
        {
            // Returns before the visibility table and EntrarReiniciar are reached; the false also
            // makes Update skip the pitch and the coin counter.
            SairFaseEditor();
            return false;
        }
        // The table goes first so that the entry actions have the last word, as when
        // EntrarVerificaContinue shows the two offer buttons.
        Visibilidade.Entrar(estado);
        switch (estado)
        {
            case GlobalScript.EstadosJogo.TelaEntrada: RecordShow?.RecordOnScreen(); break;
            case GlobalScript.EstadosJogo.Jogando: EntrarJogando(); break;
            case GlobalScript.EstadosJogo.Morreu: EntrarMorreu(); break;
            case GlobalScript.EstadosJogo.VerificaContinue: EntrarVerificaContinue(); break;
            case GlobalScript.EstadosJogo.Reiniciar: EntrarReiniciar(); break;
            case GlobalScript.EstadosJogo.ContinuarJogo:
                // The flag must be up before the state becomes Jogando, since EntrarJogando reads
                // it on the next Update to start the invulnerability.
                GlobalScript.BalaoTempoInvencivel = true;
                DicaVentilador?.Mostrar();
                GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Jogando;
                break;
            case GlobalScript.EstadosJogo.Apelido: EntrarApelido(); break;
            case GlobalScript.EstadosJogo.TelaRecord: RecordShow?.RecordOnScreen(); break;
        }
        return true;
    }

    private static void Mostrar(SceneObject? o, bool show) => o?.SetActive(show);

    /// <summary>
    /// Serves a new run and a continued one alike; only the flag tells them apart. The music is
    /// drawn again in both cases, because EntrarMorreu has put the crash sound into the same
    /// source. With Time.Now at 10, invulnerability lasts until 13 and the first blink is due at
    /// 10.1.
    /// </summary>
    private void EntrarJogando()
    {
        if (GlobalScript.BalaoTempoInvencivel && Balao?.GetComponent<BalaoScript>() is { } b)
        {
            b.modoInvencivel = true;
            b.tempoInvencivel = Time.Now + 3f;
            b.tempoPisca = Time.Now + 0.1f;
        }
        if (ass != null && Musicas.Length > 0)
        {
            // [0, count - 1): the last clip of the list is never drawn.
            ass.Clip = Musicas[Random.Range(0, Musicas.Length - 1)];
            ass.Loop = true;
            ass.Play();
        }
    }

    private void EntrarMorreu()
    {
        Firebase?.SaveLog("Moreu com " + GlobalScript.ContadorMovimentos.ToString(CultureInfo.InvariantCulture) + " movimentos...");
        Firebase?.SaveLog("Moedas " + GlobalScript.GetMoedas().ToString(CultureInfo.InvariantCulture));
        // Must come before EntrarReiniciar, which sets the move count to zero.
        GlobalScript.SetRecord(GlobalScript.ContadorMovimentos);
        // Spikes above -1.17 lose their collider but stay in the scene: one at -1.0 is disarmed,
        // one at -1.5 keeps its box. CursoPiloto skips disabled boxes, so the autopilot ignores
        // the disarmed ones too.
        espinhos.Clear();
        Scene.FindAllWithTag("Espinho", espinhos);
        foreach (var e in espinhos)
            if (e.Position.Y > -1.17f && e.GetComponent<BoxCollider2D>() is { } box) box.Enabled = false;
        espinhos.Clear();
        if (Balao?.GetComponent<BalaoScript>() is { } b) b.sentido = BalaoScript.SentidoMover.Centralizar;
        if (ass != null)
        {
            // Undoes the looping set for the music, so the crash sound plays once.
            ass.Loop = false;
            ass.Clip = SomMorreu;
            ass.Play();
        }
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.VerificaContinue;
    }

    private void EntrarVerificaContinue()
    {
        // Seven draws in [1, 10), each against its own n: an offer in about 56 crashes of 100.
        var oferece = false;
        // Each draw misses its n with a chance of 8/9, so all seven miss with (8/9)^7, about 0.44.
        for (var n = 1; n <= 7; n++)
        {
            if (Random.Range(1, 10) != n) continue;
            oferece = true;
            break;
        }
        // With an offer the state stays VerificaContinue until ContinueScript moves it on, to
        // ContinuarJogo or Reiniciar.
        if (oferece)
        {
            Mostrar(BtnContinuarSemAds, true);
            Mostrar(BtnCancelarContinue, true);
        }
        else GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Reiniciar;
    }

    /// <summary>
    /// A level under test returns to the editor; a level started from elsewhere returns to the
    /// level list.
    /// </summary>
    private void SairFaseEditor()
    {
        Scene.FindWithTag("SoundAr")?.GetComponent<AudioSource>()?.Stop();
        if (GlobalScript.OrigemPlayEditor == GlobalScript.OrigensPlayEditor.TestandoGameEditor)
            GlobalScript.CarregaCenaComInterstical(Cenas.EditorFase, false);
        else
            AbreEditor();
    }

    private void EntrarReiniciar()
    {
        RecordShow?.RecordOnScreen();
        GeradorEspinhos?.Resetar();
        // At most one notice per restart: AvisarFacebook is not even asked while the balloon
        // notice is still due.
        if (!GlobalScript.AvisouTrocaBalao())
        {
            Firebase?.SaveLog("Avisou troca balao");
            Mostrar(PanelAvisoTrocaBalao, true);
            GlobalScript.NotificarLojaBaloes = true;
        }
        else if (GlobalScript.AvisarFacebook())
        {
            Mostrar(PanelAvisoFacebook, true);
        }
        if (TextContador != null) TextContador.Color = new Color(1, 1, 1, 1);
        ParabensRecord?.ComemorarRecod(false);
        if (TextContador != null) TextContador.Text = "";
        // Cleared only now, after EntrarMorreu has recorded the count; a continued run never comes
        // through here and keeps counting.
        GlobalScript.ContadorMovimentos = 0;
        GlobalScript.ReInicializar = true;
        if (Balao != null) Balao.Position = PosicaoBalaoInicial;
        var cam = Scene.MainCamera;
        if (cam != null) cam.Owner.Position = PosicaoCameraInicial;
        TrocadorSkybox?.TrocaSkybox();
    }

    private void EntrarApelido()
    {
        // Typing goes straight into the field.
        if (TextApelido != null) TextApelido.IsFocused = true;
    }

    // Handlers of the scene's controls.

    public void Play()
    {
        // Only raises flags and sets the state; the music starts when Update enters Jogando.
        // Continuing after a crash bypasses this method, so it neither asks for a coin reset nor
        // adds to the number of games played.
        GlobalScript.ResetarMoedas = true;
        Firebase?.SaveLog("Iniciou jogo...");
        GlobalScript.ClickPlay = true;
        Mostrar(BtnEditor, false);
        Mostrar(BtnPlay, false);
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Jogando;
        GlobalScript.AddJogadas();
    }

    public void OkApelido()
    {
        // The old nickname has to be read before SetApelido replaces it, because AtualizaApelido
        // needs it. Blank names are held back by Update, which hides the OK button, not by a check
        // here.
        var anterior = GlobalScript.GetApelido();
        GlobalScript.SetApelido((TextApelido?.Text ?? "").Trim());
        Firebase?.AtualizaApelido(anterior);
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;
    }

    public void AbreEditor()
    {
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = true;
        GlobalScript.CarregaCenaComInterstical(Cenas.ListaFases, true);
    }

    public void SelecionarBaloes()
    {
        Firebase?.SaveLogLoja();
        Firebase?.SaveLog("Clicou para abrir a loja");
        // The same three resolutions that Start treats specially; a change to one list belongs in
        // the other as well.
        var alta = GlobalScript.Res_720_1280 || GlobalScript.Res_1080_1920 || GlobalScript.Res_810_1440;
        GlobalScript.CarregaCenaComInterstical(alta ? Cenas.Loja720 : Cenas.Loja, true);
    }

    public void AbrirTelaRanking()
    {
        GlobalScript.NotificarRanking = false;
        Firebase?.SaveLog("Clicou para ver o ranking");
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaRecord;
    }

    /// <summary>
    /// Goes through the state change, so entering TelaEntrada refreshes the record display again.
    /// </summary>
    public void FecharTelaRecord() => GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;

    public void Comentar()
    {
        Firebase?.SaveLog("Clicou em comentar");
        var link = GameOptions.Atual.StoreLink;
        // True means the page was opened and nothing more is needed; otherwise the link goes to
        // the log and a note tells the player.
        if (Platform.OpenUrl(link)) return;
        Platform.Log.Warning("The store page could not be opened: " + link);
        Nota?.Mostrar(SemNavegador.Aviso(Platform, link));
    }

    public void AbrirConfiguracoes() => Configuracoes?.Abrir();
    public void Sair() => Host.Quit();

    /// <summary>Escape on the main screen: declines a continue offer; the title itself has nothing behind it.</summary>
    public void Voltar()
    {
        // Tests the button and not the state, since EntrarMorreu sets VerificaContinue before it
        // has been drawn whether there is an offer.
        if (BtnCancelarContinue is { ActiveSelf: true } && Scene.FindComponent<ContinueScript>() is { } c) c.CancelarContinue();
    }

    public void FechaAvisoTrocaBalao() => Mostrar(PanelAvisoTrocaBalao, false);
    public void FechaAvisoFacebook() => Mostrar(PanelAvisoFacebook, false);
    public void FechaAvisoDadosIlegiveis()
    {
        Mostrar(PanelAvisoDadosIlegiveis, false);
        // The click on OK took the focus from the nickname under the notice; typing must go straight in again.
        if (GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Apelido && TextApelido != null) TextApelido.IsFocused = true;
    }
}
