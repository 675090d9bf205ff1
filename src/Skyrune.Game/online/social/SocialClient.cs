namespace Skyrune.Game;

/// <summary>What a login ended with; the access token itself never leaves the client.</summary>
public sealed record LoginResult(bool Cancelled, string Error = "");

/// <summary>What a share ended with.</summary>
public sealed record ShareResult(bool Cancelled, string Error = "", string PostId = "");

/// <summary>The logged-in player as the provider names them, and the permissions it granted.</summary>
public sealed record SocialAccessToken(string UserId, IReadOnlyList<string> Permissions);

/// <summary>
/// The social network client the game talks to. Callbacks are queued and delivered on the main thread
/// by <see cref="DeliverCallbacks"/>, which the client's persistent object calls every frame.
/// </summary>
public interface ISocialClient
{
    bool IsInitialized { get; }
    void Init(Action onInit, Action<bool> onHideGame);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback);
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void ShareLink(string link, string title, string description, string? photoUrl, Action<ShareResult> callback);
    /// <summary>Runs the callbacks that finished flows have queued; main thread only.</summary>
    void DeliverCallbacks();
    /// <summary>True while a share has sent the player to the browser and they have not come back.</summary>
    bool AwaitingReturn { get; }
    /// <summary>The player is back in the game (an input after a share took them to the browser).</summary>
    void PlayerReturned();
}
