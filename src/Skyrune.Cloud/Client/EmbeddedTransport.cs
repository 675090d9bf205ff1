using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Client;

/// <summary>The store in this process, on a file in the player's data folder.</summary>
internal sealed class EmbeddedTransport : ITransport
{
    private readonly TreeStore _store;

    public EmbeddedTransport(string file, string rulesJson)
    {
        ArgumentNullException.ThrowIfNull(rulesJson);
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _store = TreeStore.Open(file);
    }

    public Task<JsonNode?> ReadAsync(DbPath path, QuerySpec query, string? token, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        return Task.FromResult(_store.Query(path, query));
    }

    public Task SetAsync(DbPath path, JsonNode? value, string? token) => _store.SetAsync(path, value);

    public Task UpdateAsync(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren, string? token) =>
        _store.UpdateAsync(basePath, relativeChildren);

    public Task<string> ClaimAsync(string playerKey)
    {
        DbPath.ValidateKey(playerKey);
        return Task.FromResult(playerKey + ":" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
    }

    public Task PingAsync(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        _store.Ping();
        return Task.CompletedTask;
    }

    public void Dispose() => _store.Dispose();
}
