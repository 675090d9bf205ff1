using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// Folds the write-ahead log back into the main file from a connection of its own, so no commit of
/// the writer ever waits for a checkpoint. Passive checkpoints never block the writer or readers.
/// The log starts over from its beginning only when a write transaction begins with all of it
/// folded in, which a steady stream of commits never leaves time for: past
/// <see cref="RestartPages"/> (64 MB of 4 KB pages) the writer is asked to fold in the last few
/// frames itself before its next transaction (<see cref="RestartWanted"/>), and the log starts
/// over there. A passive
/// checkpoint that leaves frames behind does not flush the main file, so this thread starts writing
/// it out every 250 ms and flushes it before each hand-over: the writer's own checkpoint then flushes
/// only the few pages it folds in, and no large flush holds up the flushes of the log.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    /// <summary>Log size (in pages) at which a checkpoint starts.</summary>
    public const int Pages = 1000;
    /// <summary>Log length (in pages, since it last started over) at which the writer lets it start over.</summary>
    public const int RestartPages = 16384;
    /// <summary>At most this many pages are left for the writer to fold in; more and this thread catches up first.</summary>
    private const int HandoffPages = 256;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);
    // While the log takes writes: passes this often keep each flush of the main file short.
    private static readonly TimeSpan Busy = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan HandoffWait = TimeSpan.FromMilliseconds(200);
    private const long WritebackEveryMs = 250;

    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _checkpoint;
    private readonly string _wal;
    // Flushed outside SQLite. Closing a descriptor drops the process's locks on the file, so it stays
    // open until the store's connections are closed.
    private readonly SafeFileHandle _main;
    private readonly long _threshold;
    private readonly int _restartPages;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly ManualResetEventSlim _handedOff = new();
    private volatile bool _restartWanted;
    private long _runs, _restarts;

    public Checkpointer(string file, Func<SqliteConnection> open, int pageSize, int restartPages = RestartPages)
    {
        _restartPages = restartPages;
        _wal = file + "-wal";
        _main = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        _threshold = (long)Pages * pageSize;
        _conn = open();
        _checkpoint = _conn.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        _thread = new Thread(Loop) { IsBackground = true, Name = "TreeStore checkpointer", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Checkpoints run so far (for tests and the bench).</summary>
    public long Runs => Interlocked.Read(ref _runs);

    /// <summary>Times the writer was asked to fold in the log's last frames so it starts over.</summary>
    public long Restarts => Interlocked.Read(ref _restarts);

    /// <summary>Asked by the writer before each transaction: fold in the log now, then call <see cref="HandedOff"/>.</summary>
    public bool RestartWanted => _restartWanted;

    public void HandedOff()
    {
        _restartWanted = false;
        _handedOff.Set();
    }

    private void Loop()
    {
        var wait = Interval;
        (long Log, long Done) last = (-1, -1);
        long lastWriteback = Environment.TickCount64;
        while (!_stop.Wait(wait))
        {
            wait = Interval;
            try
            {
                if (WalBytes() < _threshold) continue;
                var (log, done) = Checkpoint();
                // Nothing written or folded in since the last pass: a long log the writer did not come to
                // start over is all folded in, and the next write starts it over by itself.
                if ((log, done) == last) continue;
                last = (log, done);
                // Written out now and then: left to the kernel, it would go out in one burst that the
                // flushes of the log wait behind. Not after every pass: each write-out slows the log's
                // next flushes too, and under a steady load the hand-over below flushes it often enough.
                if (Environment.TickCount64 - lastWriteback >= WritebackEveryMs)
                {
                    LogFlush.StartWriteback(_main);
                    lastWriteback = Environment.TickCount64;
                }
                wait = Busy;
                if (log < _restartPages) continue;
                last = (log, done) = Checkpoint(); // what came in meanwhile
                if (log - done > HandoffPages)
                {
                    wait = TimeSpan.Zero;
                    continue;
                }
                RandomAccess.FlushToDisk(_main);
                lastWriteback = Environment.TickCount64;
                _handedOff.Reset();
                _restartWanted = true;
                if (WaitHandle.WaitAny([_handedOff.WaitHandle, _stop.WaitHandle], HandoffWait) == 0) Interlocked.Increment(ref _restarts);
                _restartWanted = false;
            }
            catch (Exception e) when (e is SqliteException or IOException)
            {
                // A busy or failing checkpoint is tried again next time; the writer does not depend on it.
            }
        }
    }

    /// <summary>Frames in the log and frames folded into the main file.</summary>
    private (long Log, long Done) Checkpoint()
    {
        Interlocked.Increment(ref _runs);
        using var r = _checkpoint.ExecuteReader();
        return r.Read() ? (r.GetInt64(1), r.GetInt64(2)) : (0, 0);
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
        _main.Dispose();
        _stop.Dispose();
        _handedOff.Dispose();
    }
}
