using System.Globalization;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The record panel: the player's own nickname, best score and its date, and up to 15 rows of the online table
/// (left empty until the table is read).
/// </summary>
public sealed class RecordShowScript : Component
{
    public enum EstadosRecord { Aguardando = 0, RequisitarRanking = 1, AguardandoRetorno = 2, Fim = 3 }

    public SceneObject? LabelObtendo;
    public EstadosRecord Estado = EstadosRecord.Aguardando;
    public FireBaseAnaliticsScript? Firebase;
    public UIText? TextApelido, TextRecord, TextDataRecord;
    public UIText[] TextBoxRecord = Array.Empty<UIText>();

    protected override void Start() => Firebase = FireBaseAnaliticsScript.Find(Scene);

    public void RecordOnScreen()
    {
        LabelObtendo?.SetActive(false);
        if (TextApelido != null) TextApelido.Text = GlobalScript.GetApelido();
        var record = GlobalScript.GetRecord();
        if (TextRecord != null) TextRecord.Text = record == 0 ? "" : record.ToString(CultureInfo.InvariantCulture);
        var data = GlobalScript.GetDataRecord();
        if (TextDataRecord != null) TextDataRecord.Text = data.Contains("99", StringComparison.Ordinal) ? "" : data;
        foreach (var t in TextBoxRecord) t.Text = "";
        if (GlobalScript.IsFireBaseOk) Estado = EstadosRecord.RequisitarRanking;
    }
}
