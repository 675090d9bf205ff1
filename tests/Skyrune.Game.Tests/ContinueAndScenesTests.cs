/*
 * Checks what happens around a run: the offer to continue after a crash, the start scene's set-up,
 * and the scene change that may pass through an ad. A test builds a GameHarness, then either loads
 * a scene directly or calls SkyruneGame.Start and runs frames until the start scene has done its
 * work. Sorteios fixes the random draw on which both the continue offer and the ad depend. Game
 * state lives in static GlobalScript fields, hence the shared "Game" collection, which keeps xUnit
 * from running these tests in parallel.
 */
using System.Numerics;
using Skyrune.Game.Scenes;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The continue after a crash, the start scene's profile and first-start steps, and the scene-change rule.</summary>
[Collection("Game")]
public sealed class ContinueAndScenesTests
{
    /// <summary>
    /// Returning null for other ranges leaves those draws without an override. The function is
    /// called at each 1 to 10 draw, so a test could vary the result.
    /// </summary>
    private static void Sorteios(GameHarness h, Func<int> draw)
        => h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? draw() : null;

    [Fact]
    public void Two_continues_in_one_run_each_need_their_own_lottery_and_the_score_carries_on()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        h.LoadMain();
        var gm = h.Get<GameManagerScript>();
        var balao = h.Get<BalaoScript>();
        Sorteios(h, () => 1);
        gm.Play();
        EstadoInterruptor = EstadosInterruptor.Ligado;
        h.RunSeconds(5);

        for (var vez = 0; vez < 2; vez++)
        {
            var onde = balao.Owner.Position;
            var score = ContadorMovimentos;
            // Writing the state takes the place of a collision. With the draw fixed at 1, two
            // frames are enough for the offer to appear.
            EstadoJogo = EstadosJogo.Morreu;
            h.Run(2);
            Assert.True(gm.BtnContinuarSemAds!.ActiveSelf);
            h.ClickUI("BtnContinuarSemAds").Run(2);
            Assert.False(RecompensarJogador);
            h.Run(2);
            Assert.Equal(EstadosJogo.Jogando, EstadoJogo);
            Assert.False(gm.BtnContinuarSemAds.ActiveSelf || gm.BtnCancelarContinue!.ActiveSelf);
            Assert.True(gm.Balao!.ActiveSelf);
            Assert.True(BalaoTempoInvencivel && balao.modoInvencivel);
            // Back where it was pierced (only the lane may drift back to the centre) and nothing reset.
            Assert.InRange(balao.Owner.Position.Y, onde.Y - 0.2f, onde.Y + 0.2f);
            Assert.InRange(ContadorMovimentos, score - 60, score + 60);
            Assert.Equal(Cenas.Principal, h.Scene.Name);
            h.RunSeconds(3.2f);
            Assert.False(BalaoTempoInvencivel);
            Assert.True(balao.sp!.Enabled);
        }
        // One Play and two continues leave the counter at 1: a continue belongs to the same run
        // and is not counted as a new one.
        Assert.Equal(1, h.Preferences.GetInt("qtdJogadas"));
        Assert.Equal(BalaoScript.AlturaDe(balao.Owner.Position.Y), ContadorMovimentos);
    }

    [Fact]
    public void The_continue_flag_is_ignored_outside_the_offer()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        h.LoadMain();
        RecompensarJogador = true;
        h.Run(3);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        // Still true after three frames: nothing uses up the flag while the title state holds.
        Assert.True(RecompensarJogador);
    }

    [Fact]
    public void Declining_leads_to_the_restart_screen_with_the_score_reset()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        h.LoadMain();
        var gm = h.Get<GameManagerScript>();
        Sorteios(h, () => 1);
        gm.Play();
        ContadorMovimentos = 250;
        // A height of 80 reads as 250 (80 * 9999 / 3200 = 249.98), so the balloon and the score
        // set above agree before the crash.
        h.Get<BalaoScript>().Owner.Position = new Vector3(-0.02f, 80, 0);
        h.Run(1);
        EstadoJogo = EstadosJogo.Morreu;
        h.Run(2);
        h.ClickUI("BtnCancelarContinue").Run(3);
        Assert.Equal(EstadosJogo.Reiniciar, EstadoJogo);
        Assert.Equal(0, ContadorMovimentos);
        Assert.False(gm.BtnContinuarSemAds!.ActiveSelf);
        Assert.True(gm.BtnPlay!.ActiveSelf);
        Assert.Equal(GameManagerScript.PosicaoBalaoInicial, gm.Balao!.Position);
    }

    /// <summary>
    /// A forced text takes the place of the screen's own, and a blank one is ignored. It selects
    /// each profile whose text contains it, so "@ 60Hz" sets the three 60 Hz profiles at once. A
    /// screen that matches no profile, such as 540 x 960, sets no flag.
    /// </summary>
    [Theory]
    [InlineData("1080 x 1920 @ 60Hz", "", "Res_1080_1920")]
    [InlineData("720 x 1280 @ 60Hz", "", "Res_720_1280")]
    [InlineData("1080 x 2520 @ 55Hz", "", "Res_1080_2520")]
    [InlineData("810 x 1440 @ 59Hz", "", "Res_810_1440")]
    [InlineData("810 x 1800 @ 60Hz", "", "Res_810_1800")]
    [InlineData("1440 x 2960 @ 60Hz", "", "")]
    [InlineData("540 x 960 @ 60Hz", "", "")]
    [InlineData("1440 x 2960 @ 60Hz", "810 x 1800", "Res_810_1800")]
    [InlineData("1080 x 1920 @ 60Hz", "810 x 1800", "Res_810_1800")]
    [InlineData("720 x 1280 @ 60Hz", "   ", "Res_720_1280")]
    [InlineData("1440 x 2960 @ 60Hz", "@ 60Hz", "Res_1080_1920,Res_720_1280,Res_810_1800")]
    [InlineData("1080 x 1920 @ 60Hz", " 810 x 1800", "")] // untrimmed: the leading space matches no forced text
    public void Start_scene_picks_the_profile(string resolution, string forced, string expected)
    {
        using var h = new GameHarness(new GameHarnessOptions { ResolutionText = resolution });
        var scene = SkyruneGame.Start(h.Host);
        scene.FindComponent<TrocaCenaScript>()!.ResolucaoForcar = forced;
        h.Run(1);
        // The flags are collected in a fixed order, so an expected text with several names must
        // follow it. A flag set by mistake shows up as an extra name.
        var set = new List<string>();
        if (Res_1080_1920) set.Add("Res_1080_1920");
        if (Res_720_1280) set.Add("Res_720_1280");
        if (Res_1080_2520) set.Add("Res_1080_2520");
        if (Res_810_1440) set.Add("Res_810_1440");
        if (Res_810_1800) set.Add("Res_810_1800");
        Assert.Equal(expected, string.Join(",", set));
    }

    [Fact]
    public void Start_scene_migrates_waits_one_to_one_and_a_half_seconds_and_opens_the_main_scene()
    {
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true });
        SetApelido("Ana");
        h.Preferences.SetInt("record", 40);
        var start = SkyruneGame.Start(h.Host);
        Assert.NotNull(start.FindWithTag("Firebase"));
        h.Run(1);
        Assert.Equal(0, GetRecord());
        // The stored "S" marks the reset as done. It outlives Restart, which is why the 55 saved
        // later is kept while the 40 from before was set to 0.
        Assert.Equal("S", h.Preferences.GetString("ZerarRanking_V1_6"));
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);
        Assert.True(h.RunUntil(() => h.Scene.Name == Cenas.Principal, 200));
        // A wait of 1 to 1.5 seconds plus three frames of 1/60 second gives the upper bound of
        // 1.55.
        Assert.InRange(h.Host.Time.Now, 1f, 1.55f);
        // The cloud client survived the change.
        Assert.NotNull(h.Scene.FindWithTag("Firebase"));

        // A second start does not reset the best score again.
        SetRecord(55);
        h.Restart();
        SkyruneGame.Start(h.Host);
        h.Run(1);
        Assert.Equal(55, GetRecord());
    }

    [Fact]
    public void Wipe_option_deletes_every_preference_and_the_game_starts_fresh()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        SetMoedas(30);
        var scene = SkyruneGame.Start(h.Host);
        // The option acts in the first frame, so it has to be set between Start and Run. The
        // nickname is wiped too, and so the game ends up in Apelido instead of the title state.
        scene.FindComponent<TrocaCenaScript>()!.DeletarChaves = true;
        h.Run(1);
        Assert.Equal(0, GetMoedas());
        Assert.Equal(EstadosJogo.Apelido, EstadoJogo);
        Assert.Equal("btnColoridoAzul", GetBalaoSelecionado());
        Assert.Equal("Azul", GetBalaoSelecionadoSprite());
    }

    /// <summary>
    /// An unknown name falls back to the main scene, and so does the start scene, which would
    /// otherwise lead back to itself.
    /// </summary>
    [Theory]
    [InlineData(Cenas.ListaFases, Cenas.ListaFases)]
    [InlineData(Cenas.EditorFase, Cenas.EditorFase)]
    [InlineData("NoSuchScene", Cenas.Principal)]
    [InlineData(Cenas.Inicial, Cenas.Principal)]
    public void Scene_option_opens_that_scene_after_start_up(string asked, string opened)
    {
        using var h = new GameHarness(new GameHarnessOptions { Game = new GameOptions { Headless = true, Scene = asked } });
        SetApelido("Ana");
        SkyruneGame.Start(h.Host);
        Assert.True(h.RunUntil(() => h.Scene.Name != Cenas.Inicial, 200));
        Assert.Equal(opened, h.Scene.Name);
    }

    [Theory]
    // showAds, ad loaded, inside the editor, draw → goes through the ad scene
    [InlineData(false, true, false, 2, false)]
    [InlineData(false, true, true, 4, false)]
    [InlineData(true, false, false, 2, false)]
    [InlineData(true, true, false, 2, true)]
    [InlineData(true, true, false, 8, true)]
    [InlineData(true, true, false, 3, false)]
    [InlineData(true, true, false, 9, false)]
    [InlineData(true, false, true, 6, true)]
    [InlineData(true, false, true, 1, false)]
    public void Scene_change_goes_through_the_ad_scene_only_for_even_draws_with_an_ad(bool showAds, bool loaded, bool editor, int draw, bool viaAd)
    {
        using var h = new GameHarness(new GameHarnessOptions { Editor = editor });
        SetApelido("Ana");
        h.LoadMain();
        // The ad scene needs showAds, an even draw, and either a loaded ad or the editor. The row
        // true, false, true, 6 goes through it with nothing loaded, while the same row with a draw
        // of 1 does not.
        EstadoInterstical = loaded ? EstadosInterstical.Carregado : EstadosInterstical.AguardandoSolicitar;
        Sorteios(h, () => draw);
        CarregaCenaComInterstical(Cenas.ListaFases, showAds);
        h.Run(1);
        Assert.Equal(viaAd ? Cenas.Interstical : Cenas.ListaFases, h.Scene.Name);
        Assert.Equal(viaAd ? Cenas.ListaFases : null, nomeCenaCarregar);
    }

    [Fact]
    public void Bare_title_component_plays_directly()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        h.Load(Cenas.ListaFases);
        // The component is added by hand to a bare object, so its methods have to work without the
        // scene's usual wiring. EditarFase then leaves the scene as it is, and Jogar opens the
        // main one.
        var ui = h.Scene.Create("UI").AddComponent(new UITelaInicialScript());
        ui.EditarFase();
        h.Run(1);
        Assert.Equal(Cenas.ListaFases, h.Scene.Name);
        ui.Jogar();
        h.Run(1);
        Assert.Equal(Cenas.Principal, h.Scene.Name);
    }
}
