using System.Globalization;
using Skyrune.Cloud.Client;

namespace Skyrune.Game;

// The top-score load: a small state machine advanced once per frame on the main thread, one read in
// flight at a time. Each read's continuation runs on a worker and writes its lists before the state
// field it hands over with.
public sealed partial class FireBaseAnaliticsScript
{
    /// <summary>How many loads have started (tests).</summary>
    internal int Cargas => geracao;

    protected override void Update()
    {
        if (mostrarErro)
        {
            mostrarErro = false;
            if (LogText is { } label && !label.Owner.IsDestroyed) label.Text = TextoErroScore;
        }
        if (editor || !GlobalScript.IsFireBaseOk) return;

        switch (Estado)
        {
            case EstadosRecord.Fim:
                // A table read whole replaces the error text an earlier read left under it.
                if (LogText is { } label && !label.Owner.IsDestroyed && label.Text == TextoErroScore) label.Text = "";
                PodeLerRankingGlobal = true;
                Estado = EstadosRecord.AguardandoSolicitacao;
                break;
            case EstadosRecord.CarregandoApelidos:
                if (!CarregarApelido)
                {
                    // The worker that read the last score may have finished after the state was read above:
                    // then the index is past the list.
                    if (IndexRanking >= ListaRecord.Count) Estado = EstadosRecord.Fim;
                    else
                    {
                        CarregarApelido = true;
                        ObtemApelidosScore(ListaRecord[IndexRanking]);
                    }
                }
                break;
            case EstadosRecord.CarregandoRecords:
                if (!CarregouRecord)
                {
                    CarregouRecord = true;
                    ObtemKeyScore();
                }
                break;
        }
    }

    /// <summary>
    /// Starts a load unless one is running. A load stopped by a failed read does not count as running,
    /// so the next showing of the panel tries again.
    /// </summary>
    public void CarregaRecord()
    {
        if (Estado != EstadosRecord.AguardandoSolicitacao && !leituraFalhou) return;
        geracao++;
        leituraFalhou = false;
        PodeLerRankingGlobal = false;
        ListaInfoRecord = new List<InfoRecord>();
        IndexRanking = 0;
        CarregouRecord = false;
        CarregarApelido = false;
        ListaRecord = new List<string>();
        Estado = EstadosRecord.CarregandoRecords;
    }

    /// <summary>
    /// Reads the highest score keys (one table's worth), lowest first. The keys come alone (a shallow
    /// read: at most one per score the game can reach), never the players under them, so a score that
    /// many players share does not make the read large.
    /// </summary>
    public void ObtemKeyScore()
    {
        var r = raiz;
        if (r == null) return;
        var consulta = r.Child(CaminhoScores).Shallow();
        _ = LerChavesAsync(consulta, geracao, ListaRecord);
    }

    private async Task LerChavesAsync(Query consulta, int g, List<string> lista)
    {
        DataSnapshot snap;
        try
        {
            // The table should show this player's own latest entry: let the writes queued before the
            // read land first, but never wait on them longer than a read may take.
            var escritas = EscritasPendentes;
            if (!escritas.IsCompleted)
                await Task.WhenAny(escritas, Task.Delay(Fila.TempoLimiteLeitura)).ConfigureAwait(false);
            snap = await FilaEscritas.ComTempoLimite(consulta.GetValueAsync(), Fila.TempoLimiteLeitura).ConfigureAwait(false);
            if (g != geracao) return;
            // Only integer keys are scores; anything else in the table is ignored.
            var scores = new List<(int Valor, string Chave)>();
            foreach (var filho in snap.Children)
                if (filho.Key is { } k && int.TryParse(k, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    scores.Add((v, k));
            // Key order: by value, and a shorter spelling of the same value first.
            scores.Sort((a, b) => a.Valor != b.Valor ? a.Valor.CompareTo(b.Valor) : a.Chave.Length.CompareTo(b.Chave.Length));
            foreach (var (_, k) in scores.Skip(Math.Max(0, scores.Count - RecordShowScript.LinhasTabela))) lista.Add(k);
        }
        catch (Exception e)
        {
            Falhou(g, e);
            return;
        }
        // A load started meanwhile owns the state now.
        if (g != geracao) return;
        Estado = EstadosRecord.CarregandoApelidos;
    }

    /// <summary>
    /// Reads the nicknames of one score, in key order, and appends one row per nickname. The table
    /// shows its last rows, so no more of one score are read than the table can show.
    /// </summary>
    public void ObtemApelidosScore(string record)
    {
        var r = raiz;
        if (r == null) return;
        var consulta = r.Child(CaminhoScores + "/" + record).OrderByKey().LimitToLast(RecordShowScript.LinhasTabela);
        _ = LerApelidosAsync(consulta, record, geracao, ListaInfoRecord);
    }

    private async Task LerApelidosAsync(Query consulta, string record, int g, List<InfoRecord> lista)
    {
        try
        {
            var snap = await FilaEscritas.ComTempoLimite(consulta.GetValueAsync(), Fila.TempoLimiteLeitura).ConfigureAwait(false);
            if (g != geracao) return;
            var valor = int.Parse(record, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            foreach (var filho in snap.Children)
                if (filho.Key is { } apelido) lista.Add(new InfoRecord(valor, apelido));
        }
        catch (Exception e)
        {
            Falhou(g, e);
            return;
        }
        if (g != geracao) return;
        var proximo = IndexRanking + 1;
        IndexRanking = proximo;
        if (proximo >= ListaRecord.Count) Estado = EstadosRecord.Fim;
        // Last: the main thread starts the next read only after seeing this.
        CarregarApelido = false;
    }

    private void Falhou(int g, Exception e)
    {
        if (g != geracao) return;
        log?.Warning("Top-score read failed: " + Resumo(e));
        mostrarErro = true;
        // Last: a new load may start only once this read is over.
        leituraFalhou = true;
    }
}
