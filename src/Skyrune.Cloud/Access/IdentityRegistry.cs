using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Skyrune.Cloud.Access;

/// <summary>Where the claims are kept: the tree's own database, so every server node on it sees them.</summary>
public interface IClaimTable : IDisposable
{
    /// <summary>Stores a new claim durably; false when the key was claimed before (by anyone).</summary>
    bool TryInsert(string playerKey, byte[] secretHash, long claimedMs);

    /// <summary>The stored hash of the key's secret, or null when it is unclaimed.</summary>
    byte[]? Find(string playerKey);
}

/// <summary>
/// Player keys bound to secrets. A key is claimed once; the claim makes a fresh 256-bit secret,
/// hands it out inside the token "&lt;key&gt;.&lt;secret&gt;" and keeps only its SHA-256 (the secret is
/// random, so a plain hash is enough). A claim is never undone, so a hash once found is kept in
/// memory; a key not found is asked of the table again, as another node may have claimed it since.
/// </summary>
public sealed class IdentityRegistry : IDisposable
{
    public const int MaxKeyLength = 128;
    public const string AlreadyClaimed = "This player key has already been claimed.";
    public const string InvalidKey = "A player key is 1 to 128 letters, digits, '-' or '_'.";

    private const int SecretBytes = 32;
    private readonly IClaimTable _table;
    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);
    private volatile bool _disposed;

    public IdentityRegistry(IClaimTable table) => _table = table ?? throw new ArgumentNullException(nameof(table));

    /// <summary>Opens the claims table in the database file (the tree store's file).</summary>
    public static IdentityRegistry Open(string file) => new(SqliteClaimTable.Open(file));

    /// <summary>The player keys the game makes: push ids, so letters, digits, '-' and '_'.</summary>
    public static bool IsValidPlayerKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }

    private byte[]? Hash(string playerKey)
    {
        if (_hashes.TryGetValue(playerKey, out var hash)) return hash;
        ObjectDisposedException.ThrowIf(_disposed, this);
        hash = _table.Find(playerKey);
        if (hash is not null) _hashes[playerKey] = hash;
        return hash;
    }

    /// <summary>Claims the key and returns its token; CloudException 400 for a bad key, 409 when already claimed.</summary>
    public async Task<string> ClaimAsync(string playerKey)
    {
        if (!IsValidPlayerKey(playerKey)) throw new CloudException(400, InvalidKey);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_hashes.ContainsKey(playerKey)) throw new CloudException(409, AlreadyClaimed);
        var secret = RandomNumberGenerator.GetBytes(SecretBytes);
        var hash = SHA256.HashData(secret);
        // The table's unique key decides between claims made at once, on this node or another.
        bool stored = await Task.Run(() => _table.TryInsert(playerKey, hash, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        if (!stored) throw new CloudException(409, AlreadyClaimed);
        _hashes[playerKey] = hash;
        return playerKey + "." + Base64Url(secret);
    }

    /// <summary>The player key the token proves, or null for no token, a malformed one or a wrong secret.</summary>
    public string? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxKeyLength + 64) return null;
        int dot = token.LastIndexOf('.');
        if (dot <= 0) return null;
        var key = token[..dot];
        if (!IsValidPlayerKey(key)) return null;
        Span<byte> secret = stackalloc byte[SecretBytes + 3];
        if (!TryDecodeBase64Url(token.AsSpan(dot + 1), secret, out int n) || n != SecretBytes) return null;
        // Base64 leaves unused bits in the last character: only the spelling we issued is the token.
        if (!token.AsSpan(dot + 1).SequenceEqual(Base64Url(secret[..n].ToArray()))) return null;
        if (Hash(key) is not { } stored) return null;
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _table.Dispose();
    }
}
