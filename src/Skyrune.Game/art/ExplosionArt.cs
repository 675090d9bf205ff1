/*
 * Bakes the eight explosion frames once and hands out the same array afterwards. Frames, or
 * PreAquecer in the background, triggers the Lazy, which runs Bake; Bake calls Frame for each
 * index in parallel. Frame picks one of three stages by index, layers Burst and Puffs shapes, then
 * adds sparks.
 */
using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.Art.SceneryPaint;

namespace Skyrune.Game.Art;

/// <summary>
/// A cartoon explosion in eight frames: a white flash, a spiky fireball that swells and reddens,
/// breaks into sooty puffs, and thins out into a ring of grey smoke with flying sparks.
/// </summary>
public static class ExplosionArt
{
    public const int Tamanho = 192;
    /// <summary>
    /// Lazy's default mode lets one thread run Bake while others asking for the value wait, so a
    /// warm-up and an early read share one bake.
    /// </summary>
    private static readonly Lazy<Sprite[]> frames = new(Bake);

    public static Sprite[] Frames => frames.Value;

    /// <summary>
    /// Returns at once; the bake continues on a pool thread.
    /// </summary>
    public static void PreAquecer() => Task.Run(() => _ = frames.Value);

    private static Sprite[] Bake()
    {
        const int n = 8;
        var result = new Sprite[n];
        // Each iteration writes only its own slot and Frame keeps its raster and random generator
        // local, so no lock is needed. The call returns once the iterations have finished.
        Parallel.For(0, n, i => result[i] = Frame(i, n));
        return result;
    }

    private static Sprite Frame(int f, int n)
    {
        var r = new Raster(Tamanho, Tamanho);
        var c = Tamanho / 2f;
        var t = f / (float)(n - 1);
        // A fixed seed per frame makes the random shapes repeatable. Adding or reordering random
        // draws shifts all later ones in that frame, sparks included.
        var rng = new Random(100 + f);
        var yellow = Color.FromHex(0xFFE45A);
        var orange = Color.FromHex(0xFF8A24);
        var red = Color.FromHex(0xE2361E);
        var soot = Color.FromHex(0x4A4046);
        var smoke = Color.FromHex(0x9A96A0);

        if (f == 0)
        {
            Glow(r, c, c, 70, Color.FromHex(0xFFFFFF, 0.95f), 1.2f);
            Burst(r, c, c, 12, 26, 62, Color.FromHex(0xFFF6C0));
            r.Circle(c, c, 22, Color.FromHex(0xFFFFFF));
        }
        else if (f <= 3)
        {
            // Gives 48, 62 and 76 for frames 1 to 3; the layers below scale from it and go from
            // the widest to the hot core.
            var rad = 34 + f * 14f;
            Glow(r, c, c, rad * 1.6f, orange.WithAlpha(0.55f), 1.4f);
            Burst(r, c, c, 10 + f, rad * 0.9f, rad * 1.35f, f == 3 ? red : orange);
            Puffs(r, rng, c, c, rad * 0.75f, 9, rad * 0.45f, f == 3 ? red : orange);
            Puffs(r, rng, c, c, rad * 0.45f, 7, rad * 0.38f, yellow);
            r.Circle(c, c, rad * (0.42f - f * 0.06f), Color.FromHex(0xFFFBE0));
            if (f == 3) Puffs(r, rng, c, c - rad * 0.3f, rad * 0.8f, 5, rad * 0.3f, soot.WithAlpha(0.8f));
        }
        else
        {
            // Runs 0, 1/3, 2/3, 1 over frames 4 to 7, so n must stay above 5. Radius grows from 66
            // to 88 while alpha falls from 1 to 0.25.
            var k = (f - 4) / (float)(n - 5);
            var rad = 66 + k * 22;
            var alpha = 1f - k * 0.75f;
            Puffs(r, rng, c, c - k * 10, rad * 0.85f, 12, rad * (0.34f - k * 0.08f), Color.Lerp(soot, smoke, k).WithAlpha(alpha));
            Puffs(r, rng, c, c - k * 14, rad * 0.6f, 8, rad * 0.25f, Color.Lerp(smoke, Color.FromHex(0xC8C4CC), k).WithAlpha(alpha * 0.9f));
            // Embers shrink and fade through frame 6 (k about 0.67) and are gone in frame 7.
            if (k < 0.7f) Puffs(r, rng, c, c, rad * 0.3f, 4, rad * 0.16f * (1 - k), orange.WithAlpha(1 - k));
        }

        // Sparks fly outwards with the frames.
        var sparks = f == 0 ? 0 : 14 - f;
        for (var i = 0; i < sparks; i++)
        {
            var a = (float)(rng.NextDouble() * MathF.PI * 2);
            var d = 30 + t * 60 + rng.Next(20);
            var p = V(c + MathF.Cos(a) * d, c + MathF.Sin(a) * d);
            var tail = p - V(MathF.Cos(a), MathF.Sin(a)) * (10 + 8 * (1 - t));
            r.Line(tail, p, 3.2f * (1 - t * 0.6f), Color.Lerp(yellow, orange, t).WithAlpha(1 - t * 0.5f));
        }
        return new Sprite("explosao-" + f, r.ToTexture("explosao-" + f), 96f);
    }

    private static void Burst(Raster r, float cx, float cy, int spikes, float inner, float outer, Color col)
    {
        // Outer and inner points alternate around one full turn: 12 spikes give 24 points, 15
        // degrees apart.
        var pts = new Vector2[spikes * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i * MathF.PI / spikes;
            var d = i % 2 == 0 ? outer : inner;
            pts[i] = V(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d);
        }
        r.Polygon(pts, col);
    }

    private static void Puffs(Raster r, Random rng, float cx, float cy, float spread, int count, float size, Color col)
    {
        for (var i = 0; i < count; i++)
        {
            // Even spacing plus up to 0.6 radians of jitter keeps the ring irregular without
            // leaving it to chance alone.
            var a = i * MathF.PI * 2 / count + (float)rng.NextDouble() * 0.6f;
            var d = spread * (0.55f + 0.45f * (float)rng.NextDouble());
            r.Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, size * (0.8f + 0.4f * (float)rng.NextDouble()), col);
        }
        // Fills the middle, since puff centres sit at 0.55 to 1 times spread and could leave a
        // hole.
        r.Circle(cx, cy, spread * 0.7f, col);
    }
}
