using System.Globalization;
using Skyrune.Cloud;
using Skyrune.Cloud.Client;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The game's one cloud client, on the object tagged "Firebase" that survives scene loads.
/// Writes go through <see cref="Fila"/> in call order and are never awaited by the game; reads hand their results to the
/// main thread through the state fields, which the main thread polls every frame. Nothing here
/// waits on the main thread: a slow, down or garbage server only makes the online side late or empty.
/// </summary>
public sealed partial class FireBaseAnaliticsScript : Component
{
    public enum EstadosRecord { AguardandoSolicitacao = 0, CarregandoRecords = 1, CarregandoApelidos = 2, Fim = 3 }

    public const string TextoErroScore = "Ocorreu um erro ao obter score!";
    /// <summary>Preference key of the secret that proves the player key to the database.</summary>
    internal const string ChaveToken = "KeyFirebaseDBToken";
    private const string CaminhoScores = "skyrune/records3/score";

    // ---- settings, given by OnlineSetup before the first frame ----

    /// <summary>Makes the database client once the start-up check has passed.</summary>
    public Func<CloudDatabase>? CriarBanco { get; set; }
    /// <summary>The start-up check; by default the database's own.</summary>
    public Func<Task>? VerificarDependencias { get; set; }
    /// <summary>The write queue and the time limits of every call.</summary>
    public FilaEscritas Fila { get; } = new();

    // ---- state ----

    private volatile CloudDatabase? banco;
    private volatile DatabaseReference? raiz;

    /// <summary>The database root reference; null until start-up has succeeded. All writes go through it.</summary>
    public new DatabaseReference? ReferenceEquals => raiz;
    /// <summary>Receives the error text of a failed read; set on the main thread only.</summary>
    public UIText? LogText;
    /// <summary>Analytics collection; there is no analytics service, the flag only records the start-up step.</summary>
    public bool AnaliticosAtivos { get; private set; }

    public volatile EstadosRecord Estado = EstadosRecord.AguardandoSolicitacao;
    public List<string> ListaRecord = new();
    public List<InfoRecord> ListaInfoRecord = new();
    public volatile int IndexRanking;
    public bool CarregouRecord;
    public volatile bool CarregarApelido;
    public volatile bool PodeLerRankingGlobal;

    private volatile bool encerrado;
    private volatile bool leituraFalhou;
    private volatile bool mostrarErro;
    private volatile int geracao;

    private IDebugLog? log;
    private IPreferences? prefs;
    private string versao = "";
    private string resolucaoInicio = "";
    private bool editor;

    /// <summary>The start-up continuation (tests wait on it).</summary>
    internal Task Inicio { get; private set; } = Task.CompletedTask;

    private readonly TaskCompletionSource bancoAberto = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once start-up has set the root reference, or has ended without one.</summary>
    internal Task BancoAberto => bancoAberto.Task;

    /// <summary>Completes when every write queued so far has finished (tests wait on it).</summary>
    internal Task EscritasPendentes => Fila.Pendentes;

    /// <summary>The client of the scene, found by its tag; null when the scene has none.</summary>
    public static FireBaseAnaliticsScript? Find(Scene scene) => scene.FindWithTag("Firebase")?.GetComponent<FireBaseAnaliticsScript>();

    // ---- start-up ----

    protected override void Start()
    {
        Owner.DontDestroyOnLoad();
        // Everything the worker needs from the device is read here, on the main thread.
        log = Host.Log;
        Fila.Log = log;
        prefs = Host.Preferences;
        Fila.Guardar(prefs);
        Fila.Recusada = () => _ = VerificarIdentidadeAsync();
        versao = Platform.ApplicationVersion;
        resolucaoInicio = Platform.ResolutionText;
        editor = Platform.IsEditor;

        var verificar = VerificarDependencias ?? (() => CloudDatabase.CheckAndFixDependenciesAsync());
        Inicio = IniciarAsync(verificar);
        Inicio.ContinueWith(_ => bancoAberto.TrySetResult(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private async Task IniciarAsync(Func<Task> verificar)
    {
        try
        {
            try
            {
                await verificar().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                log?.Warning("Cloud start-up check failed: " + Resumo(e));
                GlobalScript.IsFireBaseOk = false;
                return;
            }

            AnaliticosAtivos = true;
            CloudDatabase? db = null;
            try
            {
                db = (CriarBanco ?? throw new InvalidOperationException("no database configured"))();
                // An embedded file that cannot be used leaves the game offline, as a failed check does.
                await FilaEscritas.ComTempoLimite(db.Ready, Fila.TempoLimiteEscrita).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log?.Warning("Cloud database unavailable: " + Resumo(e));
                db?.Dispose();
                return;
            }
            banco = db;
            if (encerrado)
            {
                banco = null;
                db.Dispose();
                return;
            }
            var token = prefs?.GetString(ChaveToken) ?? "";
            if (token.Length > 0) db.UseCredential(token);
            var r = db.RootReference;
            var republicar = await AcertarIdentidadeAsync(db, r).ConfigureAwait(false);
            raiz = r;
            bancoAberto.TrySetResult();
            if (republicar) Republicar();
            // Writes kept from an earlier run go out first (within their class), then this run's.
            Fila.Conectar(r);
            SaveLog("Resolution :" + resolucaoInicio);
            SaveResolucao(resolucaoInicio);
            // Last: a main-thread reader that sees true also sees the root reference and the player key.
            // A client closed meanwhile (program exit, a test's next game) must not report a start-up.
            if (!encerrado) GlobalScript.IsFireBaseOk = true;
        }
        catch (Exception e)
        {
            log?.Error("Cloud start-up failed: " + e);
        }
    }

    protected override void OnDestroy() => Encerrar();

    /// <summary>
    /// At program exit: gives the writes still queued a short while to reach the database (the last run's
    /// best score goes first), then closes it; what is left is kept for the next start. The game loop has
    /// ended, so nothing waits for this.
    /// </summary>
    public static void AoSair(GameHost host, double segundos = 3)
    {
        if (host.CurrentScene is not { } cena || Find(cena) is not { } cliente) return;
        if (!cliente.EscritasPendentes.Wait(TimeSpan.FromSeconds(segundos)))
            cliente.log?.Info($"{cliente.Fila.Quantidade} cloud writes not sent yet are kept for the next start.");
        cliente.Encerrar();
    }

    /// <summary>Closes the database; later writes are skipped. Never waits.</summary>
    internal void Encerrar()
    {
        encerrado = true;
        Fila.Fechar();
        raiz = null;
        banco?.Dispose();
        banco = null;
    }

    /// <summary>Creates the player's identity once: a new key, claimed with the database, then the user node.</summary>
    public void SaveInitialData() => Observar(AcertarIdentidadeAsync(banco, raiz), "initial data");

    private enum Reivindicacao { Feita, JaReivindicada, Falhou }

    /// <summary>
    /// Makes sure the player has an identity the database accepts: a fresh installation gets a new key;
    /// a key whose secret was lost (never stored, or no longer known to the database) is claimed again
    /// when the database lets it, and otherwise replaced by a new key. Nothing stored on this machine but
    /// the key and its secret changes. True when the player's nodes must be written again.
    /// </summary>
    private async Task<bool> AcertarIdentidadeAsync(CloudDatabase? db, DatabaseReference? r)
    {
        if (db == null || r == null) return false;
        var key = GlobalScript.GetKeyFireBase();
        if (key == "") return await NovaIdentidadeAsync(db, r, recuperando: false).ConfigureAwait(false);
        if ((prefs?.GetString(ChaveToken) ?? "") != "")
        {
            string? prova;
            try
            {
                prova = await FilaEscritas.ComTempoLimite(db.CheckCredentialAsync(), Fila.TempoLimiteEscrita).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Not known either way (down, slow, a server without the check): go on with the secret we have.
                log?.Info("Cloud identity not checked: " + Resumo(e));
                return false;
            }
            if (prova == key) return false;
            log?.Warning("The database no longer knows this player's secret (its claims were emptied or restored); the key is claimed again.");
        }
        var (resultado, novo) = await ReivindicarAsync(db, key).ConfigureAwait(false);
        switch (resultado)
        {
            case Reivindicacao.Feita:
                // Kept even if it equals what is stored: the store writes it until the file takes it.
                prefs?.SetString(ChaveToken, novo);
                // The user node may be gone with the claim: write it again before anything else.
                EscreverNoUsuario(key);
                return true;
            case Reivindicacao.JaReivindicada:
                log?.Warning("The player key is claimed with a secret this machine does not have; the player gets a new key, and the best score and nickname are written under it.");
                return await NovaIdentidadeAsync(db, r, recuperando: true).ConfigureAwait(false);
            default:
                return false;
        }
    }

    private async Task<bool> NovaIdentidadeAsync(CloudDatabase db, DatabaseReference r, bool recuperando)
    {
        var key = r.Child("skyrune/users").Push().Key ?? "";
        if (key == "") return false;
        var (resultado, token) = await ReivindicarAsync(db, key).ConfigureAwait(false);
        if (resultado != Reivindicacao.Feita) return false;
        EscreverNoUsuario(key);
        // The key and its secret reach the file together, after the node's write is queued (so no later
        // write of the node can overtake it).
        prefs?.Apply(new PreferenceBatch().SetString("KeyFirebaseDB", key).SetString(ChaveToken, token));
        return recuperando;
    }

    private void EscreverNoUsuario(string key)
    {
        var b = "/skyrune/users/" + key + "/";
        Atualizar(new Dictionary<string, object?>
        {
            [b + "data_criacao"] = DataHora(),
            [b + "versao"] = versao,
            [b + "apelido"] = "",
            [b + "record"] = "",
            [b + "dataRecord"] = "",
        }, "user node", FilaEscritas.Prioridades.Identidade);
    }

    /// <summary>After a new or reclaimed identity: the nickname and the best score go online (again).</summary>
    private void Republicar()
    {
        if (GlobalScript.GetApelido() != "") AtualizaApelido();
        RevisaRecordFirebase();
    }

    /// <summary>Claims the key; on success the database client uses the new secret from then on.</summary>
    private async Task<(Reivindicacao, string)> ReivindicarAsync(CloudDatabase db, string key)
    {
        try
        {
            var token = await FilaEscritas.ComTempoLimite(db.ClaimIdentityAsync(key), Fila.TempoLimiteEscrita).ConfigureAwait(false);
            db.UseCredential(token);
            return (Reivindicacao.Feita, token);
        }
        catch (Exception e)
        {
            log?.Warning("Cloud identity for the player key could not be claimed: " + Resumo(e));
            var recusada = e is CloudException { Status: 409 } or AggregateException { InnerException: CloudException { Status: 409 } };
            return (recusada ? Reivindicacao.JaReivindicada : Reivindicacao.Falhou, "");
        }
    }

    private int verificando;
    private long ultimaVerificacao;

    /// <summary>
    /// A write was refused for want of permission, or the player asked for a sync without an identity:
    /// checks the identity at once and recovers it (at most one check at a time, one every 30 s).
    /// </summary>
    private async Task VerificarIdentidadeAsync(bool sincronizar = false)
    {
        var db = banco;
        var r = raiz;
        if (db == null || r == null || encerrado) return;
        var agora = Environment.TickCount64;
        if (agora - Interlocked.Read(ref ultimaVerificacao) < 30_000 && Interlocked.Read(ref ultimaVerificacao) != 0) return;
        if (Interlocked.Exchange(ref verificando, 1) != 0) return;
        try
        {
            Interlocked.Exchange(ref ultimaVerificacao, agora);
            var republicar = await AcertarIdentidadeAsync(db, r).ConfigureAwait(false);
            // The sync control asked for the review, so it runs once there is a key to write under.
            if ((republicar || (sincronizar && GlobalScript.GetKeyFireBase() != "")) && !encerrado) Republicar();
        }
        catch (Exception e)
        {
            log?.Warning("Cloud identity check failed: " + Resumo(e));
        }
        finally
        {
            Interlocked.Exchange(ref verificando, 0);
        }
    }

    // ---- player and best score ----

    /// <summary>
    /// Stores the confirmed nickname. A player who has a table entry moves it to the new nickname:
    /// the database keeps the entry where the user node says, so the old one goes in the same write.
    /// </summary>
    public void AtualizaApelido(string? apelidoAnterior = null)
    {
        if (!Pronto(out var key, out _)) return;
        var apelido = GlobalScript.GetApelido();
        var valores = new Dictionary<string, object?> { ["/skyrune/users/" + key + "/apelido"] = ApelidoPublicado(apelido) };
        int record = GlobalScript.GetRecord();
        bool mudaEntrada = record > 0 && apelidoAnterior != null && FormaChaveSegura(apelidoAnterior) != FormaChaveSegura(apelido);
        if (mudaEntrada) valores[CaminhoEntrada(record, apelidoAnterior!, key)] = null;
        Atualizar(valores, "nickname", FilaEscritas.Prioridades.Identidade);
        if (mudaEntrada) SalvarEntrada(record, key);
    }

    /// <summary>
    /// The best score and its date, with the nickname its entry goes under and the table entries of
    /// earlier bests taken away in the same write.
    /// </summary>
    public void AtualizaRecord()
    {
        if (!Pronto(out var key, out _)) return;
        var b = "/skyrune/users/" + key + "/";
        int record = GlobalScript.GetRecord();
        var valores = new Dictionary<string, object?>
        {
            [b + "record"] = record,
            [b + "dataRecord"] = GlobalScript.GetDataRecord(),
            [b + "apelido"] = ApelidoPublicado(GlobalScript.GetApelido()),
        };
        foreach (var anterior in GlobalScript.GetRecordsAnteriores())
            if (anterior != record && anterior > 0) valores[CaminhoEntrada(anterior, GlobalScript.GetApelido(), key)] = null;
        Atualizar(valores, "best score", FilaEscritas.Prioridades.Identidade);
    }

    /// <summary>
    /// The user node first, then the entry in a write of its own: the database takes an entry only where
    /// the user node says, and a row another player already holds (same score and nickname) leaves the
    /// best score stored all the same.
    /// </summary>
    public void SaveRecord(int record)
    {
        if (!Pronto(out var key, out _)) return;
        AtualizaRecord();
        SalvarEntrada(record, key);
    }

    private void SalvarEntrada(int record, string key) =>
        Atualizar(new Dictionary<string, object?> { [CaminhoEntrada(record, GlobalScript.GetApelido(), key) + "/dataRecord"] = GlobalScript.GetDataRecord() },
            "score entry", FilaEscritas.Prioridades.Identidade);

    private static string CaminhoEntrada(int record, string apelido, string key) =>
        "/" + CaminhoScores + "/" + record.ToString(CultureInfo.InvariantCulture) + "/" + FormaChaveSegura(apelido) + "/" + key;

    public void RemoveRecord(int record)
    {
        if (!Pronto(out var key, out var r)) return;
        var caminho = CaminhoScores + "/" + record.ToString(CultureInfo.InvariantCulture) + "/" +
                      FormaChaveSegura(GlobalScript.GetApelido()) + "/" + key;
        Fila.EnfileirarRemocao(caminho, "score entry removal", FilaEscritas.Prioridades.Identidade);
    }

    /// <summary>
    /// Rebuilds the player's table entry: removes every previous best, then writes the current one.
    /// Without a working identity it first gets one, which then runs this again.
    /// </summary>
    public void RevisaRecordFirebase()
    {
        if (banco != null && raiz != null && (GlobalScript.GetKeyFireBase() == "" || (prefs?.GetString(ChaveToken) ?? "") == ""))
        {
            Interlocked.Exchange(ref ultimaVerificacao, 0);
            _ = VerificarIdentidadeAsync(sincronizar: true);
            return;
        }
        // Every crash below the best adds that best to the list again: a returning player's list holds the
        // same few scores hundreds of times, and each removal only needs to go out once.
        foreach (var anterior in GlobalScript.GetRecordsAnteriores().Distinct()) RemoveRecord(anterior);
        GlobalScript.SetRecordAnterior(0);
        var record = GlobalScript.GetRecord();
        if (record != 0) SaveRecord(record);
    }

    // ---- formats ----

    /// <summary>Day text of the current local date: dd_MM_yyyy.</summary>
    public string GetFormatData() => FormatarDia(GlobalScript.Agora());

    internal static string FormatarDia(DateTime d) =>
        d.Day.ToString("00", CultureInfo.InvariantCulture) + "_" + d.Month.ToString("00", CultureInfo.InvariantCulture) + "_" +
        d.Year.ToString(CultureInfo.InvariantCulture);

    /// <summary>Local date and time in the culture's general long form; only people read it.</summary>
    internal static string DataHora() => GlobalScript.Agora().ToString("G", CultureInfo.CurrentCulture);

    /// <summary>A player's name as one database key (the database's own key-safe form).</summary>
    public static string FormaChaveSegura(string? nome) => Skyrune.Cloud.DbPath.SafeKey(nome);

    /// <summary>
    /// A player's name as the user node keeps it: without control characters and broken surrogate pairs,
    /// which the key-safe form drops too and a database text cannot hold, so the database can tell the
    /// key of the player's table entry from it.
    /// </summary>
    internal static string ApelidoPublicado(string? nome)
    {
        if (string.IsNullOrEmpty(nome)) return "";
        var sb = new System.Text.StringBuilder(nome.Length);
        for (var i = 0; i < nome.Length; i++)
        {
            var c = nome[i];
            if (c < 0x20 || c == 0x7F || char.IsLowSurrogate(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < nome.Length && char.IsLowSurrogate(nome[i + 1])) sb.Append(c).Append(nome[++i]);
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    // ---- common write rules ----

    /// <summary>Common rule 1: no player key or no root reference yet means the write is skipped.</summary>
    private bool Pronto(out string key, out DatabaseReference raizAtual)
    {
        key = GlobalScript.GetKeyFireBase();
        raizAtual = raiz!;
        return key != "" && raizAtual != null;
    }

    /// <summary>One update-children call on the root reference with absolute paths, queued in its class.</summary>
    private void Atualizar(Dictionary<string, object?> valores, string oQue, FilaEscritas.Prioridades prioridade = FilaEscritas.Prioridades.Normal) =>
        Fila.Enfileirar(valores, oQue, prioridade);

    private void Observar(Task t, string oQue) =>
        t.ContinueWith(f => log?.Warning($"Cloud operation failed ({oQue}): {Resumo(f.Exception)}"), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static string Resumo(Exception? e) => FilaEscritas.Resumo(e);
}

/// <summary>One row of the top-score table.</summary>
public readonly record struct InfoRecord(int Record, string Apelido);
