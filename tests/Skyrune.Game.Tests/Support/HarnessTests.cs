/*
 * Checks the harness the other game tests rely on: what survives a restart over one preferences
 * file, and that disposal leaves no ad load running to alter static game state.
 */
namespace Skyrune.Game.Tests;

[Collection("Game")]
public sealed class HarnessTests
{
    [Fact]
    public void Start_reaches_the_main_scene_and_a_restart_keeps_only_the_stored_preferences()
    {
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true });
        h.StartGame();
        Assert.Equal(Cenas.Principal, h.Scene.Name);
        Assert.True(h.Host.StrictErrors);

        // The coins reach the preferences file and are read back after the restart; the move
        // counter lives only in static state, so it returns to 0.
        GlobalScript.SetMoedas(5);
        GlobalScript.ContadorMovimentos = 77;
        h.Restart();
        Assert.Equal(5, GlobalScript.GetMoedas());
        Assert.Equal(0, GlobalScript.ContadorMovimentos);
        Assert.Same(h.Host, GlobalScript.Host);
    }

    [Fact]
    public void Disposing_a_game_ends_its_ad_load_in_flight_so_the_load_cannot_change_the_next_tests_state()
    {
        var (h, ad) = AdsTests.Jogo();
        // A database that never answers, and no time limit that ends the read before the test does.
        var nunca = new TaskCompletionSource<Skyrune.Cloud.Client.DataSnapshot?>();
        ad.Servicos = new Skyrune.Game.Ads.AdNetworkServices
        {
            HouseCreatives = ad.Servicos.HouseCreatives, ReadCreatives = (_, _) => nunca.Task, RemoteTimeLimit = TimeSpan.FromMinutes(10),
        };
        // One frame is enough to start the load, which then hangs on the unanswered read.
        h.Run(1);
        var load = ad.interstitial!.Loading;
        Assert.False(load.IsCompleted);
        // Dispose destroys the ad and waits for its load to end, so the next assertion needs no
        // wait of its own.
        h.Dispose();
        Assert.True(load.IsCompleted);
        Assert.Equal(GlobalScript.EstadosInterstical.Carregando, GlobalScript.EstadoInterstical);
    }
}
