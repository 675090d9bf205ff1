using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The cloud client's writes, one behind the other in call order, and the time limits of its calls.
/// Each write starts when the previous one has finished, so writes land in order on either transport;
/// a failure or a timeout is logged and the queue goes on. Nothing here blocks the caller.
/// </summary>
public sealed class FilaEscritas
{
    private readonly object gate = new();
    private Task ultima = Task.CompletedTask;

    /// <summary>A read that takes longer than this counts as failed.</summary>
    public TimeSpan TempoLimiteLeitura { get; set; } = TimeSpan.FromSeconds(4);
    /// <summary>A write or identity claim that takes longer than this is given up (and logged).</summary>
    public TimeSpan TempoLimiteEscrita { get; set; } = TimeSpan.FromSeconds(15);
    public IDebugLog? Log { get; set; }

    /// <summary>Completes when every write queued so far has finished.</summary>
    public Task Pendentes { get { lock (gate) return ultima; } }

    /// <summary>Queues a write behind the earlier ones and returns at once.</summary>
    public void Enfileirar(Func<Task> escrita, string oQue)
    {
        lock (gate) ultima = EscreverAposAsync(ultima, escrita, oQue);
    }

    private async Task EscreverAposAsync(Task anterior, Func<Task> escrita, string oQue)
    {
        // The previous write never faults: its failure was logged.
        await anterior.ConfigureAwait(false);
        try
        {
            // The database client does its work on a worker, so starting it here costs the caller nothing.
            await ComTempoLimite(escrita(), TempoLimiteEscrita).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log?.Warning($"Cloud write failed ({oQue}): {Resumo(e)}");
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
