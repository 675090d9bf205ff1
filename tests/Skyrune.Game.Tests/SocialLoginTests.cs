/*
 * Tests how FacebookScript logs in, shares and blinks its button, judged by log lines, the time
 * scale and whether the game's listener still accepts connections. Jogo builds a game whose
 * browser is a Navegador; LoginFace makes the game open the authorise address there, and a
 * background request carries the provider's answer back while WaitUntil steps frames until the
 * outcome is logged. The provider is started anew for each test, and its Modo, set before a login,
 * decides how it answers. The last test uses OnlineDb instead, to read the mark a share leaves.
 */
using System.Net.Sockets;
using Skyrune.Engine;

namespace Skyrune.Game.Tests;

/// <summary>
/// The social button's login and share against a real OAuth provider on loopback. The "browser" is an
/// HTTP client that follows the authorise redirect back to the game's loopback listener.
/// </summary>
[Collection("Game")]
public sealed class SocialLoginTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xunit awaits before each test, since a constructor cannot
    /// await the start.
    /// </summary>
    private LocalOAuthProvider provider = null!;

    public async Task InitializeAsync() => provider = await LocalOAuthProvider.StartAsync();
    public async Task DisposeAsync() => await provider.DisposeAsync();

    /// <summary>Follows the authorise address like a browser would, once the test lets it.</summary>
    private sealed class Navegador
    {
        /// <summary>
        /// Starts with no permits, so a held visit waits until Liberar adds one; a release that
        /// comes first is kept and lets the visit straight through.
        /// </summary>
        private readonly SemaphoreSlim liberado = new(0);
        public bool Segurar { get; init; }
        public bool Nunca { get; init; }
        public string? Ultimo { get; private set; }
        public Task Visita { get; private set; } = Task.CompletedTask;

        public void Abrir(string url)
        {
            Ultimo = url;
            // Share pages also arrive here: they are remembered in Ultimo but not fetched. Nunca
            // drops the login visit too, leaving the login to its timeout.
            if (Nunca || !url.Contains("/authorize", StringComparison.Ordinal)) return;
            // Runs in the background so that Abrir returns at once. Waiting here would block the
            // game's own call, and a held visit would never reach the test's Liberar.
            Visita = Task.Run(async () =>
            {
                if (Segurar) await liberado.WaitAsync();
                using var http = new HttpClient();
                // HttpClient follows redirects by default, so this one request goes from the
                // provider on to the game's listener. A broken connection is ignored because the
                // tests judge the game's log, not the page.
                try { await http.GetAsync(url); } catch (HttpRequestException) { }
            });
        }

        public void Liberar() => liberado.Release();

        /// <summary>The loopback address the provider sends the browser back to.</summary>
        public Uri Retorno => new(System.Web.HttpUtility.ParseQueryString(new Uri(Ultimo!).Query)["redirect_uri"]!);
    }

    private static GameHarness Jogo(SocialSettings social, Navegador navegador)
    {
        var h = new GameHarness(new GameHarnessOptions { Game = new GameOptions { Headless = true, Social = social } });
        h.Platform.Browser = navegador.Abrir;
        GlobalScript.SetApelido("Marina");
        h.LoadMain(2);
        return h;
    }

    private static bool Entrar(GameHarness h, string linha)
    {
        // The search covers the whole log, so this helper suits only the first login of a test: a
        // line left by an earlier one would satisfy it at once.
        h.Get<FacebookScript>().LoginFace();
        return h.WaitUntil(() => h.Log.Contains(linha));
    }

    private static bool Escutando(Uri retorno)
    {
        // A real connection attempt: accepted means the listener is still open, refused means it
        // has been closed.
        using var tcp = new TcpClient();
        try { tcp.Connect(retorno.Host, retorno.Port); return true; }
        catch (SocketException) { return false; }
    }

    [Fact]
    public void A_login_logs_the_user_id_and_the_granted_permissions_and_never_the_token_and_works_twice()
    {
        var navegador = new Navegador();
        using var h = Jogo(provider.Settings(), navegador);
        Assert.True(Entrar(h, LocalOAuthProvider.UserId));
        // Starts at the line with the user id, so entries 1 and 2 are the lines logged right after
        // it, in the order the permissions were requested.
        var depois = h.Log.Lines.SkipWhile(l => !l.EndsWith(LocalOAuthProvider.UserId, StringComparison.Ordinal)).ToArray();
        Assert.EndsWith("public_profile", depois[1]);
        Assert.EndsWith("email", depois[2]);
        Assert.False(Escutando(navegador.Retorno));
        var autorizar = new Uri(navegador.Ultimo!);
        Assert.Contains("code_challenge_method=S256", autorizar.Query);
        Assert.Contains("scope=public_profile%20email", autorizar.Query);

        // A second login, with the user id read from the user-info endpoint this time.
        provider.Modo = LocalOAuthProvider.Comportamento.SemUserIdNoToken;
        // Remembers the log length so that the wait skips the user id line of the first login.
        var linhas = h.Log.Lines.Count;
        h.Get<FacebookScript>().LoginFace();
        Assert.True(h.WaitUntil(() => h.Log.Lines.Skip(linhas).Any(l => l.EndsWith(LocalOAuthProvider.UserId, StringComparison.Ordinal))));
        // One token request for each login shows that the second did not reuse the first one's
        // answer.
        Assert.Equal(2, provider.TokenRequests);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains(LocalOAuthProvider.AccessToken, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("User cancelled login", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LocalOAuthProvider.Comportamento.EstadoErrado)]
    [InlineData(LocalOAuthProvider.Comportamento.RespostaErro)]
    [InlineData(LocalOAuthProvider.Comportamento.SemCodigo)]
    [InlineData(LocalOAuthProvider.Comportamento.CodigoRecusado)]
    [InlineData(LocalOAuthProvider.Comportamento.TokenNaoJson)]
    public void A_bad_answer_ends_the_login_as_cancelled_with_the_listener_closed(LocalOAuthProvider.Comportamento modo)
    {
        provider.Modo = modo;
        var navegador = new Navegador();
        using var h = Jogo(provider.Settings(), navegador);
        Assert.True(Entrar(h, "User cancelled login"));
        Assert.False(Escutando(navegador.Retorno));
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains(LocalOAuthProvider.AccessToken, StringComparison.Ordinal)
            || l.EndsWith(LocalOAuthProvider.UserId, StringComparison.Ordinal));
        // A failed login must also let game time run again, or the game would stay frozen after
        // the browser closes.
        Assert.Equal(1f, h.Host.Time.TimeScale);
    }

    [Fact]
    public void A_login_the_player_never_finishes_times_out_as_cancelled_and_closes_the_listener()
    {
        var navegador = new Navegador { Nunca = true };
        // The browser never answers, so only this 300 ms limit can end the login.
        using var h = Jogo(provider.Settings(TimeSpan.FromMilliseconds(300)), navegador);
        Assert.True(Entrar(h, "User cancelled login"));
        Assert.Contains(h.Log.Lines, l => l.Contains("timed out", StringComparison.Ordinal));
        Assert.False(Escutando(navegador.Retorno));
        Assert.Equal(1f, h.Host.Time.TimeScale);
    }

    [Fact]
    public void Game_time_stands_still_while_the_player_is_in_the_browser_and_runs_again_after()
    {
        var navegador = new Navegador { Segurar = true };
        using var h = Jogo(provider.Settings(), navegador);
        h.Get<FacebookScript>().LoginFace();
        Assert.True(h.WaitUntil(() => h.Host.Time.TimeScale == 0));
        var parado = h.Host.Time.Now;
        // Frames still run while the player is away, yet the clock must not move at all, so the
        // comparison is exact.
        h.Run(30);
        Assert.Equal(parado, h.Host.Time.Now);
        navegador.Liberar();
        Assert.True(h.WaitUntil(() => h.Log.Contains(LocalOAuthProvider.UserId)));
        Assert.Equal(1f, h.Host.Time.TimeScale);
        h.Run(10);
        Assert.True(h.Host.Time.Now > parado);
    }

    [Fact]
    public void Without_a_provider_the_client_is_not_initialised_and_a_login_only_logs()
    {
        var navegador = new Navegador();
        using var h = Jogo(new SocialSettings(), navegador);
        Assert.True(h.Log.Contains("Failed to Initialize the Facebook SDK"));
        Assert.True(Entrar(h, "User cancelled login"));
        // With no provider set up, the login has to end before any page is opened.
        Assert.Empty(h.Platform.OpenedUrls);
    }

    [Fact]
    public void The_social_button_turns_white_half_a_second_after_start_then_pale_red_and_so_on()
    {
        using var h = Jogo(new SocialSettings(), new Navegador());
        var fb = h.Get<FacebookScript>();
        var img = fb.ImgFacebook!;
        img.Color = Color.Clear;
        // tempo holds the time of the coming colour change, half a second after the start, so this
        // gives the start.
        var inicio = fb.tempo - 0.5f;
        var vistas = new List<(float, Color)>();
        while (h.Host.Time.Now < inicio + 2.3f)
        {
            h.Run(1);
            // Keeps only changes of colour, with their time. Up to 2.3 s that gives the initial
            // clear plus changes near 0.5, 1, 1.5 and 2 s; the next, at 2.5 s, falls outside.
            if (vistas.Count == 0 || vistas[^1].Item2 != img.Color) vistas.Add((h.Host.Time.Now - inicio, img.Color));
        }
        var rosado = new Color(1, 0.6084906f, 0.6084906f, 1);
        Assert.Equal(new[] { Color.Clear, Color.White, rosado, Color.White, rosado }, vistas.Select(v => v.Item2));
        // Entry 0 is the starting colour and has no due time. A change may come up to 0.05 s late,
        // three frames at 60 a second, but not early.
        for (var i = 1; i < vistas.Count; i++) Assert.InRange(vistas[i].Item1, 0.5f * i, 0.5f * i + 0.05f);
    }

    [Fact]
    public void A_share_opens_the_share_page_with_the_store_link_copies_it_and_shows_a_note()
    {
        var navegador = new Navegador();
        using var h = Jogo(provider.Settings(), navegador);
        // The share button belongs to the record panel, so that panel is opened first.
        h.ClickUI("BtnRecord").Run(3);
        h.ClickUI("BtnCompartilharRecord").Run(2);
        var link = GameOptions.Atual.StoreLink;
        Assert.Equal(link, h.Platform.Clipboard);
        Assert.Equal(new Uri(provider.BaseUrl, "share").AbsoluteUri + "?u=" + Uri.EscapeDataString(link), navegador.Ultimo);
        Assert.True(h.Log.Contains("ShareLink success!"));
        Assert.True(h.Object("NotaTela").ActiveInHierarchy);
        // Away in the browser until the player comes back to the game with a press.
        Assert.Equal(0f, h.Host.Time.TimeScale);
        h.Backend.Key(Key.Space);
        h.Run(2);
        Assert.Equal(1f, h.Host.Time.TimeScale);
        h.RunSeconds(4);
        Assert.False(h.Object("NotaTela").ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void A_share_that_goes_nowhere_still_leaves_the_days_mark(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        var fb = rig.H.Scene.Create("Facebook").AddComponent(new FacebookScript());
        rig.H.Run(2);
        fb.Compartilhar();
        rig.H.Run(2);
        // Sends what is still queued, so the mark can be read from the database. It is filed by
        // day, then player, and holds the game version, even though no share page was opened.
        rig.Flush();
        Assert.True(rig.H.Log.Contains("ShareLink Error: no share address is configured"));
        Assert.Equal(rig.H.Platform.ApplicationVersion, (string?)db.Get($"skyrune/facebook/{rig.Client.GetFormatData()}/{rig.Key}/versao"));
    }
}
