/*
 * Logs the player in through the browser and shares links without blocking the game's main thread.
 * A login press starts RunLogin on a pool thread, which opens the provider's page, waits on
 * LoopbackRedirect for a code and trades it for a token in Exchange, with UserInfo as the last
 * source of the player's id. Results and covered or shown notices go into one queue, which runs
 * only when DeliverCallbacks is called. Init must come first, because a login before it is
 * refused. A lock guards the running flow and both token fields, while the share deadline is an
 * interlocked number.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The social network client of the desktop: an OAuth 2.0 authorisation-code login with PKCE through the
/// system browser and a loopback redirect, against whatever provider the settings name; a share opens
/// the provider's share page and puts the link on the clipboard. Every answer from the browser and the
/// provider is untrusted: anything unexpected ends the flow as cancelled. The access token lives in this
/// object only; it is never logged, shown or stored.
/// </summary>
public sealed class OAuthSocialClient : ISocialClient, IDisposable
{
    /// <summary>
    /// Shared by the instances that are given no client of their own, so Dispose leaves it open.
    /// </summary>
    private static readonly HttpClient SharedHttp = CreateHttp();

    private readonly SocialSettings settings;
    private readonly Func<string, bool> openBrowser;
    private readonly Func<string, bool> copyToClipboard;
    private readonly IDebugLog log;
    private readonly HttpClient http;
    private readonly ConcurrentQueue<Action> callbacks = new();
    /// <summary>
    /// Guards loginFlow, token and accessToken, which the login task writes while other threads
    /// read them.
    /// </summary>
    private readonly object gate = new();

    private Action<bool>? onHideGame;
    private CancellationTokenSource? loginFlow;
    private SocialAccessToken? token;
    private string? accessToken;
    /// <summary>
    /// Stopwatch timestamp at which a share stops counting as away; 0 means the player is not away.
    /// </summary>
    private long awayUntil;

    public OAuthSocialClient(SocialSettings settings, Func<string, bool> openBrowser, Func<string, bool> copyToClipboard,
        IDebugLog log, HttpClient? http = null)
    {
        this.settings = settings;
        this.openBrowser = openBrowser;
        this.copyToClipboard = copyToClipboard;
        this.log = log;
        this.http = http ?? SharedHttp;
    }

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Needs both fields because they are set at different moments: accessToken inside Exchange,
    /// token only after RunLogin has checked that its flow is still the current one.
    /// </summary>
    public bool IsLoggedIn { get { lock (gate) return token != null && accessToken != null; } }
    public SocialAccessToken? CurrentAccessToken { get { lock (gate) return token; } }
    public bool AwaitingReturn => Interlocked.Read(ref awayUntil) != 0;
    /// <summary>The running login, for tests that wait for it to end.</summary>
    internal Task LoginTask { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The callback is queued even when the settings are not configured, so its arrival does not
    /// mean success; IsInitialized tells that.
    /// </summary>
    public void Init(Action onInit, Action<bool> onHideGame)
    {
        this.onHideGame = onHideGame;
        IsInitialized = settings.Configured;
        callbacks.Enqueue(onInit);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        if (!IsInitialized)
        {
            // Queued rather than called here, so the caller gets its answer from DeliverCallbacks
            // in this case too.
            callbacks.Enqueue(() => callback(new LoginResult(true, "The social network is not configured.")));
            return;
        }
        CancellationTokenSource flow;
        lock (gate)
        {
            // A new press starts over: the player may have closed the browser page of the last one.
            loginFlow?.Cancel();
            // The time limit starts at the press and covers the wait for the browser as well as
            // the token requests.
            flow = loginFlow = new CancellationTokenSource(settings.LoginTimeLimit);
        }
        // Scopes named in the settings replace the caller's permissions entirely; the two lists
        // are not merged.
        var scopes = settings.Scopes.Count > 0 ? settings.Scopes : permissions;
        LoginTask = Task.Run(() => RunLogin(scopes, flow, callback));
    }

    private async Task RunLogin(IReadOnlyList<string> scopes, CancellationTokenSource flow, Action<LoginResult> callback)
    {
        // Set once the covered notice is queued, so a failure before that, such as no port for the
        // listener, does not announce a return that had no departure.
        var hidden = false;
        LoginResult result;
        try
        {
            using var redirect = LoopbackRedirect.Start();
            // The state ties the redirect to this login. The verifier stays here until Exchange,
            // and only its hash goes through the browser, so a code is of use only together with
            // the verifier.
            var state = RandomText();
            var verifier = RandomText();
            var authorize = AuthorizeAddress(redirect.RedirectUri, scopes, state, Challenge(verifier));
            Hide(true);
            hidden = true;
            if (!openBrowser(authorize)) throw new LoginFailed("the browser could not be opened");
            // WaitAsync gives null for anything but a GET of the callback path. The listener has
            // closed by then, so a stray request ends the login instead of being skipped.
            var query = await redirect.WaitAsync(flow.Token).ConfigureAwait(false) ?? throw new LoginFailed("the redirect came to an unknown address");
            if (query["error"] is { } error) throw new LoginFailed("the provider answered " + Clip(error));
            if (!SameText(query["state"], state)) throw new LoginFailed("the redirect's state did not match");
            var code = query["code"];
            if (string.IsNullOrEmpty(code)) throw new LoginFailed("the redirect carried no code");
            var granted = await Exchange(code, verifier, redirect.RedirectUri, scopes, flow.Token).ConfigureAwait(false);
            lock (gate)
            {
                // A newer press may have replaced this flow while Exchange was finishing. Checking
                // under the same lock that swaps loginFlow keeps a late answer from setting the
                // token.
                if (!ReferenceEquals(loginFlow, flow)) throw new OperationCanceledException();
                token = granted;
            }
            result = new LoginResult(false);
        }
        catch (LoginFailed e) { result = Fail(e.Message); }
        catch (OperationCanceledException)
        {
            // Superseded is asked first because a replaced flow is also cancelled and would
            // otherwise read as timed out. If the flow was not cancelled at all, the HttpClient's
            // own timeout raised the exception.
            result = Fail(Superseded(flow) ? "a new login started" : flow.IsCancellationRequested ? "the login timed out" : "the provider did not answer in time");
        }
        catch (HttpRequestException e) { result = Fail("the provider could not be reached (" + (e.StatusCode?.ToString() ?? e.HttpRequestError.ToString()) + ")"); }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or System.Net.HttpListenerException)
        {
            result = Fail("the provider's answer was not understood");
        }
        finally
        {
            // The field is cleared before the source is disposed, so a later press or Dispose
            // cannot call Cancel on a disposed source. A newer flow in the field is left in place.
            lock (gate) if (ReferenceEquals(loginFlow, flow)) loginFlow = null;
            flow.Dispose();
        }
        // Queued ahead of the result, so the game is told it is shown again before the login
        // callback runs.
        if (hidden) Hide(false);
        callbacks.Enqueue(() => callback(result));
    }

    private bool Superseded(CancellationTokenSource flow) { lock (gate) return loginFlow != null && !ReferenceEquals(loginFlow, flow); }

    /// <summary>
    /// Each failed login ends here: the reason is logged and returned with Cancelled set, so
    /// callers see failure and cancellation alike.
    /// </summary>
    private LoginResult Fail(string why)
    {
        log.Info("Social login ended: " + why + ".");
        return new LoginResult(true, why);
    }

    private string AuthorizeAddress(string redirectUri, IReadOnlyList<string> scopes, string state, string challenge)
    {
        var query = new StringBuilder();
        void Add(string name, string value) => query.Append(query.Length == 0 ? "" : "&").Append(name).Append('=').Append(Uri.EscapeDataString(value));
        Add("response_type", "code");
        Add("client_id", settings.ClientId);
        Add("redirect_uri", redirectUri);
        Add("scope", string.Join(' ', scopes));
        Add("state", state);
        Add("code_challenge", challenge);
        Add("code_challenge_method", "S256");
        var builder = new UriBuilder(settings.AuthorizeUrl!);
        // Keeps a query that the configured address already has: "a=1" becomes
        // "a=1&response_type=code&..." instead of being overwritten.
        var existing = builder.Query.TrimStart('?');
        builder.Query = existing.Length == 0 ? query.ToString() : existing + "&" + query;
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>
    /// Trades the code for a token. The redirect address must equal the one sent to the authorise
    /// page, and the verifier must hash to the challenge sent there, or the provider refuses.
    /// Stores the access token itself and returns only the user id and permissions.
    /// </summary>
    private async Task<SocialAccessToken> Exchange(string code, string verifier, string redirectUri, IReadOnlyList<string> asked, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, settings.TokenUrl)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code",
                ["code"] = code,
                ["redirect_uri"] = redirectUri,
                ["client_id"] = settings.ClientId,
                ["code_verifier"] = verifier,
            }),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        // The status alone: a refused code's body may echo what was sent.
        if (!answer.IsSuccessStatusCode) throw new LoginFailed($"the token endpoint refused the code ({(int)answer.StatusCode})");
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
        var root = json.RootElement;
        // The kind is checked first because looking up a property on a JSON array or plain value
        // throws.
        if (root.ValueKind != JsonValueKind.Object || Text(root, "access_token") is not { Length: > 0 } access)
            throw new LoginFailed("the token answer held no access token");
        if (Text(root, "token_type") is { } type && !type.Equals("bearer", StringComparison.OrdinalIgnoreCase))
            throw new LoginFailed("the token answer was not a bearer token");
        // An answer without "scope" grants what was asked (RFC 6749, 5.1).
        var granted = Text(root, "scope") is { } scope
            ? scope.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            : asked.ToArray();
        // Sources are tried in order, and the extra request is made only when the token answer has
        // neither field.
        var userId = Text(root, "user_id") ?? Text(root, "sub") ?? await UserInfo(access, cancel).ConfigureAwait(false);
        if (string.IsNullOrEmpty(userId)) throw new LoginFailed("the provider named no user");
        lock (gate) accessToken = access;
        return new SocialAccessToken(userId, granted);
    }

    /// <summary>
    /// Returns null when no address is configured or the answer has no id, which Exchange turns
    /// into a failed login; a refused request throws here instead.
    /// </summary>
    private async Task<string?> UserInfo(string access, CancellationToken cancel)
    {
        if (settings.UserInfoUrl == null) return null;
        using var request = new HttpRequestMessage(HttpMethod.Get, settings.UserInfoUrl);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) throw new LoginFailed($"the user-info endpoint refused the token ({(int)answer.StatusCode})");
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
        return json.RootElement.ValueKind == JsonValueKind.Object ? Text(json.RootElement, "id") ?? Text(json.RootElement, "sub") : null;
    }

    /// <summary>
    /// Success means only that the share page was opened, not that anything was posted. The link is
    /// copied first, and a failed copy is logged without changing the result.
    /// </summary>
    public void ShareLink(string link, string title, string description, string? photoUrl, Action<ShareResult> callback)
    {
        var copied = copyToClipboard(link);
        ShareResult result;
        if (settings.ShareAddress(link) is not { } page) result = new ShareResult(true, "no share address is configured");
        else if (!UrlPolicy.IsWebAddress(page) || !openBrowser(page)) result = new ShareResult(true, "the browser could not be opened");
        else
        {
            result = new ShareResult(false);
            // Converts the limit to Stopwatch ticks: 60 seconds at 10,000,000 ticks a second puts
            // the deadline 600,000,000 ticks ahead.
            Interlocked.Exchange(ref awayUntil, Stopwatch.GetTimestamp() + (long)(settings.LoginTimeLimit.TotalSeconds * Stopwatch.Frequency));
            Hide(true);
        }
        if (!copied) log.Info("The store link could not be put on the clipboard.");
        callbacks.Enqueue(() => callback(result));
    }

    public void PlayerReturned()
    {
        // The exchange makes this work once per share: a second call finds 0 and queues nothing.
        if (Interlocked.Exchange(ref awayUntil, 0) != 0) Hide(false);
    }

    /// <summary>
    /// Callbacks run on the calling thread. The deadline is checked before the queue is emptied, so
    /// the notice it adds goes out in the same call, as does anything a callback queues itself.
    /// </summary>
    public void DeliverCallbacks()
    {
        var until = Interlocked.Read(ref awayUntil);
        if (until != 0 && Stopwatch.GetTimestamp() > until) PlayerReturned();
        while (callbacks.TryDequeue(out var next)) next();
    }

    /// <summary>Tells the game its screen is covered (time stands still) or shown again.</summary>
    private void Hide(bool covered)
    {
        // The game's handler takes the opposite flag, true for shown, hence the negation.
        if (onHideGame is { } hide) callbacks.Enqueue(() => hide(!covered));
    }

    public void Dispose()
    {
        lock (gate)
        {
            loginFlow?.Cancel();
            accessToken = null;
            token = null;
        }
    }

    /// <summary>
    /// A numeric id such as 42 comes back as "42". A missing field, null, a boolean or a nested
    /// value gives null, so callers treat them alike.
    /// </summary>
    private static string? Text(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// The comparison time does not depend on where the texts first differ. A missing state never
    /// matches.
    /// </summary>
    private static bool SameText(string? a, string b)
        => a != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Clip(string s) => s.Length <= 80 ? s : s[..80];

    /// <summary>
    /// 32 random bytes make 44 Base64 characters, 43 without the padding, which is the shortest
    /// verifier PKCE allows.
    /// </summary>
    private static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>
    /// Swaps the Base64 characters that have a meaning of their own in a query, and drops the
    /// padding, as the S256 challenge requires.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// With redirects off, a 3xx answer counts as a refusal. A body over 256 KiB fails the request,
    /// and one slower than 20 seconds surfaces as a cancellation, which RunLogin reports as the
    /// provider not answering in time.
    /// </summary>
    private static HttpClient CreateHttp()
    {
        // No redirects: the code and the token go to the configured endpoints and nowhere else.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20), MaxResponseContentBufferSize = 256 * 1024 };
    }

    /// <summary>
    /// Carries a reason that RunLogin passes on to the log and the caller, so messages must not
    /// contain the code or the token.
    /// </summary>
    private sealed class LoginFailed(string message) : Exception(message);
}
