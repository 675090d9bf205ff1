using System.Globalization;
using Skyrune.Cloud.Client;

namespace Skyrune.Game;

// The shared level catalogue: one node per published level under skyrune/editor/levels, keyed by the
// level name, the separator and the author's player key. Writes follow the common rules; a list read
// hands its entries to the main thread through EstadoListaNiveisGlobais.
public sealed partial class FireBaseAnaliticsScript
{
    public enum EstadosListaNIveisGlobais { AguardandoSolicitacao = 0, Requisitando = 1, Pronto = 2, Erro = 3 }

    public const string SeparadorNivel = "_@&@_";
    internal const string CaminhoNiveis = "skyrune/editor/levels";

    /// <summary>The state of the online level list; the main thread polls it every frame.</summary>
    public volatile EstadosListaNIveisGlobais EstadoListaNiveisGlobais = EstadosListaNIveisGlobais.AguardandoSolicitacao;
    /// <summary>The entries of the last list read, in catalogue order; read it only once the state is Pronto.</summary>
    public List<NivelEditorFirebase> ListaNiveisGlobais = new();

    private readonly object niveisGate = new();
    private int geracaoNiveis;

    /// <summary>The node key of this player's level with the given name.</summary>
    public static string ChaveNivel(string nomeNivel, string playerKey) => FormaChaveSegura(nomeNivel) + SeparadorNivel + playerKey;

    // ---- writes ----

    /// <summary>Publishes the level: creates (or overwrites, counters included) the player's node with all eight children.</summary>
    public void CriarNivelEditor(string nomeNivel, string espinhos)
    {
        if (!Pronto(out var key, out var r)) return;
        var chave = ChaveNivel(nomeNivel, key);
        var b = "/" + CaminhoNiveis + "/" + chave + "/";
        Atualizar(new Dictionary<string, object?>
        {
            [b + "nome_interno"] = chave,
            [b + "nome_nivel"] = nomeNivel,
            [b + "data_criacao"] = GetFormatData(),
            [b + "user_name"] = GlobalScript.GetApelido(),
            [b + "user_id"] = key,
            [b + "coracoes"] = "0",
            [b + "jogadas"] = "0",
            [b + "espinhos"] = espinhos,
        }, "level");
    }

    /// <summary>Sets the spike list of the player's level node (creating a node that holds only it when there is none).</summary>
    public void AtualizarNivelEditor(string nomeNivel, string espinhos) => AtualizarFilhoNivel(nomeNivel, "espinhos", espinhos);

    public void AtualizaCoracoesNivel(string nomeNivel, int coracoes) =>
        AtualizarFilhoNivel(nomeNivel, "coracoes", coracoes.ToString(CultureInfo.InvariantCulture));

    public void AtualizaJogadasNivel(string nomeNivel, int jogadas) =>
        AtualizarFilhoNivel(nomeNivel, "jogadas", jogadas.ToString(CultureInfo.InvariantCulture));

    private void AtualizarFilhoNivel(string nomeNivel, string filho, string valor)
    {
        if (!Pronto(out var key, out var r)) return;
        Atualizar(new Dictionary<string, object?> { ["/" + CaminhoNiveis + "/" + ChaveNivel(nomeNivel, key) + "/" + filho] = valor }, "level " + filho);
    }

    /// <summary>Removes this player's level node named by <see cref="GlobalScript.NomeNivelDeletar"/>; no one else's.</summary>
    public void RemoveNivelFirebase()
    {
        // A level without a name (a broken slot) was never published.
        if (GlobalScript.NomeNivelDeletar is { Length: > 0 } nome) RemoveNivelEditor(nome);
    }

    /// <summary>Removes this player's level node of the given name.</summary>
    public void RemoveNivelEditor(string nomeNivel)
    {
        if (!Pronto(out var key, out var r)) return;
        var caminho = CaminhoNiveis + "/" + ChaveNivel(nomeNivel, key);
        Fila.EnfileirarRemocao(caminho, "level removal", FilaEscritas.Prioridades.Normal);
    }

    // ---- the list ----

    /// <summary>Reads the first <paramref name="quantidade"/> entries of the catalogue into <see cref="ListaNiveisGlobais"/>.</summary>
    public void ObtemNiveisGlobais(int quantidade) => ObtemNiveisGlobais(quantidade, null, "");

    /// <summary>
    /// Reads up to <paramref name="quantidade"/> entries in catalogue order that come after the key
    /// <paramref name="depoisDe"/> (from the start when null) and whose level name begins with
    /// <paramref name="prefixoNome"/> (any when ""). The database serves it as one key-range query, so
    /// a page far into the catalogue costs what the first one does. A new request replaces the list of
    /// an earlier one, whose answer is then dropped.
    /// </summary>
    public void ObtemNiveisGlobais(int quantidade, string? depoisDe, string prefixoNome)
    {
        quantidade = Math.Max(1, quantidade);
        var lista = new List<NivelEditorFirebase>();
        int g;
        lock (niveisGate)
        {
            g = ++geracaoNiveis;
            ListaNiveisGlobais = lista;
            EstadoListaNiveisGlobais = EstadosListaNIveisGlobais.Requisitando;
        }
        if (Platform.IsEditor)
        {
            lista.Add(new NivelEditorFirebase { coracoes = "0", data_criacao = "01/01/2200", jogadas = "1", nome_nivel = "fase maluka", user_id = "5454", user_name = "Jogador Exemplo" });
            lista.Add(new NivelEditorFirebase { coracoes = "1", data_criacao = "01/01/2205", jogadas = "12", nome_nivel = "fase maluka 333", user_id = "5454", user_name = "Jogador Exemplo" });
            EstadoListaNiveisGlobais = EstadosListaNIveisGlobais.Pronto;
            return;
        }
        _ = LerNiveisAsync(g, quantidade, depoisDe, prefixoNome ?? "", lista);
    }

    private async Task LerNiveisAsync(int g, int quantidade, string? depoisDe, string prefixo, List<NivelEditorFirebase> lista)
    {
        try
        {
            // A read asked for during start-up waits for the database, within the same time limit.
            var aberto = BancoAberto;
            if (!aberto.IsCompleted) await Task.WhenAny(aberto, Task.Delay(Fila.TempoLimiteLeitura)).ConfigureAwait(false);
            var r = raiz ?? throw new InvalidOperationException("the online database is not open");

            Query consulta = r.Child(CaminhoNiveis).OrderByKey();
            // The cursor itself comes back first (the range is inclusive), so ask for one more.
            if (depoisDe != null) consulta = consulta.StartAt(depoisDe);
            // An all-digit prefix would be taken as an integer key, which sorts before every name;
            // a space is the lowest character a key may hold, so this starts at the first name.
            else if (prefixo.Length > 0)
                consulta = consulta.StartAt(Skyrune.Cloud.KeyOrder.TryParseIntegerKey(prefixo, out _) ? prefixo + " " : prefixo);
            if (prefixo.Length > 0) consulta = consulta.EndAt(prefixo + "\uf8ff");
            consulta = consulta.LimitToFirst(depoisDe != null ? quantidade + 1 : quantidade);

            var snap = await FilaEscritas.ComTempoLimite(consulta.GetValueAsync(), Fila.TempoLimiteLeitura).ConfigureAwait(false);
            foreach (var filho in snap.Children)
            {
                var chave = filho.Key ?? "";
                if (chave == depoisDe || !chave.StartsWith(prefixo, StringComparison.Ordinal)) continue;
                if (lista.Count == quantidade) break;
                var nivel = NivelEditorFirebase.De(filho, out var problema);
                if (problema != null) log?.Warning($"Catalogue entry \"{Visivel(chave)}\": {problema}");
                lista.Add(nivel);
            }
        }
        catch (Exception e)
        {
            lock (niveisGate)
            {
                if (g != geracaoNiveis) return;
                log?.Warning("Level catalogue read failed: " + Resumo(e));
                mostrarErro = true;
                EstadoListaNiveisGlobais = EstadosListaNIveisGlobais.Erro;
            }
            return;
        }
        // Last, and only for the newest request: the state is Pronto for the list the field holds.
        lock (niveisGate)
            if (g == geracaoNiveis) EstadoListaNiveisGlobais = EstadosListaNIveisGlobais.Pronto;
    }

    /// <summary>A key from the database as it may go into a log line: control characters shown as "?", cut to 80 characters.</summary>
    internal static string Visivel(string texto)
    {
        var curto = texto.Length > 80 ? texto[..80] + "..." : texto;
        return string.Create(curto.Length, curto, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}
