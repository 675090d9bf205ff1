using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud;

/// <summary>
/// The JSON tree on one SQLite file (WAL). All writes go through a single writer thread that
/// group-commits: each queued piece of work runs in its own savepoint, the batch commits once with
/// synchronous=FULL, and only then are the waiting tasks completed. Reads use their own connections
/// and may run on any thread.
/// </summary>
public sealed class TreeStore : IDisposable, IDataSource
{
    private const int MaxBatch = 512;
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private readonly string _file;
    private readonly NodeTable _writerTable;
    private readonly StoreWriter _writer;
    private readonly BlockingCollection<WriteItem> _queue = new();
    private readonly Thread _writerThread;
    private const int MaxIdleReaders = 16;
    // Last in, first out: the next read gets the connection whose pages are warmest in the CPU caches.
    private readonly Stack<NodeTable> _readers = new(MaxIdleReaders);
    private readonly SqliteCommand _begin, _commit, _rollback, _savepoint, _release, _rollbackTo;
    private volatile bool _disposed;

    private TreeStore(string file, NodeTable writerTable)
    {
        _file = file;
        _writerTable = writerTable;
        _writer = new StoreWriter(writerTable);
        var conn = writerTable.Connection;
        _begin = Command(conn, "BEGIN IMMEDIATE");
        _commit = Command(conn, "COMMIT");
        _rollback = Command(conn, "ROLLBACK");
        _savepoint = Command(conn, "SAVEPOINT w");
        _release = Command(conn, "RELEASE w");
        _rollbackTo = Command(conn, "ROLLBACK TO w");
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "TreeStore writer" };
        _writerThread.Start();
    }

    public string File => _file;

    /// <summary>
    /// Opens or creates the store. A file that is not a SQLite database, or fails its integrity
    /// check, throws CloudException 500 and is left as it was.
    /// </summary>
    public static TreeStore Open(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        file = Path.GetFullPath(file);
        CheckHeader(file);
        var conn = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadWriteCreate));
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000");
            var check = Scalar(conn, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw Unusable(file, "it failed its integrity check (" + (check ?? "no answer") + ")");
            CheckSchema(conn, file);
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            // A larger cache made commits slower (SQLite scans it at the end of each transaction).
            Exec(conn, "PRAGMA cache_size = -8192");
            // Checkpoint less often: pages rewritten by many commits are copied back once.
            Exec(conn, "PRAGMA wal_autocheckpoint = 8000");
            Exec(conn, """
                CREATE TABLE IF NOT EXISTS node(
                    parent TEXT NOT NULL,
                    sk BLOB NOT NULL,
                    kind INTEGER NOT NULL,
                    v,
                    PRIMARY KEY(parent, sk)
                ) WITHOUT ROWID
                """);
            return new TreeStore(file, new NodeTable(conn, writable: true));
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            throw Unusable(file, "SQLite refused it: " + e.Message, e);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static void CheckHeader(string file)
    {
        if (!System.IO.File.Exists(file)) return;
        Span<byte> head = stackalloc byte[16];
        int n;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length == 0) return; // an empty file is a new database
            n = fs.ReadAtLeast(head, 16, throwOnEndOfStream: false);
        }
        catch (IOException e)
        {
            throw Unusable(file, "it could not be read: " + e.Message, e);
        }
        if (n < 16 || !head.SequenceEqual(SqliteHeader))
            throw Unusable(file, "it is not a SQLite database");
    }

    private static void CheckSchema(SqliteConnection conn, string file)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('node')";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        if (columns.Count > 0 && !columns.SequenceEqual(["parent", "sk", "kind", "v"]))
            throw Unusable(file, "its node table is not one of ours");
    }

    private static CloudException Unusable(string file, string why, Exception? inner = null) =>
        new(500, $"The database file {file} cannot be used: {why}. It was left untouched.", inner);

    private static string ConnectionString(string file, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = mode,
        Pooling = false,
        Cache = SqliteCacheMode.Private,
    }.ToString();

    private static SqliteCommand Command(SqliteConnection conn, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // ---- reads ----

    public JsonNode? Get(DbPath path) => Read(t => t.Get(path));

    /// <summary>A JsonObject whose children come in the query's order, a leaf, or null.</summary>
    public JsonNode? Query(DbPath path, QuerySpec query)
    {
        ArgumentNullException.ThrowIfNull(query);
        query.Validate();
        return Read(t => QueryEngine.Run(t, path, query));
    }

    /// <summary>The answer of <see cref="Get"/> (an empty query) or <see cref="Query"/> as JSON text, "null" when absent.</summary>
    public void WriteAnswer(DbPath path, QuerySpec query, System.Text.Json.Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(writer);
        Read(t =>
        {
            QueryEngine.Write(t, path, query, writer);
            return true;
        });
    }

    /// <summary>A cheap read that proves the file can be read.</summary>
    internal bool Ping() => Read(t => t.HasChildren("/"));

    private T Read<T>(Func<NodeTable, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        NodeTable? table = null;
        try
        {
            table = TakeReader() ?? OpenReader();
            return table.InSnapshot(read);
        }
        catch (SqliteException e)
        {
            table?.Dispose();
            table = null;
            throw new CloudException(500, "The database could not be read.", e);
        }
        finally
        {
            if (table is not null) ReturnReader(table);
        }
    }

    private NodeTable? TakeReader()
    {
        lock (_readers) return _readers.TryPop(out var table) ? table : null;
    }

    /// <summary>Keeps a few connections for the next reads; a burst of readers does not stay open.</summary>
    private void ReturnReader(NodeTable table)
    {
        lock (_readers)
        {
            // Once disposed, the pool has been drained for the last time.
            if (!_disposed && _readers.Count < MaxIdleReaders)
            {
                _readers.Push(table);
                return;
            }
        }
        table.Dispose();
    }

    private void DisposeReaders()
    {
        lock (_readers)
            while (_readers.TryPop(out var r)) r.Dispose();
    }

    private NodeTable OpenReader()
    {
        var conn = new SqliteConnection(ConnectionString(_file, SqliteOpenMode.ReadWrite));
        conn.Open();
        Exec(conn, "PRAGMA busy_timeout = 5000");
        Exec(conn, "PRAGMA query_only = ON");
        Exec(conn, "PRAGMA cache_size = -16384");
        return new NodeTable(conn, writable: false);
    }

    // ---- writes ----

    /// <summary>
    /// Runs the work on the writer inside its own savepoint; completes after the commit is durable.
    /// If the work throws, only its own changes roll back and the task faults with that exception.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<ITreeWriter, T> work)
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
            return Task.FromException<T>(new ObjectDisposedException(nameof(TreeStore)));
        }
        return item.Task;
    }

    public Task SetAsync(DbPath path, JsonNode? value) => WriteAsync(w => { w.Set(path, value); return true; });

    public Task UpdateAsync(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren) =>
        WriteAsync(w => { w.Update(basePath, relativeChildren); return true; });

    public Task RemoveAsync(DbPath path) => WriteAsync(w => { w.Remove(path); return true; });

    private void WriterLoop()
    {
        var batch = new List<WriteItem>(MaxBatch);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
            RunBatch(batch);
            batch.Clear();
        }
    }

    /// <summary>Commits so far, pieces of work in them, and writer-thread time spent (for the bench).</summary>
    internal (long Commits, long Items, TimeSpan Busy) WriterStats => (Volatile.Read(ref _commits), Volatile.Read(ref _items), TimeSpan.FromTicks(Volatile.Read(ref _busyTicks)));
    private long _commits, _items, _busyTicks;

    private void RunBatch(List<WriteItem> batch)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            RunBatchCore(batch);
        }
        finally
        {
            Interlocked.Increment(ref _commits);
            Interlocked.Add(ref _items, batch.Count);
            Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks);
        }
    }

    private void RunBatchCore(List<WriteItem> batch)
    {
        try
        {
            _begin.ExecuteNonQuery();
            for (int i = 0; i < batch.Count; i++)
            {
                var item = batch[i];
                _savepoint.ExecuteNonQuery();
                try
                {
                    item.Run(_writer);
                    _release.ExecuteNonQuery();
                }
                catch (Exception e)
                {
                    item.Error = e;
                    // If even the rollback fails the whole batch fails below.
                    _rollbackTo.ExecuteNonQuery();
                    _release.ExecuteNonQuery();
                }
                // Work that arrived meanwhile joins this commit instead of waiting for the next one.
                if (i == batch.Count - 1)
                    while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
            }
            _commit.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            try { _rollback.ExecuteNonQuery(); } catch (SqliteException) { /* no transaction left to roll back */ }
            var failure = new CloudException(500, "The write could not be stored.", e);
            foreach (var item in batch) item.Fail(item.Error ?? failure);
            return;
        }
        foreach (var item in batch)
        {
            if (item.Error is { } error) item.Fail(error);
            else item.Complete();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        _writerThread.Join();
        _queue.Dispose();
        foreach (var c in new[] { _begin, _commit, _rollback, _savepoint, _release, _rollbackTo }) c.Dispose();
        _writerTable.Dispose();
        DisposeReaders();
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
