namespace Skyrune.Game;

/// <summary>
/// The social network provider, as the operator configures it: OAuth 2.0 endpoints, the public client id,
/// the permission names to ask for and the share address. Without the authorisation and token endpoints
/// and a client id the client stays uninitialised.
/// </summary>
public sealed record SocialSettings
{
    public Uri? AuthorizeUrl { get; init; }
    public Uri? TokenUrl { get; init; }
    /// <summary>Read for the user id when the token answer carries none.</summary>
    public Uri? UserInfoUrl { get; init; }
    public string ClientId { get; init; } = "";
    /// <summary>Permission names sent instead of the ones the game asks for; empty keeps the game's.</summary>
    public IReadOnlyList<string> Scopes { get; init; } = Array.Empty<string>();
    /// <summary>Share page address; "{link}" is replaced by the escaped store link.</summary>
    public string ShareUrlTemplate { get; init; } = "";
    /// <summary>After this the login counts as cancelled and the loopback listener closes.</summary>
    public TimeSpan LoginTimeLimit { get; init; } = TimeSpan.FromMinutes(2);

    public bool Configured => AuthorizeUrl != null && TokenUrl != null && ClientId.Length > 0;

    /// <summary>
    /// Provider addresses carry the login code and the token, so they must be https; plain http is only
    /// accepted on this machine (a provider run for development or tests).
    /// </summary>
    public static bool IsSafeEndpoint(Uri url)
        => url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback));

    /// <summary>The share page for <paramref name="link"/>, or null when no share address is configured.</summary>
    public string? ShareAddress(string link)
        => ShareUrlTemplate.Length == 0 ? null : ShareUrlTemplate.Replace("{link}", Uri.EscapeDataString(link), StringComparison.Ordinal);
}
