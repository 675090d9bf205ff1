/*
 * Runs the explosion manager and single explosions frame by frame on a headless stage and checks
 * what they draw, show, play and vibrate. Montar builds the scene and runs one frame before it
 * hands back the stage and the manager. A test then raises an Explodir flag, on the manager to
 * draw a group or on one explosion alone, steps the stage, and reads the scripts' fields and the
 * stage's records of sounds and vibrations.
 */
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// they share the static fields of GlobalScript.
/// </summary>
[Collection("Game")]
public class ExplosionTests
{
    private static readonly Sprite[] Quadros = Enumerable.Range(0, 4).Select(i => new Sprite("q" + i, new Texture(1, 1, new byte[4]))).ToArray();
    /// <summary>
    /// The "som" prefix separates these clips from the manager's own clip, "gerente", in the list
    /// of played sounds.
    /// </summary>
    private static readonly AudioClip[] Sons = Enumerable.Range(0, 3).Select(i => new AudioClip("som" + i, new float[4410])).ToArray();

    private static (Palco, GerenciadorExplosoesScript) Montar(int explosoes, int seed = 1, float velocidade = 0.1f)
    {
        GerenciadorExplosoesScript? gerente = null;
        var palco = Palco.Criar(scene =>
        {
            var cam = scene.Create("Main Camera", "MainCamera");
            cam.AddComponent(new Camera());
            cam.AddComponent(new TremeCameraScript());
            var g = scene.Create("Gerente");
            g.AddComponent(new AudioSource { Clip = new AudioClip("gerente", new float[10]) });
            gerente = g.AddComponent(new GerenciadorExplosoesScript());
            var lista = new ExplosaoScript[explosoes];
            for (var i = 0; i < explosoes; i++)
            {
                var e = scene.Create("E" + i);
                e.AddComponent(new SpriteRenderer(Quadros[0]));
                e.AddComponent(new AudioSource());
                lista[i] = e.AddComponent(new ExplosaoScript { SonsExplosao = Sons, SpritesExplosao = Quadros, VelocidadeExplodir = velocidade });
            }
            // Assigned while the scene is still being built, so the list is in place before the
            // first frame runs.
            gerente.Explosoes = lista;
        }, seed);
        palco.Run();
        return (palco, gerente!);
    }

    [Fact]
    public void The_last_entry_and_the_last_clip_are_never_used()
    {
        var (palco, gerente) = Montar(20, seed: 7);
        var usados = new HashSet<int>();
        for (var n = 0; n < 40; n++)
        {
            gerente.Explodir = true;
            palco.Run();
            // Twenty entries leave 19 usable indices, 0 to 18, which is also the largest draw.
            Assert.InRange(gerente.UltimosSorteados.Count, 13, 19);
            Assert.DoesNotContain(19, gerente.UltimosSorteados);
            usados.UnionWith(gerente.UltimosSorteados);
            // Two seconds outlast the longest delay of 0.8 s plus four frames of 0.1 s, so the
            // explosions are idle again before the next round.
            palco.RunSeconds(2);
        }
        // Index 19 was ruled out in each round, so a count of 19 means that 0 to 18 all came up.
        Assert.Equal(19, usados.Count);
        var tocados = palco.Audio.Plays.Where(p => p.Clip.StartsWith("som", StringComparison.Ordinal)).Select(p => p.Clip).ToHashSet();
        Assert.Equal(new HashSet<string> { "som0", "som1" }, tocados);
    }

    /// <summary>
    /// The expected size is the list length less one, and zero for an empty list. With 14 entries
    /// that gives 13, the smallest draw a long list makes.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(6, 5)]
    [InlineData(14, 13)]
    public void A_short_list_limits_the_draw_instead_of_looping_for_ever(int explosoes, int maximo)
    {
        var (palco, gerente) = Montar(explosoes);
        gerente.Explodir = true;
        palco.Run();
        Assert.Equal(maximo, gerente.UltimosSorteados.Count);
        Assert.Equal(maximo, gerente.UltimosSorteados.Distinct().Count());
        palco.RunSeconds(1.6f);
        // The manager's clip sounds once even when nothing could be drawn.
        Assert.Equal(1, palco.Audio.CountOf("gerente"));
    }

    [Fact]
    public void One_explosion_goes_off_after_its_delay_and_plays_every_frame_once()
    {
        var (palco, gerente) = Montar(2, velocidade: 0.1f);
        var e = gerente.Explosoes[0];
        palco.Run(3);
        // tempinhoExplodir is a point in time, so the remaining delay is its distance from now.
        // The slack of 0.02 s covers one frame at 60 a second.
        var atraso = e.tempinhoExplodir - palco.Now;
        Assert.InRange(atraso, 0.3f - 0.02f, 0.8f);
        e.Explodir = true;
        var mostrados = new List<string>();
        var visivel = new List<bool>();
        var ultimoVisivel = 0;
        for (var i = 0; i < 120; i++)
        {
            palco.Run();
            visivel.Add(e.sp!.Enabled);
            // A name is added only when it differs from the last one, so a sprite held for several
            // frames counts once and a step back would show up.
            if (e.sp.Enabled && (mostrados.Count == 0 || mostrados[^1] != e.sp.Sprite!.Name)) mostrados.Add(e.sp.Sprite!.Name);
            if (e.sp.Enabled && e.sp.Sprite!.Name == "q3") ultimoVisivel++;
        }
        Assert.Equal(1, palco.Platform.Vibrations);
        Assert.Equal(ExplosaoScript.EstadosAnimacao.AguardandoExplodir, e.estado);
        Assert.False(e.sp!.Enabled);
        Assert.Equal(0, e.index);
        // The renderer first shows the sprite it last had, then every frame in order.
        Assert.Equal(new[] { "q0", "q1", "q2", "q3" }, mostrados);
        var (primeiro, ultimo) = (visivel.IndexOf(true), visivel.LastIndexOf(true));
        // No gap is allowed between the first and the last visible frame, so a flicker fails here.
        Assert.All(visivel.GetRange(primeiro, ultimo - primeiro + 1), Assert.True);
        Assert.Equal(1, ultimoVisivel); // the last frame stays for one game frame
        // It went off 0.3 to 0.8 s after the trigger, and frame 0 came 0.1 s after that.
        Assert.InRange(primeiro + 1, 0.3f * 60 - 2, 0.8f * 60 + 2);
    }

    [Fact]
    public void Retriggered_while_animating_it_goes_off_again_at_once_and_carries_on()
    {
        var (palco, gerente) = Montar(2, velocidade: 0.1f);
        var e = gerente.Explosoes[0];
        palco.Run();
        e.Explodir = true;
        palco.RunUntil(() => e.index == 2);
        var sons = palco.Audio.Plays.Count;
        Assert.Equal(1, palco.Platform.Vibrations);

        e.Explodir = true;
        palco.Run();
        Assert.Equal(ExplosaoScript.EstadosAnimacao.Explodindo, e.estado);
        Assert.Equal(2, palco.Platform.Vibrations);
        Assert.Equal(sons + 1, palco.Audio.Plays.Count);
        // The new detonation neither waits for a delay nor winds the animation back: it goes on
        // from frame 2 and still ends on q3.
        Assert.Equal(2, e.index);
        palco.RunUntil(() => e.estado == ExplosaoScript.EstadosAnimacao.AguardandoExplodir);
        Assert.Equal("q3", e.sp!.Sprite!.Name);
    }

    [Fact]
    public void Triggered_before_its_first_idle_frame_it_goes_off_at_once()
    {
        var (palco, gerente) = Montar(2);
        var fresh = gerente.Explosoes[1];
        // Zero lies before the stage's current time, so the delay counts as over at once.
        fresh.tempinhoExplodir = 0;
        fresh.estado = ExplosaoScript.EstadosAnimacao.AguardandoExplodir;
        fresh.Explodir = true;
        palco.Run();
        Assert.Equal(ExplosaoScript.EstadosAnimacao.Explodindo, fresh.estado);
        Assert.Equal(1, palco.Platform.Vibrations);
    }

    [Fact]
    public void Retriggered_right_after_its_last_frame_it_starts_over_instead_of_failing()
    {
        var (palco, gerente) = Montar(2, velocidade: 0.05f);
        var e = gerente.Explosoes[0];
        palco.Run();
        e.Explodir = true;
        // Here the index is 4, one past the last sprite, and an idle frame has yet to set it back
        // to 0.
        palco.RunUntil(() => e.index == Quadros.Length);
        // Set off again before an idle frame has wound the frames back.
        e.Explodir = true;
        palco.Run();
        Assert.Equal(ExplosaoScript.EstadosAnimacao.Explodindo, e.estado);
        palco.RunSeconds(0.5f);
        Assert.Equal(ExplosaoScript.EstadosAnimacao.AguardandoExplodir, e.estado);
        Assert.Equal(2, palco.Platform.Vibrations);
    }

    [Fact]
    public void Detonation_shakes_the_main_camera()
    {
        var (palco, gerente) = Montar(20);
        EstadoJogo = EstadosJogo.Jogando;
        gerente.Explodir = true;
        palco.Run();
        // The manager clears its flag in the frame that handles it, so one trigger gives one
        // detonation.
        Assert.False(gerente.Explodir);
        Assert.True(palco.Scene.MainCamera!.Owner.GetComponent<TremeCameraScript>()!.tremer);
    }
}
