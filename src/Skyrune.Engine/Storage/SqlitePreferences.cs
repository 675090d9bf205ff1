using Microsoft.Data.Sqlite;

namespace Skyrune.Engine;

/// <summary>
/// Preferences in one SQLite file. Each set is its own committed transaction in WAL mode, so a crash of
/// the program at any moment keeps every entry whose set returned. Entries are cached in memory for reads.
/// A file that cannot be opened or read is moved aside under a new name and the store starts empty.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter pKey, pKind, pText, pInt;
    private readonly IDebugLog? log;

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, if that happened when opening.</summary>
    public string? MovedAsidePath { get; }

    public SqlitePreferences(string filePath, IDebugLog? log = null)
    {
        this.log = log;
        FilePath = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        SqliteConnection? conn = null;
        try
        {
            conn = OpenAndLoad(FilePath, cache, log);
        }
        // A store busy in another process is not broken; only an unreadable one is moved aside.
        catch (Exception ex) when (ex is SqliteException { SqliteErrorCode: not (5 or 6) } or InvalidDataException)
        {
            conn?.Dispose();
            SqliteConnection.ClearAllPools();
            cache.Clear();
            MovedAsidePath = MoveAside(FilePath);
            log?.Warning($"Preferences file {FilePath} could not be read ({ex.Message}); it was moved to {MovedAsidePath} and the game starts with defaults.");
            conn = OpenAndLoad(FilePath, cache, log);
        }
        connection = conn;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, text, num) VALUES ($k, $kind, $t, $n) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, text = excluded.text, num = excluded.num";
        pKey = upsert.Parameters.Add("$k", SqliteType.Text);
        pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        pText = upsert.Parameters.Add("$t", SqliteType.Text);
        pInt = upsert.Parameters.Add("$n", SqliteType.Integer);
        upsert.Prepare();
    }

    private static SqliteConnection OpenAndLoad(string path, Dictionary<string, object> into, IDebugLog? log)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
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
            if (kind == 1 && !r.IsDBNull(3)) into[key] = (int)r.GetInt64(3);
            else if (kind == 0) into[key] = r.IsDBNull(2) ? "" : r.GetString(2);
            // A row the store never writes is left in the file and reads as absent.
            else log?.Warning($"Preference \"{key}\" has an unknown form and reads as absent.");
        }
        return conn;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.unreadable-{stamp}";
        for (var i = 1; File.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (gate)
        {
            if (cache.TryGetValue(key, out var v) && v is string s && s == value) return;
            Write(key, 0, value, null);
            cache[key] = value;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var v) && v is int i && i == value) return;
            Write(key, 1, null, value);
            cache[key] = value;
        }
    }

    public int AddInt(string key, int delta)
    {
        lock (gate)
        {
            var n = unchecked((cache.TryGetValue(key, out var v) && v is int i ? i : 0) + delta);
            Write(key, 1, null, n);
            cache[key] = n;
            return n;
        }
    }

    private void Bind(string key, int kind, string? text, int? num)
    {
        pKey.Value = key;
        pKind.Value = kind;
        pText.Value = (object?)text ?? DBNull.Value;
        pInt.Value = num.HasValue ? num.Value : DBNull.Value;
    }

    private void Write(string key, int kind, string? text, int? num)
    {
        Bind(key, kind, text, num);
        try
        {
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            // The game goes on with the value in memory; the log says it was not kept.
            log?.Error($"Preference \"{key}\" could not be saved to {FilePath}: {ex.Message}");
        }
    }

    public bool HasKey(string key) { lock (gate) return cache.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
            try { cmd.ExecuteNonQuery(); }
            catch (SqliteException ex) { log?.Error($"Preference \"{key}\" could not be deleted from {FilePath}: {ex.Message}"); }
            cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            try { Exec(connection, "DELETE FROM prefs;"); }
            catch (SqliteException ex) { log?.Error($"Preferences could not be deleted from {FilePath}: {ex.Message}"); }
            cache.Clear();
        }
    }

    public void Apply(PreferenceBatch batch)
    {
        if (batch.Count == 0) return;
        lock (gate)
        {
            try
            {
                using var tx = connection.BeginTransaction();
                using var delete = connection.CreateCommand();
                delete.Transaction = tx;
                delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
                var dKey = delete.Parameters.Add("$k", SqliteType.Text);
                upsert.Transaction = tx;
                try
                {
                    foreach (var c in batch.Changes)
                    {
                        switch (c.Kind)
                        {
                            case PreferenceBatch.ChangeKind.SetString: Bind(c.Key, 0, c.Text, null); upsert.ExecuteNonQuery(); break;
                            case PreferenceBatch.ChangeKind.SetInt: Bind(c.Key, 1, null, c.Number); upsert.ExecuteNonQuery(); break;
                            default: dKey.Value = c.Key; delete.ExecuteNonQuery(); break;
                        }
                    }
                    tx.Commit();
                }
                finally
                {
                    upsert.Transaction = null;
                }
            }
            catch (SqliteException ex)
            {
                // Rolled back: the file keeps the old entries; the game goes on with the new ones in memory.
                log?.Error($"A batch of {batch.Count} preference changes could not be saved to {FilePath}: {ex.Message}");
            }
            batch.ApplyTo(cache);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            upsert.Dispose();
            connection.Dispose();
        }
    }
}
