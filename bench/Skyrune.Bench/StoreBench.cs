namespace Skyrune.Bench;

/// <summary>
/// Store-level figures on real files, side by side with Redis (appendfsync always) and plain SQLite
/// on the same score entries: top-15 reads at 10^4, 10^5 and 10^6 entries, bytes per entry, and
/// durable writes from 1, 32 and 128 clients.
/// </summary>
public sealed class StoreBench : IBench
{
    public string Name => "store";
    public string Description => "tree store beside Redis and plain SQLite: top-15 reads at 10^4..10^6 entries, bytes per entry, durable writes from 1/32/128 clients";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        var systems = new List<IScoreSystem> { new StoreScores(), new RawSqliteScores() };
        if (await RedisScores.StartAsync(output) is { } redis) systems.Insert(1, redis);
        try
        {
            await ScoreDuel.RunAsync(output, systems);
        }
        finally
        {
            foreach (var s in systems) await s.DisposeAsync();
        }
    }
}
