using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Skyrune.Cloud.Client;

/// <summary>
/// The game's handle on the database, embedded or over REST. No call blocks the caller: every
/// operation runs on worker threads and reports through its task, which faults with a
/// CloudException on failure; continuations run on worker threads.
/// </summary>
public sealed class CloudDatabase : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Task<ITransport> _transport;
    private volatile string? _credential;
    private int _disposed;

    private CloudDatabase(Task<ITransport> transport) => _transport = transport;

    /// <summary>
    /// The store in this process on the given file, checked by the given access rules with the
    /// local player's credential. The file is opened on a worker thread; if it cannot be used, every
    /// operation faults with the reason.
    /// </summary>
    public static CloudDatabase Embedded(string file, string rulesJson)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentNullException.ThrowIfNull(rulesJson);
        return new CloudDatabase(Task.Run<ITransport>(() => new EmbeddedTransport(file, rulesJson)));
    }

    /// <summary>A server of the REST protocol at the URL; each call times out after the timeout (10 s by default).</summary>
    public static CloudDatabase Rest(Uri baseUrl, HttpMessageHandler? handler = null, TimeSpan? timeout = null) =>
        new(Task.FromResult<ITransport>(new RestTransport(baseUrl, handler, timeout ?? DefaultTimeout)));

    /// <summary>Completes once the transport is ready; faults with the reason it cannot be used.</summary>
    public Task Ready => _transport;

    public DatabaseReference RootReference => new(this, DbPath.Root);

    /// <summary>A reference to a path ("a/b", "/a/b/" alike); an invalid key throws CloudException 400.</summary>
    public DatabaseReference GetReference(string path) => new(this, DbPath.Parse(path ?? ""));

    /// <summary>The secret token that later requests carry (null for none).</summary>
    public void UseCredential(string? token) => _credential = string.IsNullOrEmpty(token) ? null : token;

    /// <summary>Binds the player key to a fresh secret; answers the token to keep and pass to UseCredential.</summary>
    public Task<string> ClaimIdentityAsync(string playerKey) => Run(async () =>
    {
        ArgumentNullException.ThrowIfNull(playerKey);
        var t = await _transport.ConfigureAwait(false);
        return await t.ClaimAsync(playerKey).ConfigureAwait(false);
    });

    /// <summary>
    /// The player key that the credential in use proves, or null when there is none or the database does
    /// not know it (its claims were emptied or restored from before the claim). Faults when the database
    /// cannot answer.
    /// </summary>
    public Task<string?> CheckCredentialAsync() => Run(async () =>
    {
        var token = _credential;
        if (token is null) return null;
        var t = await _transport.ConfigureAwait(false);
        return await t.WhoAmIAsync(token).ConfigureAwait(false);
    });

    /// <summary>
    /// The start-up check: completes with Available when the platform pieces the database needs are
    /// here, faults when they cannot be loaded, and is cancelled through the token.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default) =>
        Task.Run(() =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                using var conn = new SqliteConnection("Data Source=:memory:");
                conn.Open();
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT sqlite_version()";
                _ = cmd.ExecuteScalar();
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                throw new CloudException(503, "The SQLite library could not be loaded: " + e.Message, e);
            }
            cancellationToken.ThrowIfCancellationRequested();
            return DependencyStatus.Available;
        }, cancellationToken);

    /// <summary>Completes when the database answers (a health request or a read of the file).</summary>
    public Task CheckConnectionAsync(CancellationToken cancellationToken = default) => Run(async () =>
    {
        var t = await _transport.ConfigureAwait(false);
        await t.PingAsync(cancellationToken).ConfigureAwait(false);
        return true;
    });

    internal Task<DataSnapshot> ReadAsync(DbPath path, QuerySpec filter) => Run(async () =>
    {
        filter.Validate();
        var t = await _transport.ConfigureAwait(false);
        var node = await t.ReadAsync(path, filter, _credential, default).ConfigureAwait(false);
        return new DataSnapshot(path.Key, node);
    });

    internal Task SetAsync(DbPath path, object? value) => Run(async () =>
    {
        var node = ClientValues.ToNode(value);
        var t = await _transport.ConfigureAwait(false);
        await t.SetAsync(path, node, _credential).ConfigureAwait(false);
        return true;
    });

    internal Task UpdateAsync(DbPath basePath, IDictionary<string, object?> update) => Run(async () =>
    {
        ArgumentNullException.ThrowIfNull(update);
        var changes = new Dictionary<string, JsonNode?>(update.Count, StringComparer.Ordinal);
        foreach (var (key, value) in update)
        {
            // Normalize "/a/b/" to "a/b" and refuse bad keys before anything is sent.
            var full = basePath.Child(key ?? "");
            var rel = string.Join('/', full.Segments.Skip(basePath.Depth));
            if (rel.Length == 0) throw CloudException.BadRequest("Invalid path: an update entry must name a child.");
            changes[rel] = ClientValues.ToNode(value);
        }
        if (changes.Count == 0) return true;
        var t = await _transport.ConfigureAwait(false);
        await t.UpdateAsync(basePath, changes, _credential).ConfigureAwait(false);
        return true;
    });

    /// <summary>Runs the operation on a worker thread so nothing, not even argument checks, happens on the caller's.</summary>
    private Task<T> Run<T>(Func<Task<T>> operation)
    {
        if (Volatile.Read(ref _disposed) != 0) return Task.FromException<T>(new ObjectDisposedException(nameof(CloudDatabase)));
        return Task.Run(operation);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (_transport.IsCompletedSuccessfully) _transport.Result.Dispose();
        else _transport.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }
}
