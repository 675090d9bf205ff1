/*
 * Runs a small web server inside the test process that plays the provider's side of an
 * authorisation-code login. StartAsync must finish first, because BaseUrl is known only once the
 * server listens and Settings builds its addresses from it. Authorize issues a code and stores its
 * challenge and redirect address; Token takes that entry out and checks the exchange against it.
 * Modo is read on each request, so a test can change the behaviour between the two steps.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Skyrune.Game.Tests;

/// <summary>
/// An OAuth 2.0 provider on loopback with authorise, token and user-info endpoints. It checks the PKCE
/// verifier against the challenge, the client id and the redirect address, and can be told to misbehave.
/// </summary>
public sealed class LocalOAuthProvider : IAsyncDisposable
{
    /// <summary>
    /// EstadoErrado, RespostaErro and SemCodigo change the redirect sent by Authorize; the last
    /// three change the answer of Token.
    /// </summary>
    public enum Comportamento { Normal, EstadoErrado, RespostaErro, SemCodigo, CodigoRecusado, TokenNaoJson, SemUserIdNoToken }

    public const string ClientId = "skyrune-desktop";
    public const string AccessToken = "tok-SEGREDO-7f3a9c";
    public const string UserId = "user-4242";

    private readonly WebApplication app;
    /// <summary>
    /// Keyed by issued code. Requests may run on several server threads at once, hence the
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Challenge, string Redirect)> codes = new();
    /// <summary>
    /// Counts refused requests too. Handlers raise it on server threads while a test reads it,
    /// hence Interlocked and Volatile.
    /// </summary>
    private int tokenRequests;

    private LocalOAuthProvider(WebApplication app) => this.app = app;

    public Comportamento Modo { get; set; }
    public Uri BaseUrl { get; private set; } = null!;
    public int TokenRequests => Volatile.Read(ref tokenRequests);

    /// <summary>
    /// The share template is joined as a string after the address is built, because passing {link}
    /// through Uri would escape its braces.
    /// </summary>
    public SocialSettings Settings(TimeSpan? limite = null) => new()
    {
        AuthorizeUrl = new Uri(BaseUrl, "authorize"),
        TokenUrl = new Uri(BaseUrl, "token"),
        UserInfoUrl = new Uri(BaseUrl, "userinfo"),
        ClientId = ClientId,
        ShareUrlTemplate = new Uri(BaseUrl, "share").AbsoluteUri + "?u={link}",
        LoginTimeLimit = limite ?? TimeSpan.FromSeconds(30),
    };

    public static async Task<LocalOAuthProvider> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address has to be read back after
        // the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var provider = new LocalOAuthProvider(app);
        app.MapGet("/authorize", provider.Authorize);
        app.MapPost("/token", provider.Token);
        app.MapGet("/userinfo", (HttpRequest r) => r.Headers.Authorization.ToString() == "Bearer " + AccessToken
            ? Results.Json(new { id = UserId, name = "Marina" })
            : Results.StatusCode(401));
        app.MapGet("/share", () => Results.Content("<p>shared</p>", "text/html"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The address ends in exactly one slash, so relative paths such as "token" resolve beneath
        // it.
        provider.BaseUrl = new Uri(address.TrimEnd('/') + "/");
        return provider;
    }

    private IResult Authorize(HttpRequest r)
    {
        var q = r.Query;
        if (q["response_type"] != "code" || q["client_id"] != ClientId || q["code_challenge_method"] != "S256" || string.IsNullOrEmpty(q["code_challenge"]))
            return Results.BadRequest("bad authorise request");
        var redirect = q["redirect_uri"].ToString();
        var state = q["state"].ToString();
        // Twelve random bytes become 24 hexadecimal characters, which need no escaping in the
        // redirect.
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        codes[code] = (q["code_challenge"].ToString(), redirect);
        var volta = Modo switch
        {
            Comportamento.EstadoErrado => $"{redirect}?code={code}&state=forjado",
            Comportamento.RespostaErro => $"{redirect}?error=access_denied&state={Uri.EscapeDataString(state)}",
            Comportamento.SemCodigo => $"{redirect}?state={Uri.EscapeDataString(state)}",
            _ => $"{redirect}?code={code}&state={Uri.EscapeDataString(state)}",
        };
        return Results.Redirect(volta);
    }

    private async Task<IResult> Token(HttpRequest r)
    {
        Interlocked.Increment(ref tokenRequests);
        var form = await r.ReadFormAsync();
        // This refusal comes before the lookup, so the code stays stored.
        if (Modo == Comportamento.CodigoRecusado) return Results.Json(new { error = "invalid_grant", code = form["code"].ToString() }, statusCode: 400);
        // The order matters: the code is removed only once grant type and client id match, and a
        // wrong redirect address still uses it up. A second exchange of the same code is refused.
        if (form["grant_type"] != "authorization_code" || form["client_id"] != ClientId
            || !codes.TryRemove(form["code"].ToString(), out var issued) || issued.Redirect != form["redirect_uri"])
            return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        // The S256 form is the SHA-256 of the verifier in URL-style Base64 without padding: 32
        // bytes give 44 characters, 43 once the "=" is cut.
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"].ToString())))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (challenge != issued.Challenge) return Results.Json(new { error = "invalid_grant", error_description = "PKCE" }, statusCode: 400);
        // Without user_id in this answer, the id can still be had from the user-info endpoint with
        // the token.
        return Modo switch
        {
            Comportamento.TokenNaoJson => Results.Content("<html>" + AccessToken + "</html>", "text/html"),
            Comportamento.SemUserIdNoToken => Results.Json(new { access_token = AccessToken, token_type = "Bearer", scope = "public_profile email" }),
            _ => Results.Json(new { access_token = AccessToken, token_type = "Bearer", scope = "public_profile email", user_id = UserId }),
        };
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
