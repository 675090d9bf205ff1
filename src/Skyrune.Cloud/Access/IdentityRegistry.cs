using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Skyrune.Cloud.Access;

/// <summary>
/// Player keys bound to secrets. A key is claimed once; the claim makes a fresh 256-bit secret,
/// hands it out inside the token "&lt;key&gt;.&lt;secret&gt;" and keeps only its SHA-256 (the secret is
/// random, so a plain hash is enough). The claims live in their own table of the database file.
/// </summary>
public sealed class IdentityRegistry : IDisposable
{
    public const int MaxKeyLength = 128;
    public const string AlreadyClaimed = "This player key has already been claimed.";
    public const string InvalidKey = "A player key is 1 to 128 letters, digits, '-' or '_'.";

    private const int SecretBytes = 32;
    private readonly SqliteConnection _conn;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);
    private bool _disposed;

    private IdentityRegistry(SqliteConnection conn) => _conn = conn;

    /// <summary>Opens the claims table in the database file (the tree store's file).</summary>
    public static IdentityRegistry Open(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(file),
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 10000");
            Exec(conn, "PRAGMA synchronous = FULL");
            Exec(conn, "CREATE TABLE IF NOT EXISTS identity_claim(player_key TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, claimed_ms INTEGER NOT NULL) WITHOUT ROWID");
            var registry = new IdentityRegistry(conn);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT player_key, secret_hash FROM identity_claim";
            using var r = cmd.ExecuteReader();
            while (r.Read()) registry._hashes[r.GetString(0)] = (byte[])r.GetValue(1);
            return registry;
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            throw new CloudException(500, $"The identity table of {file} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>The player keys the game makes: push ids, so letters, digits, '-' and '_'.</summary>
    public static bool IsValidPlayerKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }

    public bool IsClaimed(string playerKey) => _hashes.ContainsKey(playerKey);

    /// <summary>Claims the key and returns its token; CloudException 400 for a bad key, 409 when already claimed.</summary>
    public async Task<string> ClaimAsync(string playerKey)
    {
        if (!IsValidPlayerKey(playerKey)) throw new CloudException(400, InvalidKey);
        var secret = RandomNumberGenerator.GetBytes(SecretBytes);
        var hash = SHA256.HashData(secret);
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_hashes.ContainsKey(playerKey)) throw new CloudException(409, AlreadyClaimed);
            await Task.Run(() =>
            {
                using var cmd = _conn.CreateCommand();
                cmd.CommandText = "INSERT INTO identity_claim(player_key, secret_hash, claimed_ms) VALUES ($k, $h, $t)";
                cmd.Parameters.AddWithValue("$k", playerKey);
                cmd.Parameters.AddWithValue("$h", hash);
                cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                try
                {
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: claimed by another process
                {
                    throw new CloudException(409, AlreadyClaimed, e);
                }
                catch (SqliteException e)
                {
                    throw new CloudException(503, "The claim could not be stored; try again.", e);
                }
            }).ConfigureAwait(false);
            _hashes[playerKey] = hash;
        }
        finally
        {
            _writeLock.Release();
        }
        return playerKey + "." + Base64Url(secret);
    }

    /// <summary>The player key the token proves, or null for no token, a malformed one or a wrong secret.</summary>
    public string? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxKeyLength + 64) return null;
        int dot = token.LastIndexOf('.');
        if (dot <= 0) return null;
        var key = token[..dot];
        if (!_hashes.TryGetValue(key, out var stored)) return null;
        Span<byte> secret = stackalloc byte[SecretBytes + 3];
        if (!TryDecodeBase64Url(token.AsSpan(dot + 1), secret, out int n) || n != SecretBytes) return null;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(secret[..n], hash);
        return CryptographicOperations.FixedTimeEquals(hash, stored) ? key : null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryDecodeBase64Url(ReadOnlySpan<char> text, Span<byte> into, out int written)
    {
        written = 0;
        if (text.Length == 0 || text.Length > 64) return false;
        var sb = new StringBuilder(text.Length + 3);
        foreach (var c in text)
        {
            if (c == '-') sb.Append('+');
            else if (c == '_') sb.Append('/');
            else if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else return false;
        }
        while (sb.Length % 4 != 0) sb.Append('=');
        return Convert.TryFromBase64String(sb.ToString(), into, out written);
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed) return;
            _disposed = true;
            _conn.Dispose();
        }
        finally
        {
            _writeLock.Release();
        }
    }
}
