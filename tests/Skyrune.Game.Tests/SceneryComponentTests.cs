using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public class SceneryComponentTests
{
    private static (Palco, T) Um<T>(T component, Action<SceneObject>? extra = null, string tag = "Untagged") where T : Component
    {
        T? c = null;
        var palco = Palco.Criar(scene =>
        {
            var obj = scene.Create("Obj", tag);
            extra?.Invoke(obj);
            c = obj.AddComponent(component);
        });
        palco.Run();
        return (palco, c!);
    }

    [Fact]
    public void Background_sinks_during_play_returns_on_restart_and_rests_on_the_title()
    {
        var (palco, bg) = Um(new BackGroundScript(), o => o.LocalPosition = new Vector3(1, 2, 3));
        VelocidadeBackGround = 0.25f;
        palco.RunSeconds(2);
        Assert.Equal(new Vector3(1, 2, 3), bg.Owner.Position);

        EstadoJogo = EstadosJogo.Jogando;
        palco.Run(60);
        Assert.Equal(1f, bg.Owner.Position.Y, 3); // 0.25 x 4 x 1 s
        Assert.Equal(1f, bg.Owner.Position.X);

        EstadoJogo = EstadosJogo.Morreu;
        palco.Run(30);
        Assert.Equal(1f, bg.Owner.Position.Y, 3);
        EstadoJogo = EstadosJogo.Reiniciar;
        palco.Run();
        Assert.Equal(new Vector3(1, 2, 3), bg.Owner.Position);
    }

    [Fact]
    public void Parallax_scrolls_its_own_renderer_with_the_fan_force()
    {
        SpriteRenderer? outro = null;
        var (palco, px) = Um(new ParallaxScripts { VelocidadeMax = 0.5f }, o =>
        {
            o.AddComponent(new SpriteRenderer());
            outro = o.Scene!.Create("Outro").AddComponent(new SpriteRenderer());
        });
        ForcaInteruptor = 1;
        palco.Run(60);
        Assert.Equal(Vector2.Zero, px.back!.TextureOffset); // title screen

        EstadoJogo = EstadosJogo.Jogando;
        palco.Run(60);
        Assert.Equal(0.5f, px.back.TextureOffset.Y, 3);
        ForcaInteruptor = -0.5f;
        palco.Run(60);
        Assert.Equal(0.25f, px.back.TextureOffset.Y, 3);
        Assert.Equal(Vector2.Zero, outro!.TextureOffset);
    }

    [Fact]
    public void Every_sky_shows_up_over_restarts_and_each_is_its_own_picture()
    {
        var skies = Enumerable.Range(1, 5).Select(n => Art.SkyArt.Sky(n)).ToArray();
        var (palco, trocador) = Um(new TrocadorSkyboxScript { Sky1 = skies[0], Sky2 = skies[1], Sky3 = skies[2], Sky4 = skies[3], Sky5 = skies[4] });
        Assert.Equal(skies, trocador.materiais);
        Assert.NotNull(palco.Scene.Skybox);
        var vistos = new HashSet<SkyMaterial>();
        for (var i = 0; i < 200; i++)
        {
            trocador.TrocaSkybox();
            vistos.Add(palco.Scene.Skybox!);
        }
        Assert.Equal(5, vistos.Count);
        Assert.Equal(5, skies.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(s.Texture.Rgba))).Distinct().Count());

        trocador.SkyFixo = 3;
        trocador.TrocaSkybox();
        Assert.Same(skies[3], palco.Scene.Skybox);
    }

    [Theory]
    [InlineData(-0.5f, 25f)]   // m = -0.25: slowly backwards
    [InlineData(-0.25f, 0f)]
    [InlineData(0f, -25f)]
    [InlineData(0.5f, -75f)]
    [InlineData(0.75f, -100f)] // full speed from 0.75 upwards
    [InlineData(1f, -100f)]
    public void PropellerTurnsWithTheFanForceInEveryState(float forca, float grausPorSegundo)
    {
        var (palco, helice) = Um(new GiraElice());
        var antes = helice.Owner.Rotation;
        ForcaInteruptor = forca;
        EstadoJogo = EstadosJogo.Morreu;
        palco.Run(60);
        Assert.Equal(grausPorSegundo, helice.Owner.Rotation - antes, 2);
    }

    [Fact]
    public void Wind_is_made_once_survives_scene_loads_and_its_pitch_follows_the_force()
    {
        var palco = Palco.Criar(scene =>
        {
            Skyrune.Game.Scenes.CenaInicialBuilder.ConstruirPersistentes(scene);
            Skyrune.Game.Scenes.CenaInicialBuilder.ConstruirPersistentes(scene);
        });
        palco.Host.Scenes.Register("Outra", scene => Skyrune.Game.Scenes.CenaInicialBuilder.ConstruirPersistentes(scene));
        palco.Run();
        var ar = palco.Scene.FindWithTag("SoundAr")!;
        var som = ar.GetComponent<AudioSource>()!;
        Assert.True(som.Loop);

        foreach (var (forca, pitch) in new[] { (1f, 2f), (0.5f, 1f), (0f, 0f), (-0.8f, 0f) })
        {
            ForcaInteruptor = forca;
            palco.Run();
            Assert.Equal(pitch, som.Pitch, 4);
        }

        var outra = palco.Host.LoadSceneNow("Outra");
        palco.Run();
        Assert.Same(ar, outra.FindWithTag("SoundAr"));
        Assert.Single(outra.AllObjects, o => o.Tag == "SoundAr");
    }

    [Fact]
    public void Lamps_light_from_their_own_threshold()
    {
        var apagada = new Sprite("off", new Texture(1, 1, new byte[4]));
        var acesa = new Sprite("on", new Texture(1, 1, new byte[4]));
        var lampadas = new List<VelocidadeScript>();
        var palco = Palco.Criar(scene =>
        {
            for (var k = 1; k <= 5; k++)
            {
                var o = scene.Create("L" + k);
                o.AddComponent(new SpriteRenderer(apagada));
                lampadas.Add(o.AddComponent(new VelocidadeScript { IndexVelocidade = k, SpriteVelocidade = acesa }));
            }
        });
        string Acesas() => string.Concat(lampadas.Select(l => l.sp!.Sprite == acesa ? '1' : '0'));

        foreach (var (passo, esperado) in new[] { (0, "00000"), (3, "11100"), (5, "11111"), (9, "11111"), (1, "10000") })
        {
            IndexVelocidade = passo;
            palco.Run();
            Assert.Equal(esperado, Acesas());
        }
    }

    [Fact]
    public void Shake_wanders_for_a_second_and_ends_exactly_on_the_original_X()
    {
        var (palco, treme) = Um(new TremeCameraScript(), o => o.LocalPosition = new Vector3(0.3f, 5, -10));
        treme.Tremer();
        var xs = new List<float>();
        for (var i = 0; i < 62; i++)
        {
            palco.Run();
            xs.Add(treme.Owner.Position.X);
        }
        var mudancas = xs.Zip(xs.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(mudancas, 9, 11);
        Assert.All(xs, x => Assert.InRange(x, 0.3f - 0.1f, 0.3f + 0.1f));
        Assert.Contains(xs, x => x > 0.3f);
        Assert.Equal(0.3f, xs[^1]);
        Assert.False(treme.tremer);
        Assert.Equal(new Vector3(0.3f, 5, -10), treme.Owner.Position);

        // Between shakes the x stays pinned; a new shake during one restarts the second.
        treme.Owner.Position = new Vector3(2, 5, -10);
        palco.Run();
        Assert.Equal(0.3f, treme.Owner.Position.X);
        treme.Tremer();
        palco.RunSeconds(0.6f);
        treme.Tremer();
        palco.RunSeconds(0.7f);
        Assert.True(treme.tremer);
        palco.RunSeconds(0.4f);
        Assert.False(treme.tremer);
        Assert.Equal(0.3f, treme.Owner.Position.X);
    }

    [Fact]
    public void Celebration_shows_once_on_the_next_frame_and_ignores_arming_while_shown()
    {
        SceneObject? imagem = null;
        var (palco, parabens) = Um(new ParabensRecordScript(), o =>
        {
            o.AddComponent(new AudioSource { Clip = new AudioClip("viva", new float[100]) });
            imagem = o.Scene!.Create("Imagem");
            imagem.SetActive(false);
        });
        parabens.ImagemRecord = imagem;

        parabens.ComemorarRecod(true);
        Assert.False(imagem!.ActiveSelf);
        palco.Run(3);
        Assert.True(imagem.ActiveSelf);
        Assert.Equal(1, palco.Audio.CountOf("viva"));

        parabens.ComemorarRecod(true); // already shown: ignored
        palco.Run(3);
        Assert.Equal(1, palco.Audio.CountOf("viva"));

        parabens.ComemorarRecod(false);
        Assert.False(imagem.ActiveSelf);
        parabens.ComemorarRecod(true);
        parabens.ComemorarRecod(false); // disarmed before the frame
        palco.Run();
        Assert.False(imagem.ActiveSelf);
    }

    [Fact]
    public void Record_watcher_celebrates_once_per_run_when_the_altitude_passes_the_stored_best()
    {
        var palco = Palco.Criar(_ => { });
        var parts = Palco.Partes(palco.Scene);
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCenario(parts);
        palco.Run();
        var imagem = palco.Scene.AllObjects.Single(o => o.Name == "ImagemRecord");
        SetRecord(40);

        EstadoJogo = EstadosJogo.Jogando;
        ContadorMovimentos = 40;
        palco.Run(5);
        Assert.False(imagem.ActiveSelf);
        ContadorMovimentos = 41;
        palco.Run(2);
        Assert.True(imagem.ActiveSelf);
        Assert.Equal(1, palco.Audio.CountOf("fanfarra-record"));
        palco.RunSeconds(3.1f);
        Assert.False(imagem.ActiveSelf);
        ContadorMovimentos = 80;
        palco.RunSeconds(1);
        Assert.Equal(1, palco.Audio.CountOf("fanfarra-record"));

        // The restart hides it and the next run measures against the best stored by then.
        SetRecord(80);
        EstadoJogo = EstadosJogo.Reiniciar;
        parts.GameManager.ParabensRecord!.ComemorarRecod(false);
        palco.Run();
        EstadoJogo = EstadosJogo.Jogando;
        ContadorMovimentos = 79;
        palco.Run(3);
        Assert.False(imagem.ActiveSelf);
        ContadorMovimentos = 81;
        palco.Run(2);
        Assert.True(imagem.ActiveSelf);
    }

    [Fact]
    public void First_ever_run_does_not_celebrate()
    {
        var palco = Palco.Criar(_ => { });
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCenario(Palco.Partes(palco.Scene));
        EstadoJogo = EstadosJogo.Jogando;
        ContadorMovimentos = 500;
        palco.Run(5);
        Assert.False(palco.Scene.AllObjects.Single(o => o.Name == "ImagemRecord").ActiveSelf);
    }

    [Theory]
    [InlineData(NotificacaoScript.TiposNotificacao.Ranking)]
    [InlineData(NotificacaoScript.TiposNotificacao.Balao)]
    public void Badge_blinks_while_its_flag_is_set_and_vanishes_at_once(NotificacaoScript.TiposNotificacao tipo)
    {
        SceneObject? selo = null;
        var (palco, badge) = Um(new NotificacaoScript { Tipo = tipo }, o =>
        {
            selo = o.Scene!.Create("Selo");
            selo.SetActive(false);
        });
        badge.ImagemNotificacao = selo;
        void Flag(bool v) { if (tipo == NotificacaoScript.TiposNotificacao.Ranking) NotificarRanking = v; else NotificarLojaBaloes = v; }

        Flag(true);
        var trocas = new List<float>();
        var antes = selo!.ActiveSelf;
        for (var i = 0; i < 150; i++)
        {
            palco.Run();
            if (selo.ActiveSelf != antes) trocas.Add(palco.Now);
            antes = selo.ActiveSelf;
        }
        Assert.InRange(trocas.Count, 4, 6);
        Assert.All(trocas.Zip(trocas.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.5f, 0.52f));

        // Cleared while showing: gone on the next frame, and it stays gone.
        palco.RunUntil(() => selo.ActiveSelf);
        Flag(false);
        palco.Run();
        Assert.False(selo.ActiveSelf);
        palco.RunSeconds(2);
        Assert.False(selo.ActiveSelf);
    }

    [Fact]
    public void Badge_of_type_nothing_leaves_its_image_alone()
    {
        SceneObject? selo = null;
        var (palco, badge) = Um(new NotificacaoScript { Tipo = NotificacaoScript.TiposNotificacao.Nada }, o => selo = o.Scene!.Create("Selo"));
        badge.ImagemNotificacao = selo;
        NotificarRanking = NotificarLojaBaloes = true;
        palco.RunSeconds(2);
        Assert.True(selo!.ActiveSelf);
        NotificarRanking = NotificarLojaBaloes = false;
        palco.Run();
        Assert.True(selo.ActiveSelf);
    }
}
