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
}
