/*
 * Checks how bananas touched by the balloon charge the dynamite and what the fourth one triggers.
 * Montar builds the main scenery with the balloon parked far away, and tests move it onto bananas
 * and run frames so that collisions do the collecting. A detonation spreads over time: the counter
 * and level change in the contact frame, the explosion manager and camera shake follow on the
 * next, and the relief sound comes about 1.5 seconds later. Checks must therefore follow that
 * frame order. Game state is shared through static GlobalScript members, hence the "Game"
 * collection.
 */
using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public class DynamiteTests
{
    /// <summary>The real main-scene scenery, a balloon body, and a row of bananas the balloon can fly into.</summary>
    private sealed class Cena
    {
        public required Palco Palco;
        public required Skyrune.Game.Scenes.EsqueletoPrincipal Parts;
        public required List<SceneObject> Bananas;
        public DinamiteScript Dinamite => Palco.Scene.FindWithTag(DinamiteScript.Tag)!.GetComponent<DinamiteScript>()!;
        public GeradorEspinhosScript Gerador => Palco.Scene.Find("GeradorEspinhos")!.GetComponent<GeradorEspinhosScript>()!;
        public GerenciadorExplosoesScript Gerente => Palco.Scene.Find("GerenciadorExplosoes")!.GetComponent<GerenciadorExplosoesScript>()!;
        public TremeCameraScript Treme => Parts.Camera.GetComponent<TremeCameraScript>()!;
        /// <summary>
        /// One value per indicator animator, so tests can require that they all show the same
        /// number.
        /// </summary>
        public int[] Indicador => Dinamite.AnimacaoDinamites.Select(a => a.GetInteger("Banana")).ToArray();

        /// <summary>Moves the balloon onto banana i for a frame, then away.</summary>
        public void Toca(int i)
        {
            Parts.Balao.Position = Bananas[i].Position;
            Palco.Run();
            Parts.Balao.Position = new Vector3(-50, -50, 0);
            Palco.Run();
        }
    }

    private static Cena Montar(int bananas = 6)
    {
        var palco = Palco.Criar(_ => { });
        var parts = Palco.Partes(palco.Scene);
        parts.Balao.AddComponent(new Rigidbody2D());
        parts.Balao.AddComponent(new CircleCollider2D(0.3f));
        parts.Balao.Position = new Vector3(-50, -50, 0);
        Skyrune.Game.Scenes.SampleSceneBuilder.ConstruirCenario(parts);
        var lista = new List<SceneObject>();
        // Bananas stand three units apart, far wider than the balloon's 0.3 radius, and well away
        // from its parking spot, so one move is meant to touch one banana.
        for (var i = 0; i < bananas; i++)
            lista.Add(palco.Scene.Add(BananaFactory.Criar(new Vector2(20 + i * 3, 20))!));
        palco.Run();
        return new Cena { Palco = palco, Parts = parts, Bananas = lista };
    }

    [Fact]
    public void Fourth_banana_sets_off_the_whole_sequence()
    {
        var c = Montar();
        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.Run();
        // Starts high enough that the four-level reduction is visible without reaching the floor:
        // 7 becomes 3.
        c.Gerador.index = 7;

        for (var i = 0; i < 3; i++)
        {
            c.Toca(i);
            Assert.Equal(i + 1, c.Dinamite.ContBananasDinamite);
            Assert.All(c.Indicador, v => Assert.Equal(i + 1, v));
        }
        Assert.False(c.Treme.tremer);
        // Baseline taken before the detonation, so the later count covers what the explosions add.
        var vibracoes = c.Palco.Platform.Vibrations;

        // Toca would run a second frame and let the manager act, so the balloon is moved by hand
        // to inspect the contact frame alone.
        c.Parts.Balao.Position = c.Bananas[3].Position;
        c.Palco.Run();
        var detonacao = c.Palco.Now;
        Assert.All(c.Indicador, v => Assert.Equal(4, v));
        // The counter is already back at zero while the indicator still shows 4; the two are
        // separate values.
        Assert.Equal(0, c.Dinamite.ContBananasDinamite);
        Assert.Equal(3, c.Gerador.index);
        Assert.Equal(4, IndexVelocidade);

        c.Palco.Run(); // the manager acts on its next frame
        Assert.True(c.Treme.tremer);
        // Copied to an array so the later checks keep using this draw. The indices must be
        // distinct, as each stands for a different entry in Explosoes.
        var sorteados = c.Gerente.UltimosSorteados.ToArray();
        Assert.InRange(sorteados.Length, 13, 19);
        Assert.Equal(sorteados.Length, sorteados.Distinct().Count());

        c.Palco.RunSeconds(0.85f);
        // By now every drawn explosion has left its waiting state, adding one vibration and one
        // sound apiece.
        Assert.Equal(vibracoes + sorteados.Length, c.Palco.Platform.Vibrations);
        Assert.All(sorteados, i => Assert.NotEqual(ExplosaoScript.EstadosAnimacao.tempinho, c.Gerente.Explosoes[i].estado));
        Assert.Equal(sorteados.Length, c.Palco.Audio.Plays.Count(p => p.Clip.StartsWith("explosao-", StringComparison.Ordinal)));

        Assert.Equal(0, c.Palco.Audio.CountOf("alivio-dinamite"));
        c.Palco.RunUntil(() => c.Palco.Audio.CountOf("alivio-dinamite") == 1);
        Assert.InRange(c.Palco.Now - detonacao, 1.5f, 1.55f);
        // Extra time shows that the relief sound does not repeat and that the camera returns to
        // its starting X.
        c.Palco.RunSeconds(2);
        Assert.Equal(1, c.Palco.Audio.CountOf("alivio-dinamite"));
        Assert.Equal(c.Treme.posXOriginal, c.Parts.Camera.Position.X);

        c.Parts.Balao.Position = new Vector3(-50, -50, 0);
        c.Palco.Run();
        // The next banana shows 1, so the indicator left at 4 restarts with the new count.
        c.Toca(4);
        Assert.All(c.Indicador, v => Assert.Equal(1, v));
        Assert.Equal(1, c.Dinamite.ContBananasDinamite);
    }

    [Fact]
    public void A_collected_banana_counts_once_and_only_the_balloon_collects()
    {
        var c = Montar();
        var passaro = c.Palco.Scene.Create("Intruso", "Espinho");
        // The intruder gets the same body and collider as the balloon, so being ignored cannot be
        // put down to missing physics parts.
        passaro.AddComponent(new Rigidbody2D());
        passaro.AddComponent(new CircleCollider2D(0.3f));
        passaro.Position = c.Bananas[0].Position;
        c.Palco.Run(2);
        Assert.Equal(0, c.Dinamite.ContBananasDinamite);
        Assert.True(c.Bananas[0].GetComponent<SpriteRenderer>()!.Enabled);

        c.Toca(0);
        c.Toca(0);
        c.Toca(0);
        Assert.Equal(1, c.Dinamite.ContBananasDinamite);
        Assert.False(c.Bananas[0].GetComponent<SpriteRenderer>()!.Enabled);
        // The collider stays enabled after collection, so the single count cannot be explained by
        // contacts having stopped.
        Assert.True(c.Bananas[0].GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(1, c.Palco.Audio.CountOf("banana"));
    }

    [Fact]
    public void Banana_copied_from_a_template_finds_the_dynamite()
    {
        var c = Montar(bananas: 0);
        // The template is never added to the scene, so the copied banana must find the dynamite
        // for itself. Its local (0.5, 1) plus the copy's (0, 10) gives (0.5, 11).
        var segmento = new SceneObject("Segmento");
        segmento.AddChild(BananaFactory.Criar(new Vector2(0.5f, 1))!);
        var copia = c.Palco.Scene.Instantiate(segmento, new Vector3(0, 10, 0));
        var banana = copia.Children.Single();
        Assert.Equal(new Vector3(0.5f, 11, 0), banana.Position);

        // Touched in the very frame it appears, before it first ran.
        c.Parts.Balao.Position = banana.Position;
        c.Palco.Run();
        Assert.Equal(1, c.Dinamite.ContBananasDinamite);
    }

    [Fact]
    public void Reset_clears_the_count_and_only_optionally_the_indicator()
    {
        var c = Montar();
        c.Toca(0);
        c.Toca(1);
        c.Dinamite.ResetaDinamite(false);
        Assert.Equal(0, c.Dinamite.ContBananasDinamite);
        // With false, the indicator keeps showing 2 although the count is zero; with true, further
        // down, it is cleared as well.
        Assert.All(c.Indicador, v => Assert.Equal(2, v));
        c.Toca(2);
        c.Dinamite.ResetaDinamite(true);
        Assert.All(c.Indicador, v => Assert.Equal(0, v));
    }
}
