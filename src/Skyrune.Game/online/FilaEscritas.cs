using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Skyrune.Cloud.Client;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The cloud client's writes and the time limits of its calls. Writes go out one at a time: the player's
/// identity and best score first, then the rest, then the usage log, each class in call order. Every write
/// is kept in the preferences from the moment it is queued until the database has taken it, so what could
/// not be sent before exit (or a crash) goes out at the next start, in order, once, with its original values.
/// A write the database cannot take now (down, slow, busy) is tried again later; one it refuses is dropped
/// and logged. Nothing here blocks the caller.
/// </summary>
public sealed class FilaEscritas
{
    /// <summary>Which writes go first; within one class, call order.</summary>
    public enum Prioridades { Identidade = 0, Normal = 1, Registro = 2 }

    private sealed record Escrita(long Numero, Prioridades Prioridade, string OQue, string? Remover, JsonObject? Valores);

    private const string PrefixoChave = "FilaNuvem_";
    private const string ChaveInicio = "FilaNuvemInicio";
    private const string ChaveProxima = "FilaNuvemProxima";
    /// <summary>Usage-log writes kept at most while the database is out of reach; the oldest go first.</summary>
    public const int MaximoRegistros = 2000;

    private readonly object gate = new();
    private readonly Queue<Escrita>[] filas = { new(), new(), new() };
    private IPreferences? guarda;
    private DatabaseReference? raiz;
    private long proxima = 1;
    private bool enviando;
    private bool fechada;
    private TaskCompletionSource? ociosa;
    private readonly CancellationTokenSource parar = new();

    /// <summary>A read that takes longer than this counts as failed.</summary>
    public TimeSpan TempoLimiteLeitura { get; set; } = TimeSpan.FromSeconds(4);
    /// <summary>A write or identity claim that takes longer than this is given up for now (and tried again).</summary>
    public TimeSpan TempoLimiteEscrita { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>First wait before a write the database could not take is tried again; it doubles up to a minute.</summary>
    public TimeSpan PrimeiraEspera { get; set; } = TimeSpan.FromMilliseconds(500);
    public IDebugLog? Log { get; set; }
    /// <summary>Called (on a worker) when the database refuses a write for want of permission.</summary>
    public Action? Recusada { get; set; }

    /// <summary>Writes not yet taken by the database.</summary>
    public int Quantidade { get { lock (gate) return filas.Sum(f => f.Count); } }

    /// <summary>Completes when the queue is empty (every write queued so far has been sent or dropped).</summary>
    public Task Pendentes
    {
        get
        {
            lock (gate)
            {
                if (filas.All(f => f.Count == 0)) return Task.CompletedTask;
                ociosa ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return ociosa.Task;
            }
        }
    }

    /// <summary>Keeps the queue in the preferences and takes back the writes an earlier run left there.</summary>
    public void Guardar(IPreferences prefs)
    {
        lock (gate)
        {
            guarda = prefs;
            var inicio = Math.Max(1, prefs.GetInt(ChaveInicio, 1));
            var fim = prefs.GetInt(ChaveProxima, 1);
            for (long n = inicio; n < fim; n++)
            {
                var texto = prefs.GetString(PrefixoChave + n.ToString(CultureInfo.InvariantCulture));
                if (texto.Length == 0) continue;
                if (Ler(n, texto) is { } e) filas[(int)e.Prioridade].Enqueue(e);
                else
                {
                    Log?.Warning($"A kept cloud write ({PrefixoChave}{n}) could not be read and was dropped.");
                    prefs.DeleteKey(PrefixoChave + n.ToString(CultureInfo.InvariantCulture));
                }
            }
            proxima = Math.Max(fim, 1);
            var kept = filas.Sum(f => f.Count);
            if (kept > 0) Log?.Info($"{kept} cloud writes kept from an earlier run will be sent.");
            prefs.SetInt(ChaveInicio, (int)(filas.SelectMany(f => f).Select(e => (long?)e.Numero).Min() ?? proxima));
        }
    }

    /// <summary>Starts sending through the root reference (once the player's identity is settled); a closed queue stays closed.</summary>
    public void Conectar(DatabaseReference r)
    {
        lock (gate)
        {
            if (fechada) return;
            raiz = r;
            Acordar();
        }
    }

    /// <summary>Stops sending for good; what is still queued stays kept for the next start. Never waits.</summary>
    public void Fechar()
    {
        lock (gate)
        {
            fechada = true;
            raiz = null;
            parar.Cancel();
        }
    }

    /// <summary>Queues a multi-path update (absolute paths) behind the earlier writes of its class and returns at once.</summary>
    public void Enfileirar(IReadOnlyDictionary<string, object?> valores, string oQue, Prioridades prioridade)
    {
        var json = new JsonObject();
        foreach (var (caminho, valor) in valores) json[caminho] = ParaJson(valor);
        Adicionar(prioridade, oQue, null, json);
    }

    /// <summary>Queues the removal of a node.</summary>
    public void EnfileirarRemocao(string caminho, string oQue, Prioridades prioridade) => Adicionar(prioridade, oQue, caminho, null);

    private void Adicionar(Prioridades prioridade, string oQue, string? remover, JsonObject? valores)
    {
        lock (gate)
        {
            var e = new Escrita(proxima++, prioridade, oQue, remover, valores);
            var fila = filas[(int)prioridade];
            fila.Enqueue(e);
            if (guarda is { } g)
            {
                g.SetString(Chave(e.Numero), Texto(e));
                g.SetInt(ChaveProxima, (int)Math.Min(proxima, int.MaxValue));
            }
            if (prioridade == Prioridades.Registro && fila.Count > MaximoRegistros)
            {
                var velha = fila.Dequeue();
                guarda?.DeleteKey(Chave(velha.Numero));
                Log?.Warning($"Cloud write dropped ({velha.OQue}): more than {MaximoRegistros} usage-log writes are waiting for the database.");
            }
            Acordar();
        }
    }

    // Under the gate.
    private void Acordar()
    {
        if (enviando || fechada || raiz == null) return;
        enviando = true;
        _ = Task.Run(EnviarAsync);
    }

    // Under the gate: the first write of the first class that has one.
    private Escrita? Proxima()
    {
        foreach (var f in filas)
            if (f.Count > 0) return f.Peek();
        return null;
    }

    private async Task EnviarAsync()
    {
        var espera = PrimeiraEspera;
        var avisada = false;
        while (true)
        {
            Escrita? e;
            DatabaseReference? r;
            CancellationToken ct;
            lock (gate)
            {
                e = Proxima();
                r = raiz;
                ct = parar.Token;
                if (e == null || r == null || fechada)
                {
                    enviando = false;
                    if (e == null) { ociosa?.TrySetResult(); ociosa = null; }
                    return;
                }
            }

            Exception? falha = null;
            try
            {
                var envio = e.Remover is { } caminho ? r.Child(caminho).RemoveValueAsync() : r.UpdateChildrenAsync(Valores(e.Valores!));
                // On close the send is left to finish on its own; its outcome is still observed.
                await Observada(ComTempoLimite(envio, TempoLimiteEscrita)).WaitAsync(ct).ConfigureAwait(false);
            }
            catch (Exception x)
            {
                falha = x;
            }

            if (falha != null && ct.IsCancellationRequested) continue; // closed: the write stays kept
            if (falha != null && Passageira(falha))
            {
                if (!avisada) Log?.Warning($"Cloud write delayed ({e.OQue}): {Resumo(falha)}; it is kept and tried again.");
                avisada = true;
                try { await Task.Delay(espera, ct).ConfigureAwait(false); } catch (OperationCanceledException) { }
                espera = TimeSpan.FromTicks(Math.Min(espera.Ticks * 2, TimeSpan.FromMinutes(1).Ticks));
                continue;
            }
            if (falha != null)
            {
                Log?.Warning($"Cloud write failed ({e.OQue}): {Resumo(falha)}");
                if (falha is CloudException { Status: 401 or 403 }) Recusada?.Invoke();
            }
            else if (avisada) Log?.Info("Cloud writes go through again.");
            avisada = false;
            espera = PrimeiraEspera;
            lock (gate)
            {
                var fila = filas[(int)e.Prioridade];
                if (fila.Count > 0 && ReferenceEquals(fila.Peek(), e)) fila.Dequeue();
                guarda?.DeleteKey(Chave(e.Numero));
            }
        }
    }

    /// <summary>
    /// Down, slow, overloaded or busy: worth trying again (408 is a body that came in too slowly). A
    /// refusal (bad data, no permission) is not.
    /// </summary>
    private static bool Passageira(Exception e) => e switch
    {
        AggregateException { InnerExceptions.Count: 1 } a => Passageira(a.InnerExceptions[0]),
        TimeoutException => true,
        CloudException c => c.Status is 408 or 429 or >= 500,
        _ => false,
    };

    private static string Chave(long n) => PrefixoChave + n.ToString(CultureInfo.InvariantCulture);

    private static Dictionary<string, object?> Valores(JsonObject valores)
    {
        var d = new Dictionary<string, object?>(valores.Count, StringComparer.Ordinal);
        foreach (var (k, v) in valores) d[k] = v;
        return d;
    }

    private static JsonNode? ParaJson(object? valor) => valor switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        double d => JsonValue.Create(d),
        _ => JsonSerializer.SerializeToNode(valor),
    };

    private static string Texto(Escrita e)
    {
        var o = new JsonObject { ["p"] = (int)e.Prioridade, ["o"] = e.OQue };
        if (e.Remover != null) o["r"] = e.Remover;
        else o["v"] = e.Valores!.DeepClone();
        return o.ToJsonString();
    }

    private Escrita? Ler(long n, string texto)
    {
        try
        {
            if (JsonNode.Parse(texto) is not JsonObject o || o["p"] is not JsonValue p || o["o"] is not JsonValue oque) return null;
            var prioridade = (Prioridades)p.GetValue<int>();
            if (!Enum.IsDefined(prioridade)) return null;
            if (o["r"] is JsonValue r) return new Escrita(n, prioridade, oque.GetValue<string>(), r.GetValue<string>(), null);
            if (o["v"] is JsonObject v) return new Escrita(n, prioridade, oque.GetValue<string>(), null, (JsonObject)v.DeepClone());
            return null;
        }
        catch (Exception x) when (x is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Waits at most <paramref name="limite"/>; a task left behind still has its failure observed.</summary>
    public static Task ComTempoLimite(Task t, TimeSpan limite) => Observada(t).WaitAsync(limite);

    /// <inheritdoc cref="ComTempoLimite(Task, TimeSpan)"/>
    public static Task<T> ComTempoLimite<T>(Task<T> t, TimeSpan limite) => Observada(t).WaitAsync(limite);

    private static T Observada<T>(T t) where T : Task
    {
        if (!t.IsCompleted)
            t.ContinueWith(static f => _ = f.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return t;
    }

    /// <summary>One line for the log: the exception's type and message.</summary>
    public static string Resumo(Exception? e)
    {
        if (e is AggregateException { InnerExceptions.Count: 1 } a) e = a.InnerExceptions[0];
        return e == null ? "unknown error" : $"{e.GetType().Name}: {e.Message}";
    }
}
