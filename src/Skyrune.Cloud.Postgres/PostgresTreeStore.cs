using System.Diagnostics;
using Npgsql;
using Skyrune.Cloud.Access;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Postgres;

/// <summary>
/// The JSON tree in a PostgreSQL database, shared by every server node that opens it. Each node's
/// single writer group-commits, and a batch holds the database's write lock (an advisory lock) from
/// its first statement to its commit, so the writes of all nodes apply one batch at a time, exactly
/// as one node's would; commits wait for synchronous_commit before any task completes. Reads run on
/// their own connections, each in one snapshot, and see every write acknowledged before they began,
/// on any node. Nothing of the tree is held in memory.
/// </summary>
public sealed class PostgresTreeStore : NodeStore, ITreeStore
{
    public const int SchemaVersion = 2;
    private const long WriteLockKey = 0x736B7972756E6501; // "skyrune" 1
    private const long SchemaLockKey = 0x736B7972756E6502;

    private readonly PgConnections _db;
    private readonly GroupCommit _writer;
    private volatile bool _disposed;

    private PostgresTreeStore(PgConnections db, string description)
    {
        _db = db;
        Description = description;
        _writer = new GroupCommit(new WriteSession(db.Writes), "PostgreSQL writer", e => PgErrors.Map(e, "The write could not be stored."));
        Heartbeat();
        _heartbeat = new Timer(_ => Heartbeat(), null, HeartbeatPeriod, HeartbeatPeriod);
    }

    // ---- the nodes serving this database ----

    private static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(5);
    private readonly Guid _node = Guid.NewGuid();
    private readonly Timer _heartbeat;
    private volatile int _servingNodes = 1;

    /// <summary>The nodes whose heartbeat the database saw in the last 15 s (a killed node drops out by then).</summary>
    public int ServingNodes => _servingNodes;

    private void Heartbeat()
    {
        try
        {
            // Skipped while every connection is busy: the count stands until the next beat.
            _db.TryWithConnection(conn =>
            {
                using var batch = new NpgsqlBatch(conn);
                var beat = new NpgsqlBatchCommand("INSERT INTO server_node(id, seen) VALUES ($1, now()) ON CONFLICT (id) DO UPDATE SET seen = now()");
                beat.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = _node });
                batch.BatchCommands.Add(beat);
                batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM server_node WHERE seen < now() - interval '1 minute'"));
                batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT count(*) FROM server_node WHERE seen > now() - interval '15 seconds'"));
                _servingNodes = Math.Max(1, Convert.ToInt32(batch.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
            });
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // The database is away: the last count stands until it answers again.
        }
    }

    /// <summary>Where the store is, for logs: host, port, database and user, never the password.</summary>
    public string Description { get; }

    /// <summary>
    /// Connects, creates the schema or checks the one there. CloudException 503 when the server
    /// cannot be reached, 500 when the database holds tables that are not ours or a newer schema.
    /// </summary>
    public static PostgresTreeStore Open(string connectionString, int poolSize = PostgresData.DefaultPoolSize)
    {
        var builder = PostgresData.Builder(connectionString, poolSize);
        var description = PostgresData.Describe(builder);
        var db = new PgConnections(builder, poolSize);
        try
        {
            var upgrade = CreateSchema(db.Writes, description);
            return new PostgresTreeStore(db, description) { UpgradeNote = upgrade };
        }
        catch (Exception e) when (e is not CloudException)
        {
            db.Dispose();
            // Nobody retries a start: say which database and what failed, not only "try again later".
            if (PgErrors.IsUnavailable(e)) throw new CloudException(503, $"The database {description} cannot be reached: {e.Message}", e);
            throw PgErrors.Map(e, $"The database {description} cannot be used: {e.Message}");
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>The claims table in the same database, on the same connection pool.</summary>
    public IClaimTable ClaimTable() => new PgClaimTable(_db);

    /// <summary>Creates or upgrades; answers what an upgrade did (null when nothing was upgraded).</summary>
    private static string? CreateSchema(NpgsqlDataSource source, string description)
    {
        using var conn = source.OpenConnection();
        using var tx = conn.BeginTransaction();
        Exec(conn, $"SELECT pg_advisory_xact_lock({SchemaLockKey})"); // two nodes starting at once
        if (Scalar(conn, "SHOW server_encoding") is not "UTF8")
            throw new CloudException(500, $"The database {description} cannot be used: its encoding must be UTF8.");
        bool existed = Scalar(conn, "SELECT to_regclass('node') IS NOT NULL") is true;
        int version = 0;
        if (existed)
        {
            var columns = new List<string>();
            using (var cmd = new NpgsqlCommand("SELECT a.attname FROM pg_attribute a WHERE a.attrelid = 'node'::regclass AND a.attnum > 0 AND NOT a.attisdropped ORDER BY a.attnum", conn))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) columns.Add(r.GetString(0));
            if (!columns.SequenceEqual(["parent", "sk", "kind", "num", "txt"]) || Scalar(conn, "SELECT to_regclass('skyrune_schema') IS NOT NULL") is not true)
                throw new CloudException(500, $"The database {description} cannot be used: its node table is not one of ours. It was left untouched.");
            version = Convert.ToInt32(Scalar(conn, "SELECT max(version) FROM skyrune_schema"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new CloudException(500, $"The database {description} holds schema version {version}, newer than this server's {SchemaVersion}. It was left untouched.");
        }
        Exec(conn, """
            CREATE TABLE IF NOT EXISTS skyrune_schema(version integer NOT NULL);
            CREATE TABLE IF NOT EXISTS node(
                parent text COLLATE "C" NOT NULL,
                sk bytea NOT NULL,
                kind smallint NOT NULL,
                num double precision,
                txt bytea,
                PRIMARY KEY (parent, sk));
            CREATE UNLOGGED TABLE IF NOT EXISTS server_node(
                id uuid PRIMARY KEY,
                seen timestamptz NOT NULL);
            CREATE TABLE IF NOT EXISTS identity_claim(
                player_key text COLLATE "C" PRIMARY KEY,
                secret_hash bytea NOT NULL,
                claimed_ms bigint NOT NULL);
            """);
        // Upgrades from older versions go here, each step under this lock.
        if (version < 2) Exec(conn, WriteLogSchema);
        else Exec(conn, "INSERT INTO unlogged_writes(n) VALUES (0) ON CONFLICT DO NOTHING"); // a counter row removed by hand
        if (Scalar(conn, "SELECT count(*) FROM skyrune_schema") is 0L)
            Exec(conn, $"INSERT INTO skyrune_schema(version) VALUES ({SchemaVersion})");
        else if (version < SchemaVersion) Exec(conn, $"UPDATE skyrune_schema SET version = {SchemaVersion}");
        tx.Commit();
        return existed && version < SchemaVersion ? $"upgraded the schema from version {version} to {SchemaVersion}" : null;
    }

    /// <summary>
    /// Version 2: each batch of a node's writer logs the paths it wrote (write_log), so that the other
    /// nodes' writers know what changed since their own last batch. A write to the node table that
    /// is not logged (an older server, an operator's own statement) is counted by a trigger
    /// instead, and makes every writer judge its pending writes again from the data.
    /// </summary>
    private const string WriteLogSchema = """
        CREATE TABLE IF NOT EXISTS write_log(
            n bigint PRIMARY KEY,
            paths text[] NOT NULL);
        CREATE TABLE IF NOT EXISTS unlogged_writes(
            one boolean PRIMARY KEY DEFAULT true CHECK (one),
            n bigint NOT NULL);
        INSERT INTO unlogged_writes(n) VALUES (0) ON CONFLICT DO NOTHING;
        CREATE OR REPLACE FUNCTION skyrune_unlogged_write() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE unlogged_writes SET n = n + 1;
            RETURN NULL;
        END $$;
        DROP TRIGGER IF EXISTS node_unlogged_write ON node;
        CREATE TRIGGER node_unlogged_write AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON node
            FOR EACH STATEMENT WHEN (current_setting('skyrune.logged_writer', true) IS DISTINCT FROM 'on')
            EXECUTE FUNCTION skyrune_unlogged_write();
        """;

    private static void Exec(NpgsqlConnection conn, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(NpgsqlConnection conn, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn);
        return cmd.ExecuteScalar();
    }

    // ---- reads ----

    private protected override GroupCommit Writer => _writer;

    private protected override T Read<T>(Func<INodeRows, T> read) => Read(read, snapshot: true);

    // A value comes with its subtree in one statement: no transaction around it, no COMMIT to wait for.
    private protected override T ReadOne<T>(Func<INodeRows, T> read) => Read(read, snapshot: false);

    private T Read<T>(Func<INodeRows, T> read, bool snapshot)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A pooled connection may have been cut (a restarted server): once, drop the idle ones and
        // read again on a fresh connection. Reads change nothing, so that is safe.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return _db.WithConnection(conn =>
                {
                    var rows = new PgNodeRows(conn);
                    if (!snapshot) return read(rows);
                    // One snapshot for every statement of the read; BEGIN goes out with the first of them.
                    rows.BeginSnapshot();
                    var result = read(rows);
                    rows.EndSnapshot();
                    return result;
                });
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // A connection given back mid-transaction is reset by the pool before its next use.
                if (PgErrors.IsUnavailable(e))
                {
                    _db.Clear();
                    if (attempt == 0) continue;
                }
                throw PgErrors.Map(e, "The database could not be read.");
            }
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _heartbeat.Dispose();
        _writer.Dispose(); // commits what is queued first
        try
        {
            using var cmd = _db.Reads.CreateCommand("DELETE FROM server_node WHERE id = $1");
            cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = _node });
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // Gone with the database: the others stop counting this node within 15 s.
        }
        _db.Dispose();
    }

    /// <summary>
    /// The writer's connection, opened again after the server went away. A batch is two round trips
    /// unless its work reads: the start (BEGIN, the write lock, what the other nodes wrote since), and
    /// every row write with the log entry and COMMIT.
    /// </summary>
    private sealed class WriteSession(NpgsqlDataSource source) : IWriteSession
    {
        private PgNodeRows? _rows;

        public INodeRows Begin()
        {
            if (_rows is null || PgErrors.Broken(_rows.Connection))
            {
                Close();
                _rows = new PgNodeRows(source.OpenConnection());
            }
            try
            {
                Start();
            }
            catch (NpgsqlException) when (PgErrors.Broken(_rows.Connection))
            {
                // Cut since the last batch (a restarted server): nothing is written yet, so a fresh
                // connection can start again without failing anyone's write.
                Close();
                _rows = new PgNodeRows(source.OpenConnection());
                Start();
            }
            return _rows;
        }

        // What the write log said at the start of this transaction.
        private long? _logSeen, _unloggedSeen;
        private long _logNext;
        private bool _complete;
        private List<DbPath>? _elsewhere;

        /// <summary>
        /// Opens the transaction and takes the database's one write lock (across every node, until the
        /// transaction ends), then reads what other writers did since this one's last batch: one round trip.
        /// </summary>
        private void Start()
        {
            var rows = _rows!;
            rows.BeginTransaction();
            rows.DropHeld();
            rows.Hold("BEGIN");
            rows.Hold($"SELECT FROM pg_advisory_xact_lock({WriteLockKey})");
            using var batch = rows.BatchWithHeld();
            // A counter row gone (removed by hand) is -1: nothing can be known then.
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT coalesce((SELECT n FROM unlogged_writes), -1), (SELECT coalesce(max(n), 0) FROM write_log)"));
            // Far behind (idle while another node wrote a lot), reading it all would cost more than checking again.
            var since = new NpgsqlBatchCommand($"SELECT n, paths FROM write_log WHERE n > $1 AND $1 >= (SELECT max(n) FROM write_log) - {MaxLogRead} ORDER BY n");
            since.Parameters.Add(new NpgsqlParameter<long> { TypedValue = _logSeen ?? long.MaxValue });
            batch.BatchCommands.Add(since);
            using var r = batch.ExecuteReader();
            while (r.FieldCount == 0 && r.NextResult()) { }
            r.Read();
            long unlogged = r.GetInt64(0), last = r.GetInt64(1);
            r.NextResult();
            var elsewhere = new List<DbPath>();
            long expect = (_logSeen ?? 0) + 1;
            bool gap = false;
            while (r.Read())
            {
                // Rows are numbered one after another; a missing one was trimmed: this writer was away too long.
                if (r.GetInt64(0) != expect++) gap = true;
                foreach (var p in r.GetFieldValue<string?[]>(1))
                {
                    try
                    {
                        elsewhere.Add(DbPath.Parse(p!));
                    }
                    catch (Exception e) when (e is CloudException or ArgumentNullException)
                    {
                        gap = true; // not a path of ours: nothing can be known then
                    }
                }
            }
            bool known = _logSeen is not null && unlogged >= 0 && unlogged == _unloggedSeen && !gap && expect - 1 == last;
            _complete = known && elsewhere.Count == 0;
            _elsewhere = known ? elsewhere : null;
            (_logSeen, _unloggedSeen, _logNext) = (last, unlogged, last + 1);
        }

        // The log keeps the last batches of every node, long enough for any node that writes at all.
        private const int LogKept = 10_000, MaxLogRead = 256, MaxLoggedPaths = 10_000;

        public bool StampsComplete() => _complete;

        public IReadOnlyList<DbPath>? WrittenElsewhere() => _elsewhere;

        // A piece of work gets a savepoint only once some of its writes have to go out before it
        // ends; until then undoing it is forgetting what it held (PgHeldWrites).
        public void Savepoint() => _rows!.Held.BeginItem();

        public void Release()
        {
            var held = _rows!.Held;
            if (!held.ItemMustBeSent)
            {
                held.EndItem();
                return;
            }
            _rows.Execute("RELEASE w"); // a refused row fails here, for this piece alone
            held.ItemReleased();
        }

        public void RollbackToSavepoint()
        {
            _rows!.ForgetKnownObjects(); // what the rolled-back work made is gone
            _rows.Held.UndoItem();
        }
        public void Commit()
        {
            var rows = _rows!;
            var written = rows.WrittenPaths();
            // Past this many, the others are told "everything": they check every pending write again.
            if (written.Length > MaxLoggedPaths) written = [""];
            if (written.Length > 0)
            {
                rows.Hold("INSERT INTO write_log(n, paths) VALUES ($1, $2)", _logNext, written);
                rows.Hold("DELETE FROM write_log WHERE n <= $1", _logNext - LogKept);
            }
            rows.Execute("COMMIT");
            if (written.Length > 0) _logSeen = _logNext;
        }

        public void Rollback()
        {
            if (_rows is null) return;
            _rows.DropHeld();
            if (PgErrors.Broken(_rows.Connection))
            {
                Close(); // the server ends the transaction of a closed connection
                return;
            }
            try
            {
                _rows.Execute("ROLLBACK");
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                Close();
            }
        }

        private void Close()
        {
            _rows?.Dispose();
            _rows = null;
        }

        public void Dispose() => Close();
    }
}
