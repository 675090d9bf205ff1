using Microsoft.Data.Sqlite;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// Folds the write-ahead log back into the main file from a connection of its own, so no commit of
/// the writer ever waits for a checkpoint. Passive checkpoints never block the writer or readers;
/// once the log is folded in, the writer's next transaction starts the log over from its beginning,
/// which keeps it bounded.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    /// <summary>Log size (in pages) at which a checkpoint starts.</summary>
    public const int Pages = 1000;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _checkpoint;
    private readonly string _wal;
    private readonly long _threshold;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private long _runs;

    public Checkpointer(string file, Func<SqliteConnection> open, int pageSize)
    {
        _wal = file + "-wal";
        _threshold = (long)Pages * pageSize;
        _conn = open();
        _checkpoint = _conn.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        _thread = new Thread(Loop) { IsBackground = true, Name = "TreeStore checkpointer", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Checkpoints run so far (for tests and the bench).</summary>
    public long Runs => Interlocked.Read(ref _runs);

    private void Loop()
    {
        while (!_stop.Wait(Interval))
        {
            try
            {
                if (WalBytes() < _threshold) continue;
                _checkpoint.ExecuteNonQuery();
                Interlocked.Increment(ref _runs);
            }
            catch (SqliteException)
            {
                // A busy or failing checkpoint is tried again next time; the writer does not depend on it.
            }
        }
    }

    private long WalBytes()
    {
        try { return new FileInfo(_wal).Length; }
        catch (IOException) { return 0; }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        try { _checkpoint.ExecuteNonQuery(); } catch (SqliteException) { }
        _checkpoint.Dispose();
        _conn.Dispose();
        _stop.Dispose();
    }
}
