/*
 * An ad's life is played through in a headless game: requested in the first frame, loaded in the
 * background, shown in the ad scene, then closed, which leads to the target scene and starts the
 * next load. Jogo builds the game, EsperarCarga blocks until the current load is done, and
 * EntrarComAnuncio forces the draw that opens the ad scene. The state is held in static members
 * such as EstadoInterstical, shared by the whole process, so these tests must not run beside
 * others that use it; the xUnit collection keeps its tests from running in parallel.
 */
using Skyrune.Engine;
using Skyrune.Game.Ads;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>
/// The interstitial's state machine and the ad scene, on the house ads (no database: the game plays
/// offline) and on loopback servers that hold their answers (a slow network).
/// </summary>
[Collection("Game")]
public sealed class AdsTests
{
    internal const string CenaTeste = "AdsTeste";
    internal static readonly TimeSpan Espera = TimeSpan.FromSeconds(20);

    /// <summary>A game on a bare scene with the ad manager of the start scene.</summary>
    internal static (GameHarness H, admobScript Ad) Jogo(GameOptions? opcoes = null, bool carregar = true, float? atrasoFechar = null)
    {
        var h = new GameHarness(new GameHarnessOptions { Game = opcoes ?? new GameOptions { Headless = true } });
        SetApelido("Ana");
        h.Host.Scenes.Register(CenaTeste, s => s.Create("Main Camera", "MainCamera").AddComponent(new Camera()));
        var scene = h.Load(CenaTeste);
        // With carregar false no ad is requested at the start, which leaves ad.interstitial null
        // until something else asks for one.
        AnunciosSetup.BuildPersistent(scene, carregar);
        var ad = scene.FindWithTag(ADSManagerScript.Tag)!.GetComponent<admobScript>()!;
        // The delay is changed by swapping in a new services object that takes over the existing
        // values. A service not copied here would fall back to its default. The swap comes before
        // any frame, because the first frame sends the request.
        if (atrasoFechar is { } a) ad.Servicos = new AdNetworkServices
        {
            HouseCreatives = ad.Servicos.HouseCreatives, ReadCreatives = ad.Servicos.ReadCreatives,
            OpenLink = ad.Servicos.OpenLink, UsageLog = ad.Servicos.UsageLog, CloseDelay = a,
        };
        return (h, ad);
    }

    /// <summary>
    /// Needs a request to have been made, so run a frame first. It waits on whichever interstitial
    /// is current, so after a new request it waits for the new load, not the old one.
    /// </summary>
    internal static void EsperarCarga(admobScript ad) => CloudFile.Await(ad.interstitial!.Loading);

    /// <summary>A scene change that the draw sends through the ad scene; runs until the ad is on screen.</summary>
    internal static InterstitialView EntrarComAnuncio(GameHarness h, string destino, int sorteio = 2)
    {
        // Only the draw from 1 to 10 is fixed; null leaves other ranges alone. The default of 2 is
        // one of the draws that lead to the ad. The override is removed straight after the call so
        // that later draws are not fixed too.
        h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? sorteio : null;
        CarregaCenaComInterstical(destino, true);
        h.Host.Random.IntOverride = null;
        // One frame for the scene change and one more for the ad scene to show its ad. An ad must
        // be loaded already, or the check for Mostrando fails.
        h.Run(2);
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        Assert.Equal(EstadosInterstical.Mostrando, EstadoInterstical);
        return h.Get<InterstitialView>();
    }

    [Fact]
    public void A_request_at_start_goes_to_loading_and_then_to_loaded()
    {
        // The server holds its answer for 30 seconds, far beyond the 4 seconds the game waits, so
        // the load ends by timeout and falls back to a house ad.
        using var stub = new OnlineStubServer(answer500: false, TimeSpan.FromSeconds(30));
        var (h, ad) = Jogo(new GameOptions { Headless = true, DatabaseUrl = stub.Url.ToString() });
        // Disposed at the end of the test in reverse order of declaration, so the game is shut
        // down before the server it is calling.
        using var _ = h;
        Assert.Equal(EstadosInterstical.AguardandoSolicitar, EstadoInterstical);
        h.Run(1);
        // The database holds its answer, so the load is still out: frames go on meanwhile.
        Assert.Equal(EstadosInterstical.Carregando, EstadoInterstical);
        h.Run(30);
        Assert.Equal(EstadosInterstical.Carregando, EstadoInterstical);
        // Blocks for the rest of the 4 seconds. The state is already Carregado when it returns,
        // with no further frame run.
        EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
        Assert.True(h.Log.Contains("HandleInterstitialLoaded event received"));
        Assert.True(h.Log.Contains("could not be read (no answer within 4 s); serving a house ad"));
        Assert.True(ad.interstitial!.Creative!.House);
    }

    [Theory]
    [InlineData("bad id!", GameOptions.DefaultAdUnitId, "The ad network was not initialised with a valid application id.")]
    [InlineData(GameOptions.DefaultAdAppId, "a/b", "Invalid ad unit id \"a/b\".")]
    public void A_failed_first_load_stays_an_error_and_no_scene_change_shows_an_ad(string app, string unit, string message)
    {
        // Each row breaks one of the two ids and keeps the default for the other, so the message
        // shows which check refused it.
        var (h, ad) = Jogo(new GameOptions { Headless = true, AdAppId = app, AdUnitId = unit });
        using var _ = h;
        h.Run(1);
        EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Erro, EstadoInterstical);
        Assert.True(h.Log.Contains("HandleInterstitialFailedToLoad event received with message: " + message));
        // The upper bound of the draw is exclusive, so 1 to 9 are all its values, including the
        // even ones that would show a loaded ad. Every one must go straight to the shop scene.
        for (var draw = 1; draw < 10; draw++)
        {
            h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? draw : null;
            CarregaCenaComInterstical(Cenas.Loja, true);
            h.Run(1);
            Assert.Equal(Cenas.Loja, h.Scene.Name);
            h.Host.LoadSceneNow(CenaTeste);
        }
        Assert.Equal(EstadosInterstical.Erro, EstadoInterstical);
    }

    [Fact]
    public void A_second_request_destroys_the_old_interstitial_first()
    {
        // Holding the answer keeps the first load unfinished, so the second request really does
        // replace one that is still under way.
        using var stub = new OnlineStubServer(answer500: false, TimeSpan.FromSeconds(30));
        var (h, ad) = Jogo(new GameOptions { Headless = true, DatabaseUrl = stub.Url.ToString() });
        using var _ = h;
        h.Run(1);
        var velho = ad.interstitial!;
        // Counted with Interlocked so the number holds even if the load raises its events on
        // another thread.
        var eventosVelho = 0;
        velho.OnAdLoaded += (_, _) => Interlocked.Increment(ref eventosVelho);
        velho.OnAdFailedToLoad += (_, _) => Interlocked.Increment(ref eventosVelho);
        ad.RequestInterstitial();
        Assert.True(velho.IsDestroyed);
        Assert.NotSame(velho, ad.interstitial);
        Assert.Equal(EstadosInterstical.Carregando, EstadoInterstical);
        // The old load was dropped: it raises nothing, and only the new one decides the state.
        CloudFile.Await(velho.Loading);
        // Both loads are awaited before the count is checked, so a late event from the old one
        // would still be caught.
        EsperarCarga(ad);
        Assert.Equal(0, eventosVelho);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
    }

    [Fact]
    public void A_close_in_the_ad_scene_leads_to_the_target_in_the_next_frame_with_a_new_ad_loading()
    {
        var (h, ad) = Jogo();
        using var _ = h;
        h.Run(1);
        EsperarCarga(ad);
        // Kept because closing the ad replaces ad.interstitial; the old object is needed
        // afterwards to check that it was destroyed.
        var mostrado = ad.interstitial!;
        var view = EntrarComAnuncio(h, Cenas.Loja);
        Assert.True(h.Log.Contains("HandleInterstitialOpened event received"));
        // Escape and the close button wait for the countdown.
        view.Fechar();
        h.Backend.Key(Key.Escape);
        h.Run(2);
        Assert.Equal(EstadosInterstical.Mostrando, EstadoInterstical);
        Assert.True(view.Contagem.ActiveSelf);
        Assert.False(view.BotaoFechar.ActiveSelf);

        // Some of the delay has already passed in the frames above, so running all of it again is
        // enough to bring up the close button.
        h.RunSeconds(mostrado.CloseDelay);
        Assert.True(view.BotaoFechar.ActiveSelf);
        Assert.False(view.Contagem.ActiveSelf);
        h.ClickUI("AnuncioFechar");
        Assert.True(h.RunUntil(() => EstadoInterstical != EstadosInterstical.Mostrando, 5));
        Assert.True(h.Log.Contains("HandleInterstitialClosed event received"));
        Assert.Equal(Cenas.Loja, h.Scene.Name);
        Assert.NotSame(mostrado, ad.interstitial);
        Assert.True(mostrado.IsDestroyed);
        // The new load runs in the background and may already be finished here, so both states are
        // right; the wait below settles it.
        Assert.Contains(EstadoInterstical, new[] { EstadosInterstical.Carregando, EstadosInterstical.Carregado });
        EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
    }

    [Fact]
    public void Escape_or_the_pads_back_button_closes_the_ad_once_its_close_button_is_up()
    {
        var (h, ad) = Jogo(atrasoFechar: 0.5f);
        using var _ = h;
        h.Run(1);
        EsperarCarga(ad);
        EntrarComAnuncio(h, Cenas.Principal);
        // Just past the 0.5 second delay, because Escape is ignored while the countdown runs.
        h.RunSeconds(0.6f);
        h.Backend.Key(Key.Escape);
        h.Run(2);
        Assert.Equal(Cenas.Principal, h.Scene.Name);
        Assert.True(h.Log.Contains("HandleInterstitialClosed event received"));

        // The gamepad's back button does the same.
        EsperarCarga(ad);
        // Closing the first ad started a new load, so the wait above is needed before an ad can be
        // shown again.
        EntrarComAnuncio(h, Cenas.Loja);
        h.RunSeconds(0.6f);
        h.Backend.Then(w => w.SetPadButton(PadButton.East, true)).Then(w => w.SetPadButton(PadButton.East, false));
        h.Run(3);
        Assert.Equal(Cenas.Loja, h.Scene.Name);
    }

    [Fact]
    public void Opening_and_leaving_the_application_through_the_ad_change_nothing()
    {
        var (h, ad) = Jogo(new GameOptions { Headless = true, StoreLink = "https://store.example/skyrune" });
        using var _ = h;
        h.Run(1);
        EsperarCarga(ad);
        // Make sure the store-page ad is the one loaded.
        while (ad.interstitial!.Creative!.Link != "https://store.example/skyrune")
        {
            // Each request may serve a different house creative, so it is repeated until the one
            // with the StoreLink address turns up. The loop has no limit of its own and ends only
            // if that creative is among those served.
            ad.RequestInterstitial();
            EsperarCarga(ad);
        }
        var view = EntrarComAnuncio(h, Cenas.Loja);
        // Enter works the call to action. A web address goes to the platform's link opener, and
        // the ad stays on screen in the same state.
        h.Backend.Key(Key.Enter);
        h.Run(1);
        Assert.Equal(new[] { "https://store.example/skyrune" }, h.Platform.OpenedUrls);
        Assert.True(h.Log.Contains("HandleInterstitialLeftApplication event received"));
        Assert.Equal(EstadosInterstical.Mostrando, EstadoInterstical);
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        Assert.False(view.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData("casa-loja", Cenas.Loja720)]
    [InlineData("casa-editor", Cenas.ListaFases)]
    [InlineData("casa-fases-online", Cenas.ListaFases)]
    [InlineData("casa-ranking", Cenas.Principal)]
    [InlineData("casa-continue", Cenas.Principal)]
    public void A_house_ad_call_to_action_opens_its_scene(string id, string cena)
    {
        var (h, ad) = Jogo();
        using var _ = h;
        Res_1080_1920 = true;
        h.Run(1);
        EsperarCarga(ad);
        // Asks again until the row's creative is served, so an id that is not among the house ads
        // would keep this going without end.
        while (ad.interstitial!.Creative!.Id != id)
        {
            ad.RequestInterstitial();
            EsperarCarga(ad);
        }
        // The target given here is Loja, which no row expects, so arriving at the row's scene
        // shows that the call to action replaced the pending target.
        EntrarComAnuncio(h, Cenas.Loja);
        h.ClickUI("AnuncioAcao");
        Assert.True(h.RunUntil(() => h.Scene.Name != Cenas.Interstical, 10));
        Assert.Equal(cena, h.Scene.Name);
        Assert.True(h.Log.Contains("HandleInterstitialLeftApplication event received"));
        // The ranking ad shares its scene with the continue ad, and the online levels ad with the
        // editor ad, so the scene name alone cannot tell them apart. The game state and list type
        // can.
        if (id == "casa-ranking") Assert.Equal(EstadosJogo.TelaRecord, EstadoJogo);
        if (id == "casa-fases-online") Assert.Equal(TiposListagenEditor.NiveisGlobais, TipoListagemEditor);
    }

    [Fact]
    public void The_ad_scene_goes_on_in_the_next_frame_when_the_wrapper_has_no_ad_to_show()
    {
        var (h, ad) = Jogo(carregar: false);
        using var _ = h;
        h.Run(1);
        // The state says loaded, the wrapper disagrees (nothing was ever requested).
        EstadoInterstical = EstadosInterstical.Carregado;
        // Set by hand because the ad scene is loaded directly here, past
        // CarregaCenaComInterstical; this is the scene it goes on to.
        nomeCenaCarregar = Cenas.Loja;
        h.Host.LoadScene(Cenas.Interstical);
        // Three frames are checked one at a time: the ad scene loads, it finds no ad ready and
        // logs that while still in place, and then the target scene is up.
        h.Run(1);
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        h.Run(1);
        Assert.True(h.Log.Contains("Interstitial is not ready yet"));
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        h.Run(1);
        Assert.Equal(Cenas.Loja, h.Scene.Name);
        // Leaving the ad scene asks for a new ad even though none was requested at the start.
        Assert.NotNull(ad.interstitial);
        EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
    }

    [Fact]
    public void Inside_the_editor_the_ad_scene_offers_its_advance_button_and_the_keyboard_presses_it()
    {
        var h = new GameHarness(new GameHarnessOptions { Editor = true });
        using var _ = h;
        SetApelido("Ana");
        h.LoadMain();
        // Any of the even draws would do to reach the ad scene.
        h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? 4 : null;
        CarregaCenaComInterstical(Cenas.Loja, true);
        h.Run(2);
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        Assert.True(h.Object("BotaoAvancar").ActiveSelf);
        Assert.Null(h.Scene.FindComponent<InterstitialView>());
        // Half a minute's limit does not come into play here: the point is that the scene stays
        // put over many frames until the button is pressed.
        h.Run(30);
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        h.Backend.Key(Key.Enter);
        h.Run(1);
        Assert.Equal(Cenas.Loja, h.Scene.Name);
    }

    [Fact]
    public void An_ad_left_open_goes_away_30_s_after_its_close_button_appeared()
    {
        var (h, ad) = Jogo();
        using var _ = h;
        h.Run(1);
        EsperarCarga(ad);
        var view = EntrarComAnuncio(h, Cenas.Loja);
        // Stops one second short of the limit, and the next two seconds carry it one second past,
        // so the ad has to close inside that window.
        h.RunSeconds(ad.interstitial!.CloseDelay + CenaIntersticalScript.LimiteAposFechar - 1);
        Assert.Equal(Cenas.Interstical, h.Scene.Name);
        h.RunSeconds(2);
        Assert.Equal(Cenas.Loja, h.Scene.Name);
        Assert.True(view.Owner.IsDestroyed);
        Assert.True(h.Log.Contains("was not closed within 30 s"));
        EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
    }

    [Fact]
    public void With_a_loaded_ad_four_draws_in_nine_go_through_the_ad_scene()
    {
        var (h, ad) = Jogo();
        using var _ = h;
        h.Run(1);
        EsperarCarga(ad);
        var viaAnuncio = new List<int>();
        for (var draw = 1; draw < 10; draw++)
        {
            h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? draw : null;
            CarregaCenaComInterstical(Cenas.Loja, true);
            h.Host.Random.IntOverride = null;
            h.Run(1);
            if (h.Scene.Name == Cenas.Interstical) viaAnuncio.Add(draw);
            // Puts the bare scene back at once, so each draw starts from the same place whether or
            // not the last one led to the ad scene.
            h.Host.LoadSceneNow(CenaTeste);
        }
        Assert.Equal(new[] { 2, 4, 6, 8 }, viaAnuncio);
    }

    [Fact]
    public void A_link_no_browser_opens_leaves_the_ad_up_and_says_where_the_page_is()
    {
        var (h, ad) = Jogo(atrasoFechar: 0);
        using var _ = h;
        const string link = "https://tours.example/sunrise-balloon-flights-over-the-valley?from=skyrune";
        // Replaces the services before the first frame makes its request. With a single creative
        // the load has only that one to serve, and OpenLink returning false plays the part of a
        // system with no browser.
        ad.Servicos = new AdNetworkServices
        {
            HouseCreatives = [new AdCreative { Id = "web", Title = "Sunrise tours", CallToAction = "BOOK", Link = link, House = true }],
            OpenLink = _ => false, CloseDelay = 0,
        };
        h.Run(1);
        EsperarCarga(ad);
        var view = EntrarComAnuncio(h, Cenas.Loja);
        h.Run(1);
        // The notice is made only after a link fails to open, so it must not exist before the
        // action.
        Assert.Null(view.AvisoSemNavegador);
        view.Acao();
        h.Run(1);
        Assert.Equal(EstadosInterstical.Mostrando, EstadoInterstical);
        var aviso = view.AvisoSemNavegador!;
        // Wrapped to its pill, and a long address cut at its end: it is on the clipboard whole.
        Assert.StartsWith("No browser could be opened. The address is copied to the clipboard: https://tours.example/", aviso.Text.Replace('\n', ' '));
        Assert.Equal(link, h.Platform.Clipboard);
        Assert.True(aviso.Owner.ActiveInHierarchy);
        Assert.True(h.Log.Contains("Ad web: its link could not be opened."));
    }

    [Fact]
    public void Impressions_closes_and_clicks_go_to_the_usage_log()
    {
        using var db = new OnlineDb("embedded");
        // The game writes to the folder of the embedded database that the test reads back. A close
        // delay of 0 lets Fechar work at once.
        var (h, ad) = Jogo(new GameOptions { Headless = true, DataDir = db.Dir }, atrasoFechar: 0);
        using var _ = h;
        h.Run(1);
        // The log client has to finish starting before the ad is shown.
        CloudFile.Await(FireBaseAnaliticsScript.Find(h.Scene)!.Inicio);
        EsperarCarga(ad);
        // Read now, because after the close ad.interstitial is the next ad, with an id of its own.
        var id = ad.interstitial!.Creative!.Id;
        var view = EntrarComAnuncio(h, Cenas.Loja);
        h.Run(1);
        view.Acao();
        // A link to a web page leaves the ad up; one into the game closes it.
        view.Fechar();
        h.Run(1);
        var cliente = FireBaseAnaliticsScript.Find(h.Scene)!;
        // The log entries are written in the background, so reading before these writes end could
        // miss some.
        CloudFile.Await(cliente.EscritasPendentes);
        var logs = db.Get("skyrune/users_log2/" + cliente.GetFormatData() + "/" + GetKeyFireBase())!.AsObject()
            .Select(e => (string)e.Value!["log"]!).ToList();
        // Looks for each entry separately, since the same user's log may hold others and their
        // order is not part of the check.
        Assert.Contains("Viu anuncio: " + id, logs);
        Assert.Contains("Clicou no anuncio: " + id, logs);
        Assert.Contains("Fechou anuncio: " + id, logs);
    }
}
