using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;

namespace Skyrune.Game.Scenes;

/// <summary>The start scene: a splash while the profile is picked and the art bakes, then the main scene.</summary>
public static class CenaInicialBuilder
{
    public static void Build(Scene scene)
    {
        var canvas = TelaKit.Tela(scene, "SplashCeu", Color.FromHex(0x2F7FE0), Color.FromHex(0xBDE8FF));
        // Soft clouds.
        foreach (var (x, y, w) in new[] { (-300f, 560f, 360f), (320f, 380f, 300f), (-260f, -380f, 420f), (300f, -600f, 340f) })
        {
            UiKit.Painel(scene, canvas, "Nuvem", new Vector2(x, y), new Vector2(w, w * 0.32f), new Color(1, 1, 1, 0.55f), w * 0.16f);
            UiKit.Painel(scene, canvas, "Nuvem", new Vector2(x - w * 0.12f, y + w * 0.12f), new Vector2(w * 0.5f, w * 0.3f), new Color(1, 1, 1, 0.55f), w * 0.15f);
        }
        // A balloon made of plain shapes: nothing to bake before the first frame.
        var rosa = Color.FromHex(0xF43F5E);
        UiKit.Painel(scene, canvas, "BalaoCorda", new Vector2(0, 262), new Vector2(54, 40), Color.FromHex(0x7A4A22), 4);
        UiKit.Painel(scene, canvas, "BalaoBoca", new Vector2(0, 305), new Vector2(70, 50), Color.FromHex(0xBE123C), 20);
        UiKit.Painel(scene, canvas, "BalaoEnvelope", new Vector2(0, 380), new Vector2(190, 190), rosa, 95);
        UiKit.Painel(scene, canvas, "BalaoFaixa", new Vector2(0, 360), new Vector2(186, 22), Color.FromHex(0xFFD23F), 11);
        UiKit.Painel(scene, canvas, "BalaoBrilho", new Vector2(-42, 420), new Vector2(40, 64), new Color(1, 1, 1, 0.45f), 20);
        UiKit.Painel(scene, canvas, "BalaoCesto", new Vector2(0, 230), new Vector2(64, 46), Color.FromHex(0xC98A4B), 10);
        UiKit.Texto(scene, canvas, "LogoSombra", new Vector2(6, 92), "SKYRUNE", 150, new Color(0.05f, 0.15f, 0.35f, 0.4f), width: 1000);
        UiKit.Texto(scene, canvas, "Logo", new Vector2(0, 100), "SKYRUNE", 150, Color.White, width: 1000);
        UiKit.Texto(scene, canvas, "Carregando", new Vector2(0, -40), "inflating the balloon...", 40, Color.FromHex(0xFFF3C4), width: 1000);

        var troca = scene.Create("TrocaCena");
        troca.AddComponent(new TrocaCenaScript());
        ConstruirPersistentes(scene);
        // Only a real start brings the ad manager; a scene loaded directly (tests, benches) goes on without ads.
        AnunciosSetup.BuildPersistent(scene);
    }

    /// <summary>The objects that live across scene loads, made once: the cloud client, the social network client, the shortcut keys and the wind sound.</summary>
    public static void ConstruirPersistentes(Scene scene)
    {
        if (scene.FindWithTag("Firebase") == null)
        {
            var cliente = scene.Create("Firebase", "Firebase");
            cliente.AddComponent(OnlineSetup.CriarCliente(GameOptions.Atual));
            cliente.DontDestroyOnLoad();
        }
        RedeSocialScript.BuildPersistent(scene);
        AtalhosScript.BuildPersistent(scene);
        foreach (var o in scene.AllObjects)
            if (o.Tag == SoundArScript.Tag && !o.IsDestroyed) return;
        var ar = scene.Create("SoundAr", SoundArScript.Tag);
        ar.AddComponent(new AudioSource { Clip = SceneryAudio.VentoClip, Loop = true, Volume = 0.25f, Pitch = 0f });
        ar.AddComponent(new SoundArScript());
        ar.DontDestroyOnLoad();
    }
}
