using System.Globalization;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The record panel: the player's own line and the online top-score table, highest first.
/// The rows come from the cloud client's load; each showing of the panel asks for a fresh one.
/// </summary>
public sealed class RecordShowScript : Component
{
    public enum EstadosRecord { Aguardando = 0, RequisitarRanking = 1, AguardandoRetorno = 2, Fim = 3 }

    public const int LinhasTabela = 15;

    public SceneObject? LabelObtendo;
    public EstadosRecord Estado = EstadosRecord.Aguardando;
    public FireBaseAnaliticsScript? Firebase;
    public UIText? TextApelido, TextRecord, TextDataRecord;
    /// <summary>One label per table row, top row first.</summary>
    public UIText[] TextBoxRecord = Array.Empty<UIText>();
    /// <summary>The panel's label for read errors, handed to the cloud client (which survives this scene).</summary>
    public UIText? LogText;
    /// <summary>What SYNC did, under the table.</summary>
    public UIText? TextSync;

    protected override void Start()
    {
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        if (Firebase != null && LogText != null) Firebase.LogText = LogText;
    }

    /// <summary>Shows the player's own line, clears the table and, when the cloud client is ready, asks for the table.</summary>
    public void RecordOnScreen()
    {
        LabelObtendo?.SetActive(false);
        if (TextApelido != null) TextApelido.Text = GlobalScript.GetApelido();
        var record = GlobalScript.GetRecord();
        if (TextRecord != null) TextRecord.Text = record == 0 ? "" : record.ToString(CultureInfo.InvariantCulture);
        var data = GlobalScript.GetDataRecord();
        if (TextDataRecord != null) TextDataRecord.Text = data.Contains("99", StringComparison.Ordinal) ? "" : data;
        foreach (var label in TextBoxRecord) label.Text = "";
        if (GlobalScript.IsFireBaseOk) Estado = EstadosRecord.RequisitarRanking;
    }

    protected override void Update()
    {
        switch (Estado)
        {
            case EstadosRecord.RequisitarRanking:
                Firebase ??= FireBaseAnaliticsScript.Find(Scene);
                if (Firebase == null) return;
                Firebase.CarregaRecord();
                Estado = EstadosRecord.AguardandoRetorno;
                break;
            case EstadosRecord.AguardandoRetorno:
                if (Firebase == null || !Firebase.PodeLerRankingGlobal) return;
                LabelObtendo?.SetActive(false);
                PreencherTabela(Firebase.ListaInfoRecord);
                Estado = EstadosRecord.Fim;
                break;
        }
    }

    /// <summary>
    /// The panel's sync control: rebuilds the player's online entry from the stored best score, then shows
    /// the panel afresh so the table reads the result.
    /// </summary>
    public void RevisarRecord()
    {
        Firebase ??= FireBaseAnaliticsScript.Find(Scene);
        Firebase?.RevisaRecordFirebase();
        RecordOnScreen();
        var record = GlobalScript.GetRecord();
        if (TextSync != null)
            TextSync.Text = record <= 0 ? "No best altitude on this computer to send yet"
                : GlobalScript.IsFireBaseOk ? "Your best, " + record.ToString(CultureInfo.InvariantCulture) + ", was sent to the table again"
                : "Offline: your best goes to the table when the game is online";
    }

    /// <summary>Room for a nickname in a row, in ems of the row's font: a row must not run into the next column.</summary>
    public const float LarguraApelido = 10f;

    /// <summary>
    /// The nickname as a row shows it: whole when it fits <see cref="LarguraApelido"/>, otherwise cut with an
    /// ellipsis (never inside a surrogate pair). Widths are rough per character; the font is not at hand here.
    /// </summary>
    public static string ApelidoNaLinha(string apelido)
    {
        var total = 0f;
        foreach (var c in apelido) total += Largura(c);
        if (total <= LarguraApelido) return apelido;
        var sb = new System.Text.StringBuilder();
        var usada = 1f; // the ellipsis
        for (var i = 0; i < apelido.Length; i++)
        {
            var par = char.IsHighSurrogate(apelido[i]) && i + 1 < apelido.Length && char.IsLowSurrogate(apelido[i + 1]);
            var w = Largura(apelido[i]);
            if (usada + w > LarguraApelido) break;
            usada += w;
            sb.Append(apelido[i]);
            if (par) sb.Append(apelido[++i]);
        }
        return sb.ToString().TrimEnd() + "…";
    }

    private static float Largura(char c) => c switch
    {
        'W' or 'M' or 'm' or 'w' or '@' => 1f,
        'i' or 'j' or 'l' or 'I' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
        'f' or 't' or 'r' or ' ' or '-' => 0.42f,
        >= 'A' and <= 'Z' => 0.75f,
        // Latin and the like; wider scripts, symbols and the box of a missing glyph take a full em.
        < '\u0530' => 0.62f,
        _ when char.IsLowSurrogate(c) => 0f,
        _ => 1f,
    };

    /// <summary>The rows arrive lowest first; the table shows them from the end.</summary>
    private void PreencherTabela(List<InfoRecord> linhas)
    {
        var count = linhas.Count;
        for (var j = 0; j < LinhasTabela && j < count && j < TextBoxRecord.Length; j++)
        {
            var linha = linhas[count - 1 - j];
            TextBoxRecord[j].Text = linha.Record.ToString(CultureInfo.InvariantCulture) + " - " + ApelidoNaLinha(linha.Apelido);
        }
        // One diagnostic line per table, so a headless run can be checked from its log.
        var mostradas = new List<string>(LinhasTabela);
        foreach (var label in TextBoxRecord)
            if (label.Text.Length > 0) mostradas.Add(label.Text);
        Host.Log.Info("Top scores: " + (mostradas.Count == 0 ? "(none)" : string.Join(" | ", mostradas)));
    }
}
