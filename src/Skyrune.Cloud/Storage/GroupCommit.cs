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

    /// <summary>
    /// True when <see cref="Commit"/> makes a transaction visible but not yet durable, and
    /// <see cref="Flush"/> makes every commit so far durable. The flush then runs on a thread of its
    /// own while the writer goes on with the next batch; false when a commit is durable by itself.
    /// </summary>
    bool FlushesApart => false;

    /// <summary>Makes every transaction committed so far durable; called off the writer thread, one call at a time.</summary>
    void Flush() { }
}

/// <summary>
/// A single writer thread that group-commits: the queued pieces of work run in one transaction, the
/// batch commits once, and only once it is durable are the waiting tasks completed. Where the engine
/// lets a commit be flushed to disk apart, a thread of its own flushes while the writer runs the
/// next batch. A piece that fails changes nothing, whatever the others do.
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
    // Commits begun, and the last of them known durable (or failed); readers wait on the gap.
    private long _attempted, _durable;
    private readonly object _durableGate = new();
    private readonly BlockingCollection<Flushing>? _flushes;
    private readonly Thread? _flusher;

    /// <param name="commitFailure">The error every piece of a batch that could not commit gets.</param>
    public GroupCommit(IWriteSession session, string threadName, Func<Exception, Exception> commitFailure)
    {
        _session = session;
        _commitFailure = commitFailure;
        _thread = new Thread(Loop) { IsBackground = true, Name = threadName };
        if (session.FlushesApart)
        {
            _flushes = new BlockingCollection<Flushing>();
            _flusher = new Thread(FlushLoop) { IsBackground = true, Name = threadName + " flush" };
            _flusher.Start();
        }
        _thread.Start();
    }

    /// <summary>Flushes to disk made apart from the commits, and the time they took (for the bench).</summary>
    public (long Flushes, TimeSpan Busy) FlushStats =>
        (Volatile.Read(ref _flushCount), TimeSpan.FromTicks(Volatile.Read(ref _flushTicks)));

    private long _flushCount, _flushTicks;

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
        while (NextWrite(out var first))
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
            // With the flush apart, a batch's wait is the disk's, not the writer's: what is queued goes now.
            if (_flushes is null)
            {
                Gather(batch, lastBatch);
                lastBatch = batch.Count;
            }
            long started = Stopwatch.GetTimestamp();
            bool committed = false;
            try
            {
                committed = Run(batch);
            }
            finally
            {
                Interlocked.Increment(ref _commits);
                Interlocked.Add(ref _items, batch.Count);
                Interlocked.Add(ref _busyTicks, Stopwatch.GetElapsedTime(started).Ticks);
            }
            var done = new Flushing(batch, _attempted, committed);
            if (_flushes is null)
            {
                Answer(done, null);
                batch.Clear();
            }
            else if (FlushIdle && _queue.Count == 0)
            {
                // Nobody waits behind this batch: flushing here saves the hand-over to the other thread.
                FlushAndAnswer([done]);
                batch.Clear();
            }
            else
            {
                // The flush to disk runs beside the next batch; the writes are answered once it is done.
                Interlocked.Increment(ref _flushPending);
                _flushes.Add(done);
                batch = _spareBatches.TryDequeue(out var spare) ? spare : new List<WriteItem>();
            }
        }
        _flushes?.CompleteAdding();
    }

    private void FlushLoop()
    {
        var group = new List<Flushing>();
        while (NextFlush(out var first))
        {
            group.Add(first);
            while (_flushes!.TryTake(out var more)) group.Add(more);
            FlushAndAnswer(group);
            foreach (var f in group)
            {
                f.Batch.Clear();
                _spareBatches.Enqueue(f.Batch);
            }
            Interlocked.Add(ref _flushPending, -group.Count);
            group.Clear();
        }
    }

    /// <summary>One flush makes every batch committed before it durable; then their writes are answered.</summary>
    private void FlushAndAnswer(List<Flushing> group)
    {
        Exception? failure = null;
        if (group.Exists(f => f.Committed))
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                _session.Flush();
            }
            catch (Exception e)
            {
                failure = _commitFailure(e);
            }
            Interlocked.Increment(ref _flushCount);
            Interlocked.Add(ref _flushTicks, Stopwatch.GetElapsedTime(started).Ticks);
        }
        foreach (var f in group) Answer(f, failure);
    }

    /// <summary>
    /// Marked durable before the writes are answered, so whoever sees an answer reads without waiting;
    /// answered only now, so whoever sees an answer sees the batch counted too.
    /// </summary>
    private void Answer(Flushing done, Exception? flushFailure)
    {
        MarkDurable(done.Attempt);
        var failure = done.Committed ? flushFailure : null;
        foreach (var item in done.Batch)
        {
            if ((item.Error ?? failure) is { } error) item.Fail(error);
            else item.Complete();
        }
    }

    /// <summary>The next piece of work; false once the writer is closed and nothing is left.</summary>
    private bool NextWrite(out WriteItem next) => Next(_queue, 0, out next);

    /// <summary>The next batch to flush; spins a little first, since a batch is usually on its way.</summary>
    private bool NextFlush(out Flushing next) => Next(_flushes!, Stopwatch.Frequency / 5_000, out next);

    private static bool Next<T>(BlockingCollection<T> queue, long spinTicks, out T next)
    {
        if (spinTicks > 0)
        {
            long until = Stopwatch.GetTimestamp() + spinTicks;
            var spin = new SpinWait();
            while (Stopwatch.GetTimestamp() < until)
            {
                if (queue.TryTake(out next!)) return true;
                if (queue.IsCompleted) return false;
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        try
        {
            next = queue.Take();
            return true;
        }
        catch (InvalidOperationException)
        {
            next = default!; // completed and empty
            return false;
        }
    }

    // Batches handed to the flush thread and not yet answered; only the writer adds to them.
    private int _flushPending;
    private readonly ConcurrentQueue<List<WriteItem>> _spareBatches = new();

    private bool FlushIdle => Volatile.Read(ref _flushPending) == 0;

    private void MarkDurable(long attempt)
    {
        // Only ever forward: batches are flushed and answered in the order they committed.
        Volatile.Write(ref _durable, attempt);
        if (_flushes is null) return;
        lock (_durableGate) Monitor.PulseAll(_durableGate);
    }

    /// <summary>
    /// Waits until every transaction a snapshot opened now may see is durable, so an answer never
    /// shows a write that a crash of the machine could still take back. Returns at once unless
    /// flushes run apart from commits.
    /// </summary>
    public void AwaitDurable()
    {
        if (_flushes is null) return;
        long want = Volatile.Read(ref _attempted);
        if (Volatile.Read(ref _durable) >= want) return;
        lock (_durableGate)
            while (Volatile.Read(ref _durable) < want) Monitor.Wait(_durableGate);
    }

    private sealed record Flushing(List<WriteItem> Batch, long Attempt, bool Committed);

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

    /// <summary>Runs the batch and commits it; false when the commit failed and every piece got its error.</summary>
    private bool Run(List<WriteItem> batch)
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
            // Counted before the commit: a snapshot that can see this transaction also sees its number.
            Volatile.Write(ref _attempted, _attempted + 1);
            _session.Commit();
            Volatile.Write(ref _committed, _seq);
            return true;
        }
        catch (Exception e)
        {
            _session.Rollback();
            var failure = _commitFailure(e);
            foreach (var item in batch) item.Error ??= failure;
            return false;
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
            // Work that arrived meanwhile joins this commit instead of waiting for the next one. With the
            // flush apart, a batch of more than one ends once the disk is free: its flush starts at once,
            // and what arrives meanwhile goes into the next batch.
            if (i == batch.Count - 1 && !(_flushes is not null && batch.Count > 1 && FlushIdle))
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
        _flusher?.Join();
        _queue.Dispose();
        _flushes?.Dispose();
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
