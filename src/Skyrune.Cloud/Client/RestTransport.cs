using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Client;

/// <summary>HTTP to a server of the REST protocol: /{path}.json with GET, PUT, PATCH and DELETE.</summary>
internal sealed class RestTransport : ITransport
{
    public const long MaxAnswerBytes = 64L * 1024 * 1024;
    // A member named twice is junk, refused as it is read: as a tree it would throw outside the client's errors.
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    private readonly HttpClient _http;
    private readonly string _base;
    private readonly bool _credentialsSafe;
    private readonly TimeSpan _timeout;

    public RestTransport(Uri baseUrl, HttpMessageHandler? handler, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        if (!baseUrl.IsAbsoluteUri || (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The database URL must be an absolute http or https URL.", nameof(baseUrl));
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout));
        _base = baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
        // A bearer secret never travels in the clear beyond this machine.
        _credentialsSafe = baseUrl.Scheme == Uri.UriSchemeHttps || baseUrl.IsLoopback;
        _timeout = timeout;
        _http = handler is null
            // No redirects: a 303 would turn a write into a read that answers 200, and any redirect
            // drops the credential; the address to use is said in the error instead.
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false }, disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan; // our own per-call timeout gives the clearer error
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public async Task<JsonNode?> ReadAsync(DbPath path, QuerySpec query, string? token, CancellationToken ct)
    {
        var text = await SendAsync(HttpMethod.Get, Url(path, QueryParameters(query)), null, token, ct).ConfigureAwait(false);
        JsonNode? node = ParseAnswer(text);
        try
        {
            node = ValueShape.Normalize(node, path.Depth);
        }
        catch (CloudException e)
        {
            throw new CloudException(500, "The database server sent data the client cannot use: " + e.ErrorText, e);
        }
        return ClientValues.Ordered(node, query);
    }

    public async Task SetAsync(DbPath path, JsonNode? value, string? token)
    {
        if (value is null)
            ExpectJson(await SendAsync(HttpMethod.Delete, Url(path, Silent), null, token, default).ConfigureAwait(false));
        else
            ExpectJson(await SendAsync(HttpMethod.Put, Url(path, Silent), value.ToJsonString(), token, default).ConfigureAwait(false));
    }

    public async Task UpdateAsync(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren, string? token)
    {
        var body = new JsonObject();
        foreach (var (rel, value) in relativeChildren) body[rel] = value?.DeepClone();
        ExpectJson(await SendAsync(HttpMethod.Patch, Url(basePath, Silent), body.ToJsonString(), token, default).ConfigureAwait(false));
    }

    /// <summary>
    /// A write is answered with no body (silent) or JSON. A page that says 200 (a web server or a
    /// login portal at the address) has not stored anything, and must not count as stored.
    /// </summary>
    private static void ExpectJson(string text) => _ = ParseAnswer(text);

    public async Task<string> ClaimAsync(string playerKey)
    {
        var body = new JsonObject { ["key"] = playerKey }.ToJsonString();
        var text = await SendAsync(HttpMethod.Post, _base + "/.identity/claim", body, null, default).ConfigureAwait(false);
        // The token goes back in a header: one that a header cannot carry would fail every later call.
        if (ParseAnswer(text) is JsonObject o && o["token"] is JsonValue v && JsonValues.GetString(v) is { Length: > 0 } t && t.All(c => c is > ' ' and < '\x7f'))
            return t;
        throw new CloudException(500, "The database server answered the claim without a usable token.");
    }

    public async Task<string?> WhoAmIAsync(string token)
    {
        string text;
        try
        {
            text = await SendAsync(HttpMethod.Get, _base + "/.identity/me", null, token, default).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Status == 401)
        {
            return null;
        }
        if (ParseAnswer(text) is JsonObject o && o["key"] is JsonValue v && JsonValues.GetString(v) is { Length: > 0 } key)
            return key;
        throw new CloudException(500, "The database server answered the identity check without a key.");
    }

    public async Task PingAsync(CancellationToken ct) =>
        ExpectJson(await SendAsync(HttpMethod.Get, _base + "/.health", null, null, ct).ConfigureAwait(false));

    private static readonly KeyValuePair<string, string>[] Silent = [new("print", "silent")];

    private static List<KeyValuePair<string, string>> QueryParameters(QuerySpec q)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (q.OrderBy is { } o) list.Add(new("orderBy", JsonSerializer.Serialize(o)));
        if (q.StartAt is { } s) list.Add(new("startAt", s.ToJsonString()));
        if (q.StartAfter is { } sa) list.Add(new("startAfter", sa.ToJsonString()));
        if (q.EndAt is { } e) list.Add(new("endAt", e.ToJsonString()));
        if (q.EndBefore is { } eb) list.Add(new("endBefore", eb.ToJsonString()));
        if (q.EqualTo is { } eq) list.Add(new("equalTo", eq.ToJsonString()));
        if (q.LimitToFirst is { } f) list.Add(new("limitToFirst", f.ToString(CultureInfo.InvariantCulture)));
        if (q.LimitToLast is { } l) list.Add(new("limitToLast", l.ToString(CultureInfo.InvariantCulture)));
        if (q.Shallow) list.Add(new("shallow", "true"));
        return list;
    }

    private string Url(DbPath path, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var sb = new StringBuilder(_base).Append('/');
        for (int i = 0; i < path.Segments.Count; i++)
        {
            if (i > 0) sb.Append('/');
            sb.Append(Uri.EscapeDataString(path.Segments[i]));
        }
        sb.Append(".json");
        for (int i = 0; i < parameters.Count; i++)
        {
            sb.Append(i == 0 ? '?' : '&').Append(parameters[i].Key).Append('=');
            sb.Append(Uri.EscapeDataString(parameters[i].Value));
        }
        return sb.ToString();
    }

    private async Task<string> SendAsync(HttpMethod method, string url, string? body, string? token, CancellationToken ct)
    {
        if (token is not null && !_credentialsSafe)
            throw new CloudException(400, "Refusing to send the player's credential over plain HTTP to another machine; use an https URL.");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(method, url);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        bool headersRead = false;
        try
        {
            // The head and the body read apart, so that an error says which of them was too large.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            headersRead = true;
            await response.Content.LoadIntoBufferAsync(MaxAnswerBytes, cts.Token).ConfigureAwait(false);
            var text = Utf8(await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false));
            if (!response.IsSuccessStatusCode) throw ErrorOf(response, text ?? "");
            // Only "no content" may be empty (a silent write); a read or a write is otherwise answered
            // with JSON, so an empty 200 comes from something else at the address and stored nothing.
            if (text is null || (text.Length == 0 && response.StatusCode != System.Net.HttpStatusCode.NoContent))
                throw new CloudException(500, NotJson);
            return text;
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new CloudException(503, $"The database server did not answer within {_timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.", e);
        }
        catch (HttpRequestException e)
        {
            // Reached, but its answer is unusable: say so, not that it is away.
            throw new CloudException(503, e.HttpRequestError switch
            {
                HttpRequestError.ResponseEnded => "The database server broke off its answer before its end.",
                HttpRequestError.ConfigurationLimitExceeded when !headersRead => "The database server's answer has larger headers than the client takes.",
                HttpRequestError.ConfigurationLimitExceeded => $"The database server's answer is larger than the {MaxAnswerBytes / (1024 * 1024)} MB the client takes.",
                _ => "The database server could not be reached: " + e.Message,
            }, e);
        }
    }

    private const string NotJson = "The database server sent an answer that is not valid JSON.";
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// JSON is UTF-8 whatever charset the answer names (reading by a charset the platform does not
    /// know would throw outside the client's errors); null when the bytes are not UTF-8.
    /// </summary>
    private static string? Utf8(byte[] bytes)
    {
        var body = bytes.AsSpan();
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            return StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static CloudException ErrorOf(HttpResponseMessage response, string text)
    {
        int status = (int)response.StatusCode;
        if (status is >= 300 and < 400)
            return new CloudException(status, $"The database server answered {status} {response.ReasonPhrase}, sending the request to {response.Headers.Location?.ToString() ?? "no address"}; give the game the address it serves at.");
        try
        {
            if (JsonNode.Parse(text, documentOptions: ParseOptions) is JsonObject o && o["error"] is JsonValue v && JsonValues.GetString(v) is { } error)
                return new CloudException(status, error);
        }
        catch (Exception e) when (e is JsonException or CloudException)
        {
            // Not JSON, or a text with no UTF-8 form: the generic text, and the status as it came.
        }
        return new CloudException(status, $"The database server answered {status} {response.ReasonPhrase} without a readable error.");
    }

    private static JsonNode? ParseAnswer(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: ParseOptions);
        }
        catch (JsonException e)
        {
            throw new CloudException(500, NotJson, e);
        }
    }

    public void Dispose() => _http.Dispose();
}
