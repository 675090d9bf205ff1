using System.Collections.Concurrent;
using System.Diagnostics;

namespace Skyrune.Cloud.Storage;

/// <summary>The writer's connection: one transaction at a time, with a savepoint per piece of work when one failed halfway.</summary>
internal interface IWriteSession : IDisposable
{
    /// <summary>Opens the transaction and answers the rows to write through.</summary>
    INodeRows Begin();
    void Savepoint();
    void Release();
    void RollbackToSavepoint();
    void Commit();
    /// <summary>Ends a failed transaction; never throws.</summary>
    void Rollback();

    /// <summary>
    /// Asked after <see cref="Begin"/>: true only when every write committed to the database since
    /// this session's last transaction came through it, so the writer's stamps know them all. An
    /// engine that cannot tell (another node or connection may write) answers false, and every write
    /// judged before then is judged again from the data.
    /// </summary>
    bool StampsComplete() => false;

    /// <summary>
    /// Asked when <see cref="StampsComplete"/> is false: every path the other writers wrote since this
    /// session's last transaction, when the engine knows them all (they are stamped as written now,
    /// so only the writes that read them are judged again); null when it cannot tell.
    /// </summary>
    IReadOnlyList<DbPath>? WrittenElsewhere() => null;

    /// <summary>
    /// True when the pieces of work may run without a savepoint each: a piece that throws before it
    /// writes leaves the transaction as it was, and an engine error surfaces inside the piece that
    /// caused it (then the batch runs again with savepoints). False keeps a savepoint per piece.
    /// </summary>
    bool RunsWithoutSavepoints => false;
}

/// <summary>
/// A single writer thread that group-commits: the queued pieces of work run in one transaction, the
/// batch commits once, and only then are the waiting tasks completed. A piece that fails changes
/// nothing, whatever the others do.
/// </summary>
internal sealed class GroupCommit : IDisposable
{
    private const int MaxBatch = 4096;
    private readonly IWriteSession _session;
    private readonly Func<Exception, Exception> _commitFailure;
    private readonly BlockingCollection<WriteItem> _queue = new();
    private readonly Thread _thread;
    private volatile bool _disposed;
    private long _commits, _items, _busyTicks;
    // Every piece of work gets the next number when it runs; a mark is the last number committed.
    private readonly WriteStamps _stamps = new();
    private long _seq, _committed;

    /// <param name="commitFailure">The error every piece of a batch that could not commit gets.</param>
    public GroupCommit(IWriteSession session, string threadName, Func<Exception, Exception> commitFailure)
    {
        _session = session;
        _commitFailure = commitFailure;
        _thread = new Thread(Loop) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    public (long Commits, long Items, TimeSpan Busy) Stats =>
        (Volatile.Read(ref _commits), Volatile.Read(ref _items), TimeSpan.FromTicks(Volatile.Read(ref _busyTicks)));

    /// <summary>
    /// The writes committed so far: taken before reading what a write depends on, it lets the writer
    /// tell (<see cref="ITreeWriter.ChangedSince"/>) whether anything written since could have changed it.
    /// </summary>
    public long Mark => Volatile.Read(ref _committed);

    public Task<T> Enqueue<T>(Func<ITreeWriter, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var item = new WriteItem<T>(work);
        try
        {
            if (_disposed) throw new InvalidOperationException();
            _queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(ITreeStore)));
        }
        return item.Task;
    }

    private void Loop()
    {
        var batch = new List<WriteItem>(MaxBatch);
        int lastBatch = 0;
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
            Gather(batch, lastBatch);
            lastBatch = batch.Count;
            long started = Stopwatch.GetTimestamp();
            try
            {
                Run(batch);
            }
            finally
            {
                Interlocked.Increment(ref _commits);
                Interlocked.Add(ref _items, batch.Count);
                Interlocked.Add(ref _busyTicks, Stopwatch.GetElapsedTime(started).Ticks);
            }
            // Answered only now, so whoever sees the answer sees the batch counted too.
            foreach (var item in batch)
            {
                if (item.Error is { } error) item.Fail(error);
                else item.Complete();
            }
            batch.Clear();
        }
    }

    /// <summary>
    /// The writers answered by the last commit are usually about to send their next writes; waiting a
    /// few microseconds for them lets one commit (one flush to disk) carry them all.
    /// </summary>
    private void Gather(List<WriteItem> batch, int lastBatch)
    {
        if (batch.Count >= lastBatch || batch.Count >= MaxBatch) return;
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10_000; // 100 µs
        var spin = new SpinWait();
        while (batch.Count < lastBatch && batch.Count < MaxBatch && Stopwatch.GetTimestamp() < until)
        {
            if (_queue.TryTake(out var more)) batch.Add(more);
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    private void Run(List<WriteItem> batch)
    {
        try
        {
            // A piece that fails before it writes leaves nothing to undo, so where the engine allows,
            // the pieces run without a savepoint each. One that fails halfway takes the transaction
            // down, and the batch runs again with a savepoint per piece, so only that one fails.
            if (!RunAll(batch, savepoints: !_session.RunsWithoutSavepoints))
            {
                _session.Rollback();
                foreach (var item in batch) item.Error = null;
                RunAll(batch, savepoints: true);
            }
            _session.Commit();
            Volatile.Write(ref _committed, _seq);
        }
        catch (Exception e)
        {
            _session.Rollback();
            var failure = _commitFailure(e);
            foreach (var item in batch) item.Error ??= failure;
        }
    }

    /// <summary>Runs the pieces in one transaction; false when one failed halfway without a savepoint to undo it.</summary>
    private bool RunAll(List<WriteItem> batch, bool savepoints)
    {
        var writer = new StoreWriter(_session.Begin(), _stamps);
        if (!_session.StampsComplete())
        {
            if (_session.WrittenElsewhere() is { } elsewhere)
            {
                long seq = ++_seq; // past every mark taken so far
                foreach (var path in elsewhere) _stamps.Stamp(path, seq);
            }
            else _stamps.Distrust(_committed);
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var item = batch[i];
            writer.Seq = ++_seq;
            writer.Wrote = false;
            if (savepoints) _session.Savepoint();
            try
            {
                item.Run(writer);
                if (savepoints) _session.Release();
            }
            catch (Exception e)
            {
                bool storage = e is System.Data.Common.DbException;
                item.Error = storage ? _commitFailure(e) : e;
                if (savepoints)
                {
                    // If even the rollback fails the whole batch fails.
                    _session.RollbackToSavepoint();
                    _session.Release();
                }
                else if (writer.Wrote || storage) return false; // the engine may have undone more than this piece
            }
            // Work that arrived meanwhile joins this commit instead of waiting for the next one.
            if (i == batch.Count - 1)
                while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
        }
        return true;
    }

    /// <summary>Commits every piece of work already queued, then stops the thread and closes the session.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
        _session.Dispose();
    }

    private abstract class WriteItem
    {
        public Exception? Error;
        public abstract void Run(ITreeWriter writer);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteItem<T>(Func<ITreeWriter, T> work) : WriteItem
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        public Task<T> Task => _tcs.Task;
        public override void Run(ITreeWriter writer) => _result = work(writer);
        public override void Complete() => _tcs.TrySetResult(_result);
        public override void Fail(Exception e) => _tcs.TrySetException(e);
    }
}
