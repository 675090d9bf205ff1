using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud;

/// <summary>
/// The JSON tree on one SQLite file (WAL). All writes go through the single group-committing
/// writer. Its commits do not wait for the disk: a thread beside it flushes the log, and only then
/// are the waiting tasks completed, while the writer already runs the next batch. Reads use their
/// own connections, may run on any thread, and answer only once what they saw is on disk.
/// </summary>
public sealed class TreeStore : NodeStore, ITreeStore
{
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private readonly string _file;
    private readonly GroupCommit _writer;
    private readonly IdleReaders<NodeTable> _readers = new();
    private volatile bool _disposed;

    private TreeStore(string file, NodeTable writerTable, int logRestartPages)
    {
        _file = file;
        var pageSize = Convert.ToInt32(Scalar(writerTable.Connection, "PRAGMA page_size"), System.Globalization.CultureInfo.InvariantCulture);
        _checkpointer = new Checkpointer(file, OpenCheckpointConnection, pageSize, logRestartPages);
        // The writer's commits leave the flush to disk to WriteSession.Flush.
        Exec(writerTable.Connection, "PRAGMA synchronous = NORMAL");
        _writer = new GroupCommit(new WriteSession(writerTable, _checkpointer, file + "-wal"), "TreeStore writer",
            e => new CloudException(500, "The write could not be stored.", e));
    }

    private readonly Checkpointer _checkpointer;

    /// <summary>Checkpoints run so far by the background checkpointer, and times the log started over since.</summary>
    internal (long Runs, long Restarts) Checkpoints => (_checkpointer.Runs, _checkpointer.Restarts);

    private SqliteConnection OpenCheckpointConnection()
    {
        var conn = new SqliteConnection(ConnectionString(_file, SqliteOpenMode.ReadWrite));
        conn.Open();
        Exec(conn, "PRAGMA busy_timeout = 5000");
        Exec(conn, "PRAGMA synchronous = FULL");
        return conn;
    }

    public string File => _file;

    private long _fileCheckedAt = long.MinValue;
    private volatile string? _fileFault;

    /// <summary>
    /// SQLite writes on into a file that was removed while open, and all of it is gone once the
    /// store closes. Looked at no more than every 250 ms, since every write asks.
    /// </summary>
    public string? FileFault
    {
        get
        {
            if (_fileFault is { } fault) return fault;
            long now = Environment.TickCount64;
            long checkedAt = Interlocked.Read(ref _fileCheckedAt);
            if (checkedAt != long.MinValue && now - checkedAt < 250) return null;
            Interlocked.Exchange(ref _fileCheckedAt, now);
            try
            {
                _ = System.IO.File.GetAttributes(_file);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                _fileFault = $"the database file {_file} was removed while it was open, so nothing written now would outlast this run; restart on the file's backup";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not told either way (a folder made unreadable, a network file system away): no verdict that would stay.
            }
            return _fileFault;
        }
    }

    /// <summary>Bytes the tree takes on disk once the log is folded into the main file (main file and log together).</summary>
    public long FileBytes()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using (var conn = new SqliteConnection(ConnectionString(_file, SqliteOpenMode.ReadWrite)))
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000");
            Scalar(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        long Size(string f) => System.IO.File.Exists(f) ? new FileInfo(f).Length : 0;
        return Size(_file) + Size(_file + "-wal");
    }

    /// <summary>
    /// Opens or creates the store. A file that is not a SQLite database, or fails its integrity
    /// check, throws CloudException 500 and is left as it was.
    /// </summary>
    public static TreeStore Open(string file) => Open(file, Checkpointer.RestartPages);

    /// <param name="logRestartPages">The log's length at which the writer lets it start over (smaller in tests).</param>
    internal static TreeStore Open(string file, int logRestartPages)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        file = Path.GetFullPath(file);
        CheckHeader(file);
        var conn = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadWriteCreate));
        string? upgrade;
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
            // Checkpoints run beside the writer, never inside its commits.
            Exec(conn, "PRAGMA wal_autocheckpoint = 0");
            // The log starts over from its beginning once folded in (see Checkpointer), near 64 MB under a
            // steady load; a file past twice that is cut back, one below is reused as it is.
            Exec(conn, "PRAGMA journal_size_limit = 134217728");
            try
            {
                upgrade = SqliteSchema.Prepare(conn);
            }
            catch (InvalidDataException e)
            {
                throw Unusable(file, e.Message, e);
            }
            return new TreeStore(file, new NodeTable(conn, writable: true), logRestartPages) { UpgradeNote = upgrade };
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

    /// <summary>
    /// Copies the database to a new file with SQLite's online backup: one consistent snapshot that
    /// holds what the log holds too, taken beside a running server without stopping its writes. The
    /// copy is written under a temporary name and appears whole. CloudException 400 when the copy
    /// already exists (a folder too) or its folder does not, 500 when the database cannot be read or the copy cannot be written.
    /// </summary>
    public static void Backup(string file, string copy)
    {
        file = Path.GetFullPath(file);
        copy = Path.GetFullPath(copy);
        if (!System.IO.File.Exists(file)) throw Unusable(file, "it does not exist");
        if (System.IO.File.Exists(copy)) throw new CloudException(400, $"The backup file {copy} already exists; give a new name.");
        if (Directory.Exists(copy)) throw new CloudException(400, $"{copy} is a folder; give the name of a new file in it.");
        if (Path.GetDirectoryName(copy) is { } folder && !Directory.Exists(folder))
            throw new CloudException(400, $"The folder {folder} of the backup file does not exist; create it first.");
        var partial = copy + ".partial";
        try
        {
            using (var source = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadOnly)))
            using (var target = new SqliteConnection(ConnectionString(partial, SqliteOpenMode.ReadWriteCreate)))
            {
                source.Open();
                Exec(source, "PRAGMA busy_timeout = 5000");
                target.Open();
                source.BackupDatabase(target);
                // The copy stands alone: no log file beside it.
                Exec(target, "PRAGMA journal_mode = DELETE");
            }
            System.IO.File.Move(partial, copy);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            try { System.IO.File.Delete(partial); } catch (IOException) { }
            throw new CloudException(500, $"The database {file} could not be copied to {copy}: {e.Message}", e);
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
        try
        {
            // Opening for writing changes nothing; a file we may read but not write would serve and then fail every write.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw Unusable(file, "it can be read but not written (" + e.Message + ")", e);
        }
    }

    /// <summary>Our tables and their columns: anything else in the file means it belongs to someone else.</summary>
    private static readonly Dictionary<string, string[]> OurTables = new(StringComparer.Ordinal)
    {
        ["node"] = ["parent", "sk", "kind", "v"], // the first layout, upgraded at open
        ["tree"] = ["parent", "sk", "v"],
        ["tree_meta"] = ["name", "value"],
        ["identity_claim"] = ["player_key", "secret_hash", "claimed_ms"],
    };

    /// <summary>Reads only: runs before anything in the file is changed (journal mode, tables).</summary>
    private static void CheckSchema(SqliteConnection conn, string file)
    {
        if (conn.Handle is { } handle && raw.sqlite3_db_readonly(handle, "main") == 1)
            throw Unusable(file, "it can be read but not written");
        var objects = new List<(string Type, string Name, string Table)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, tbl_name FROM sqlite_master WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) objects.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        }
        foreach (var (type, name, table) in objects)
        {
            bool ours = type switch
            {
                "table" => OurTables.ContainsKey(name),
                "index" => OurTables.ContainsKey(table),
                _ => false,
            };
            if (!ours) throw Unusable(file, $"it holds the {type} \"{name}\", which is not one of ours");
            if (type != "table") continue;
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT name FROM pragma_table_info($t)";
            cmd.Parameters.AddWithValue("$t", name);
            var columns = new List<string>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) columns.Add(r.GetString(0));
            if (!columns.SequenceEqual(OurTables[name])) throw Unusable(file, $"its {name} table is not one of ours");
        }
    }

    private static CloudException Unusable(string file, string why, Exception? inner = null) =>
        new(500, $"The database file {file} cannot be used: {why.TrimEnd('.')}. It was left untouched.", inner);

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

    private protected override GroupCommit Writer => _writer;

    private protected override T Read<T>(Func<INodeRows, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        NodeTable? table = null;
        try
        {
            table = _readers.Take() ?? OpenReader();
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
            if (table is not null) _readers.Return(table);
        }
    }

    /// <summary>
    /// A reader opens its connection itself, without SQLite's per-connection mutex: only one thread
    /// uses a reader at a time (the pool hands it over under a lock), and on a page's rows the mutex
    /// taken by every column read costs more than the reads.
    /// </summary>
    private NodeTable OpenReader()
    {
        int rc = raw.sqlite3_open_v2(_file, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_NOMUTEX | raw.SQLITE_OPEN_PRIVATECACHE, null);
        try
        {
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
            foreach (var pragma in new[]
            {
                "PRAGMA busy_timeout = 5000",
                "PRAGMA query_only = ON",
                // Small: a burst of readers each opens its own connection, and the file is in the OS cache anyway.
                "PRAGMA cache_size = -2048",
                // A large read's sorting goes to a temporary file past the cache, not to memory without bound.
                "PRAGMA temp_store = FILE",
            })
            {
                rc = raw.sqlite3_exec(db, pragma);
                if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
            }
            return new NodeTable(db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer.Dispose(); // commits what is queued first
        _readers.Drain(forGood: true);
        _checkpointer.Dispose(); // last: it holds a descriptor of the file besides its connection
    }

    /// <summary>The writer connection's transaction, on the table's own prepared statements.</summary>
    private sealed class WriteSession(NodeTable table, Checkpointer checkpointer, string logFile) : IWriteSession
    {
        private bool _alone;
        private LogFlush? _log;

        public INodeRows Begin()
        {
            if (checkpointer.RestartWanted)
            {
                // The checkpointer has folded in all but the last few frames: folding those in before this
                // transaction lets it start the log over instead of growing it.
                table.FoldLog();
                checkpointer.HandedOff();
            }
            _alone = table.BeginWrite();
            return table;
        }

        /// <summary>SQLite counts commits made by other connections (a second store on the file, the claims table).</summary>
        public bool StampsComplete() => _alone;

        /// <summary>Every statement runs and fails where it is stepped; nothing is held back for the commit.</summary>
        public bool RunsWithoutSavepoints => true;

        public void Savepoint() => table.Savepoint();
        public void Release() => table.Release();
        public void RollbackToSavepoint() => table.RollbackToSavepoint();
        public void Commit() => table.CommitWrite();
        public void Rollback() => table.RollbackWrite();

        /// <summary>
        /// With synchronous=NORMAL a commit is in the log but not yet on disk; flushing the log makes
        /// every commit before it durable. A crash loses at most commits not yet flushed, never the
        /// file's consistency (the log's checksums end it at the last whole commit).
        /// </summary>
        public bool FlushesApart => true;

        // The log exists once the writer has committed, which is before the first flush is asked for.
        public void Flush() => (_log ??= new LogFlush(logFile)).Flush();

        public void Dispose()
        {
            table.Dispose();
            _log?.Dispose();
        }
    }
}
