/*
 * Keeps player keys and their secret hashes in one SQLite table, over a single connection that
 * Open sets up and hands to the private constructor. TryInsert, Find and Dispose take the same
 * lock, so one command runs at a time and none starts once the connection is closed. SQLite errors
 * leave as CloudException: 500 while opening, 503 from a later insert or lookup.
 */
using Microsoft.Data.Sqlite;

namespace Skyrune.Cloud.Access;

/// <summary>The claims in their own table of the SQLite database file.</summary>
internal sealed class SqliteClaimTable : IClaimTable
{
    private readonly SqliteConnection _conn;
    private readonly Lock _lock = new();
    private bool _disposed;

    private SqliteClaimTable(SqliteConnection conn) => _conn = conn;

    public static SqliteClaimTable Open(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        // ReadWrite mode does not create a missing file, so the database file must already exist;
        // otherwise the open fails and the caller gets the 500 below.
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(file),
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        try
        {
            conn.Open();
            // SQLite itself waits up to 10,000 ms for a lock held by another connection before it
            // reports busy.
            Exec(conn, "PRAGMA busy_timeout = 10000");
            Exec(conn, "PRAGMA synchronous = FULL");
            Exec(conn, "CREATE TABLE IF NOT EXISTS identity_claim(player_key TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, claimed_ms INTEGER NOT NULL) WITHOUT ROWID");
            return new SqliteClaimTable(conn);
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            throw new CloudException(500, $"The identity table of {file} cannot be used: {e.Message}", e);
        }
    }

    public bool TryInsert(string playerKey, byte[] secretHash, long claimedMs)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = _conn.CreateCommand();
            // The primary key settles who owns a player key. The first insert changes one row and
            // gives true; a second one for the same key changes none, gives false and leaves the
            // stored hash as it was.
            cmd.CommandText = "INSERT INTO identity_claim(player_key, secret_hash, claimed_ms) VALUES ($k, $h, $t) ON CONFLICT DO NOTHING";
            cmd.Parameters.AddWithValue("$k", playerKey);
            cmd.Parameters.AddWithValue("$h", secretHash);
            cmd.Parameters.AddWithValue("$t", claimedMs);
            try
            {
                return cmd.ExecuteNonQuery() == 1;
            }
            catch (SqliteException e)
            {
                throw new CloudException(503, "The claim could not be stored; try again.", e);
            }
        }
    }

    public byte[]? Find(string playerKey)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = "SELECT secret_hash FROM identity_claim WHERE player_key = $k";
            cmd.Parameters.AddWithValue("$k", playerKey);
            try
            {
                // With no matching row the scalar is null, so null means the key is unclaimed; the
                // hash column itself is NOT NULL.
                return cmd.ExecuteScalar() as byte[];
            }
            catch (SqliteException e)
            {
                throw new CloudException(503, "The identity table could not be read; try again.", e);
            }
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _conn.Dispose();
        }
    }
}
