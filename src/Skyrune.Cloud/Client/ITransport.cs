using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Client;

/// <summary>How a CloudDatabase reaches its data: in-process or over HTTP. Same calls, same answers.</summary>
internal interface ITransport : IDisposable
{
    /// <summary>The value at the path in stored form, children in the query's order.</summary>
    Task<JsonNode?> ReadAsync(DbPath path, QuerySpec query, string? token, CancellationToken ct);

    Task SetAsync(DbPath path, JsonNode? value, string? token);

    Task UpdateAsync(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren, string? token);

    Task<string> ClaimAsync(string playerKey);

    /// <summary>The player key the token proves, or null when the database does not know it.</summary>
    Task<string?> WhoAmIAsync(string token);

    Task PingAsync(CancellationToken ct);
}
