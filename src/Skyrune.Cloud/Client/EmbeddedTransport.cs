/*
 * Answers transport calls directly from a SecuredDatabase on a local file. CloudDatabase
 * constructs it on a worker thread and supplies the token with each read and write. Reads,
 * credential lookups and pings do their work before returning an already completed task, so their
 * errors are thrown directly from the call.
 */
using System.Text.Json.Nodes;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Client;

/// <summary>
/// The database in this process, on a file in the player's data folder, behind the same access
/// rules as the server, checked with the local player's credential.
/// </summary>
internal sealed class EmbeddedTransport : ITransport
{
    private readonly SecuredDatabase _db;

    public EmbeddedTransport(string file, string rulesJson)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        // Comes before the open because SQLite does not create missing folders; an existing folder
        // is left alone.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            _db = SecuredDatabase.Open(file, rulesJson);
        }
        catch (RuleParseException e)
        {
            // Through CloudDatabase this faults the Ready task, and with it the operations that
            // await the transport.
            throw new CloudException(500, "The access rules cannot be used: " + e.Message, e);
        }
    }

    public Task<JsonNode?> ReadAsync(DbPath path, QuerySpec query, string? token, CancellationToken ct)
    {
        // Cancellation is checked only before the read starts; the token is not passed on.
        ct.ThrowIfCancellationRequested();
        return Task.FromResult(_db.Read(path, query, token));
    }

    /// <summary>
    /// A null node means delete, so setting null on a reference removes the data at its path.
    /// </summary>
    public Task SetAsync(DbPath path, JsonNode? value, string? token) =>
        value is null ? _db.RemoveAsync(path, token) : _db.SetAsync(path, value, token);

    public Task UpdateAsync(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren, string? token) =>
        _db.UpdateAsync(basePath, relativeChildren, token);

    public Task<string> ClaimAsync(string playerKey) => _db.ClaimAsync(playerKey);

    public Task<string?> WhoAmIAsync(string token) => Task.FromResult(_db.Authenticate(token));

    public Task PingAsync(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        _db.Store.Ping();
        return Task.CompletedTask;
    }

    public void Dispose() => _db.Dispose();
}
