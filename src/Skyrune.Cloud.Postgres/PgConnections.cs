using Npgsql;

namespace Skyrune.Cloud.Postgres;

/// <summary>
/// A node's connections to PostgreSQL, never more than the pool size: one pool for the writer
/// alone, so that reads can never leave it waiting, and one for everything else, entered through
/// slots. Npgsql waits for a free pooled connection on the thread pool's own threads, which a
/// burst of requests can starve; waiting for a slot here blocks only the request that waits.
/// </summary>
internal sealed class PgConnections : IDisposable
{
    private const int WriterConnections = 2; // the writer's own, and its replacement while the old one closes
    private static readonly TimeSpan SlotWait = TimeSpan.FromSeconds(15);
    private readonly SemaphoreSlim _slots;

    public PgConnections(NpgsqlConnectionStringBuilder settings, int poolSize)
    {
        int readers = Math.Max(2, poolSize - WriterConnections);
        // What runs on the shared pool sets no session state, and a transaction left open is rolled
        // back anyway when its connection comes back: resetting the session before each reuse would
        // only cost every read a round of statements at the server.
        var read = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { MaxPoolSize = readers, NoResetOnClose = true };
        var write = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { MaxPoolSize = WriterConnections };
        // The writer logs what it writes (write_log); the node table's trigger counts everyone else.
        write.Options = string.Join(' ', new[] { write.Options, "-c skyrune.logged_writer=on" }.Where(o => !string.IsNullOrEmpty(o)));
        Reads = NpgsqlDataSource.Create(read);
        Writes = NpgsqlDataSource.Create(write);
        _slots = new SemaphoreSlim(readers, readers);
    }

    public NpgsqlDataSource Reads { get; }
    public NpgsqlDataSource Writes { get; }

    /// <summary>Runs the work on a connection of the shared pool; 503 when none is free for a long while.</summary>
    public T WithConnection<T>(Func<NpgsqlConnection, T> work)
    {
        if (!_slots.Wait(SlotWait)) throw new CloudException(503, PgErrors.Unavailable);
        try
        {
            using var conn = Reads.OpenConnection();
            return work(conn);
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>As <see cref="WithConnection"/>, but skipped (false) when no slot is free at once.</summary>
    public bool TryWithConnection(Action<NpgsqlConnection> work)
    {
        if (!_slots.Wait(0)) return false;
        try
        {
            using var conn = Reads.OpenConnection();
            work(conn);
            return true;
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>Drops the idle pooled connections: the server most likely cut them all.</summary>
    public void Clear()
    {
        Reads.Clear();
        Writes.Clear();
    }

    public void Dispose()
    {
        Reads.Dispose();
        Writes.Dispose();
    }
}
