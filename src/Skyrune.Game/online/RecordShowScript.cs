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

    /// <summary>A row label's width and font size: a row must not run into the next column.</summary>
    public const float LarguraLinha = 440, FonteLinha = 32;

    /// <summary>A table row: the score, " - " and the nickname, cut with an ellipsis where it would not fit.</summary>
    public static string Linha(int record, string apelido)
    {
        var inicio = record.ToString(CultureInfo.InvariantCulture) + " - ";
        return inicio + CorteTexto.Caber(apelido, LarguraLinha - CorteTexto.Largura(inicio, FonteLinha), FonteLinha);
    }

    /// <summary>The rows arrive lowest first; the table shows them from the end.</summary>
    private void PreencherTabela(List<InfoRecord> linhas)
    {
        var count = linhas.Count;
        for (var j = 0; j < LinhasTabela && j < count && j < TextBoxRecord.Length; j++)
        {
            var linha = linhas[count - 1 - j];
            TextBoxRecord[j].Text = Linha(linha.Record, linha.Apelido);
        }
        // One diagnostic line per table, so a headless run can be checked from its log.
        var mostradas = new List<string>(LinhasTabela);
        foreach (var label in TextBoxRecord)
            if (label.Text.Length > 0) mostradas.Add(label.Text);
        Host.Log.Info("Top scores: " + (mostradas.Count == 0 ? "(none)" : string.Join(" | ", mostradas)));
    }
}
