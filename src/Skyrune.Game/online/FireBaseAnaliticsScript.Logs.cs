using System.Globalization;
using Skyrune.Cloud;

namespace Skyrune.Game;

// The usage log and the last-seen marks; nothing in the game reads them back.
public sealed partial class FireBaseAnaliticsScript
{
    /// <summary>Appends a numbered entry under today's node; without a player key nothing is written and no number is drawn.</summary>
    public void SaveLog(string log)
    {
        if (!Pronto(out var key, out var r)) return;
        var dia = GetFormatData();
        var n = GlobalScript.GetContLog(true);
        var b = "/skyrune/users_log2/" + dia + "/" + key + "/" + n.ToString(CultureInfo.InvariantCulture) + "/";
        Atualizar(new Dictionary<string, object?>
        {
            [b + "data"] = DataHora(),
            [b + "log"] = log,
            [b + "versao"] = versao,
        }, "log entry", FilaEscritas.Prioridades.Registro);
    }

    public void SaveLogViuVideo() => Marcar("/skyrune/videoads/", "video mark");

    public void SaveLogLoja() => Marcar("/skyrune/loja/", "shop mark");

    public void SaveLogFacebook()
    {
        if (!Pronto(out var key, out var r)) return;
        var b = "/skyrune/facebook/" + GetFormatData() + "/" + key + "/";
        Atualizar(new Dictionary<string, object?> { [b + "data"] = DataHora(), [b + "versao"] = versao }, "share mark", FilaEscritas.Prioridades.Registro);
    }

    public void SaveLogSelecionaBalao(string nomeBalao) => MarcarSob("/skyrune/baloes/", nomeBalao, "balloon mark");

    /// <summary>Marks the current screen resolution, used whole as one key.</summary>
    public void SaveResolucao() => SaveResolucao(Platform.ResolutionText);

    private void SaveResolucao(string resolucao) => MarcarSob("/skyrune/resolution/", resolucao, "resolution mark");

    private void Marcar(string no, string oQue)
    {
        if (!Pronto(out var key, out var r)) return;
        Atualizar(new Dictionary<string, object?> { [no + key + "/data"] = DataHora() }, oQue, FilaEscritas.Prioridades.Registro);
    }

    private void MarcarSob(string no, string nome, string oQue)
    {
        if (!Pronto(out var key, out var r)) return;
        // These names come from the game, not the player; one that is not a key would land elsewhere in the tree.
        if (!DbPath.IsValidKey(nome))
        {
            log?.Warning($"Cloud {oQue} skipped: \"{nome}\" is not a valid key.");
            return;
        }
        Atualizar(new Dictionary<string, object?> { [no + nome + "/" + key + "/data"] = DataHora() }, oQue, FilaEscritas.Prioridades.Registro);
    }
}
