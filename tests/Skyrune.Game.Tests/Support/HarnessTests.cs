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
        using var stub = new OnlineStubServer(answer500: false, TimeSpan.FromSeconds(30));
        var (h, ad) = AdsTests.Jogo(new GameOptions { Headless = true, DatabaseUrl = stub.Url.ToString() });
        h.Run(1);
        var load = ad.interstitial!.Loading;
        Assert.False(load.IsCompleted);
        h.Dispose();
        Assert.True(load.IsCompleted);
        Assert.Equal(GlobalScript.EstadosInterstical.Carregando, GlobalScript.EstadoInterstical);
    }
}
