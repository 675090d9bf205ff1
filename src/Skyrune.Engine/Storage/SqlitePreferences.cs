using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Skyrune.Engine;

/// <summary>
/// Preferences in one SQLite file (WAL mode). Reads come from memory. A set changes the value in memory
/// at once and queues the change for a writer thread, which commits everything queued in one transaction;
/// so no caller ever waits on the file, even while another process holds its write lock. A commit that
/// fails stays queued and is tried again until it lands. <see cref="Flush"/> waits a bounded time for the
/// queue to reach the file; once it returns true, a crash of the program loses none of those changes.
/// A batch lands whole or not at all. Additions are made by the file itself (stored value plus the amount), so a stale copy never overwrites them.
/// A file that is not a preferences store is moved aside and the store starts empty; a file or folder
/// that cannot be written is reported with <see cref="PreferencesUnavailableException"/> and left alone.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private enum ChangeKind { SetText, SetNumber, Add, Delete, DeleteAll }

    private readonly record struct Change(ChangeKind Kind, string Key, string? Text, int Number);

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private readonly IDebugLog? log;
    private readonly Thread writer;
    private List<Change> queue = new();
    private long queued, stored;
    private bool closing;
    // Stopwatch ticks: a wall-clock deadline would stretch by however far the system clock is set back.
    private long closeDeadline;
    private string? lastFailure;

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, if that happened when opening.</summary>
    public string? MovedAsidePath { get; }
    /// <summary>How long <see cref="Dispose"/> keeps trying to store what is still queued.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public SqlitePreferences(string filePath, IDebugLog? log = null)
    {
        this.log = log;
        FilePath = Path.GetFullPath(filePath);
        PreferencesFile.CheckWritable(FilePath);
        SqliteConnection? conn = null;
        try
        {
            conn = OpenAndLoad(FilePath, cache, log);
        }
        catch (Exception ex) when (PreferencesFile.IsNotAStore(ex))
        {
            conn?.Dispose();
            SqliteConnection.ClearAllPools();
            cache.Clear();
            MovedAsidePath = PreferencesFile.MoveAside(FilePath);
            log?.Warning($"Preferences file {FilePath} could not be read ({ex.Message}); it was moved to {MovedAsidePath} and the game starts with defaults.");
            conn = OpenAndLoad(FilePath, cache, log);
        }
        catch (SqliteException ex)
        {
            conn?.Dispose();
            throw PreferencesFile.Unavailable(FilePath, ex);
        }
        connection = conn;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "preferences writer" };
        writer.Start();
    }

    private static SqliteConnection OpenAndLoad(string path, Dictionary<string, object> into, IDebugLog? log)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            // Only the writer thread waits on a busy file, and it retries on its own; one second per try.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            return Load(conn, into, log);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static SqliteConnection Load(SqliteConnection conn, Dictionary<string, object> into, IDebugLog? log)
    {
        conn.Open();
        Exec(conn, "PRAGMA journal_mode=WAL;");
        // NORMAL in WAL mode survives any crash of the program; only power loss can drop the last commits.
        Exec(conn, "PRAGMA synchronous=NORMAL;");
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException($"integrity check failed: {result}");
        }
        Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, num INTEGER) WITHOUT ROWID;");
        using var read = conn.CreateCommand();
        read.CommandText = "SELECT key, kind, text, num FROM prefs;";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            var kind = r.GetInt64(1);
            if (kind == 1 && StoredNumber(r.GetValue(3)) is { } n)
            {
                if (n.Clamped) log?.Warning($"Preference \"{key}\" holds {r.GetValue(3)}, outside the 32-bit range; it reads as {n.Value}.");
                into[key] = n.Value;
            }
            else if (kind == 0) into[key] = r.IsDBNull(2) ? "" : r.GetString(2);
            // A row the store never writes is left in the file and reads as absent.
            else log?.Warning($"Preference \"{key}\" has an unknown form and reads as absent.");
        }
        return conn;
    }

    /// <summary>A stored number as a 32-bit value; one outside the range reads as the nearest end of it.</summary>
    private static (int Value, bool Clamped)? StoredNumber(object raw)
    {
        switch (raw)
        {
            case long l:
                return (PreferenceMath.Saturate(l), l is < int.MinValue or > int.MaxValue);
            case double d when !double.IsNaN(d):
                var t = Math.Truncate(d);
                return (PreferenceMath.Saturate((long)Math.Clamp(t, long.MinValue, long.MaxValue)), t is < int.MinValue or > int.MaxValue);
            default:
                return null;
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---- reads and changes: memory only, never the file ----

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public bool HasKey(string key) { lock (gate) return cache.ContainsKey(key); }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (gate)
        {
            // An equal value in memory is either stored or still queued, so skipping it loses nothing.
            if (cache.TryGetValue(key, out var v) && v is string s && s == value) return;
            cache[key] = value;
            Queue(new Change(ChangeKind.SetText, key, value, 0));
        }
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var v) && v is int i && i == value) return;
            cache[key] = value;
            Queue(new Change(ChangeKind.SetNumber, key, null, value));
        }
    }

    public int AddInt(string key, int delta)
    {
        lock (gate)
        {
            var n = PreferenceMath.Add(cache.TryGetValue(key, out var v) && v is int i ? i : 0, delta);
            cache[key] = n;
            Queue(new Change(ChangeKind.Add, key, null, delta));
            return n;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!cache.Remove(key)) return;
            Queue(new Change(ChangeKind.Delete, key, null, 0));
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            cache.Clear();
            // Nothing queued before can matter any more.
            queue.Clear();
            Queue(new Change(ChangeKind.DeleteAll, "", null, 0));
        }
    }

    /// <summary>
    /// All of the batch goes into memory and into the queue under one lock, and the writer stores
    /// everything it takes from the queue in one transaction, so the file holds all of it or none.
    /// </summary>
    public void Apply(PreferenceBatch batch)
    {
        if (batch.Count == 0) return;
        lock (gate)
        {
            batch.ApplyTo(cache);
            foreach (var c in batch.Changes)
                Queue(c.Kind switch
                {
                    PreferenceBatch.ChangeKind.SetString => new Change(ChangeKind.SetText, c.Key, c.Text ?? "", 0),
                    PreferenceBatch.ChangeKind.SetInt => new Change(ChangeKind.SetNumber, c.Key, null, c.Number),
                    _ => new Change(ChangeKind.Delete, c.Key, null, 0),
                });
        }
    }

    private void Queue(Change change)
    {
        if (!writer.IsAlive) log?.Warning($"Preference \"{change.Key}\" changed after {FilePath} was closed; the change stays in memory only.");
        queue.Add(change);
        queued++;
        Monitor.PulseAll(gate);
    }

    /// <summary>Changes not yet in the file (tests and diagnostics).</summary>
    public int Unstored { get { lock (gate) return (int)(queued - stored); } }

    public bool Flush(TimeSpan timeout)
    {
        lock (gate)
        {
            var target = queued;
            if (stored >= target) return true;
            if (timeout <= TimeSpan.Zero) return false;
            var deadline = Deadline(timeout);
            while (stored < target)
            {
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                if (left <= TimeSpan.Zero || !writer.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    private static long Deadline(TimeSpan after) => Stopwatch.GetTimestamp() + (long)Math.Min(after.TotalSeconds * Stopwatch.Frequency, long.MaxValue / 4);

    // ---- the writer thread ----

    private void WriteLoop()
    {
        var retry = FirstRetry;
        while (true)
        {
            List<Change> batch;
            long upTo;
            lock (gate)
            {
                while (queue.Count == 0 && !closing) Monitor.Wait(gate);
                if (queue.Count == 0) break;
                batch = queue;
                queue = new List<Change>();
                upTo = queued;
            }

            var failure = TryStore(batch);
            lock (gate)
            {
                if (failure == null)
                {
                    stored = upTo;
                    Monitor.PulseAll(gate);
                    if (lastFailure != null) log?.Info($"Preferences reached {FilePath} again.");
                    lastFailure = null;
                    retry = FirstRetry;
                    continue;
                }
                // Keep the order: what failed goes back in front of what came meanwhile.
                if (!(batch.Count > 0 && queue.Count > 0 && queue[0].Kind == ChangeKind.DeleteAll))
                {
                    batch.AddRange(queue);
                    queue = batch;
                }
                if (failure != lastFailure)
                    log?.Warning($"Preferences could not be saved to {FilePath} yet ({failure}); the game keeps them in memory and tries again.");
                lastFailure = failure;
                if (closing && Stopwatch.GetTimestamp() >= closeDeadline)
                {
                    log?.Error($"{queued - stored} preference changes could not be saved to {FilePath} before exit ({failure}).");
                    break;
                }
                Monitor.Wait(gate, retry);
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
        }
        connection.Dispose();
    }

    private const string UpsertSql =
        "INSERT INTO prefs(key, kind, text, num) VALUES ($k, $kind, $t, $n) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, text = excluded.text, num = excluded.num;";

    // The stored number (clamped as it reads) plus the amount, clamped again; text or nothing counts as 0.
    private const string AddSql =
        "INSERT INTO prefs(key, kind, text, num) VALUES ($k, 1, NULL, $n) " +
        "ON CONFLICT(key) DO UPDATE SET kind = 1, text = NULL, num = CASE " +
        "WHEN prefs.kind = 1 AND typeof(prefs.num) IN ('integer', 'real') " +
        "THEN max(-2147483648, min(2147483647, max(-2147483648, min(2147483647, CAST(prefs.num AS INTEGER))) + $n)) " +
        "ELSE $n END;";

    /// <summary>Stores the batch in one transaction; null when it is in the file, else why not.</summary>
    private string? TryStore(List<Change> batch)
    {
        try
        {
            using var tx = connection.BeginTransaction();
            using var upsert = Command(tx, UpsertSql, "$k", "$kind", "$t", "$n");
            using var add = Command(tx, AddSql, "$k", "$n");
            using var delete = Command(tx, "DELETE FROM prefs WHERE key = $k;", "$k");
            using var deleteAll = Command(tx, "DELETE FROM prefs;");
            foreach (var c in batch)
            {
                switch (c.Kind)
                {
                    case ChangeKind.SetText:
                    case ChangeKind.SetNumber:
                        upsert.Parameters[0].Value = c.Key;
                        upsert.Parameters[1].Value = c.Kind == ChangeKind.SetText ? 0 : 1;
                        upsert.Parameters[2].Value = c.Kind == ChangeKind.SetText ? c.Text! : DBNull.Value;
                        upsert.Parameters[3].Value = c.Kind == ChangeKind.SetText ? DBNull.Value : c.Number;
                        upsert.ExecuteNonQuery();
                        break;
                    case ChangeKind.Add:
                        add.Parameters[0].Value = c.Key;
                        add.Parameters[1].Value = c.Number;
                        add.ExecuteNonQuery();
                        break;
                    case ChangeKind.Delete:
                        delete.Parameters[0].Value = c.Key;
                        delete.ExecuteNonQuery();
                        break;
                    default:
                        deleteAll.ExecuteNonQuery();
                        break;
                }
            }
            tx.Commit();
            return null;
        }
        catch (SqliteException ex)
        {
            return ex.SqliteErrorCode is 5 or 6 ? "the file is busy in another process" : ex.Message;
        }
    }

    private SqliteCommand Command(SqliteTransaction tx, string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        return cmd;
    }

    /// <summary>Stores what is still queued (trying for at most <see cref="CloseTimeout"/>), then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            closeDeadline = Deadline(CloseTimeout);
            Monitor.PulseAll(gate);
        }
        writer.Join();
    }
}
