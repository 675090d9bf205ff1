/*
 * Paints five sky textures of 360 by 640 pixels and wraps each in a material. Sky bakes the
 * requested one on first use, and PreAquecer starts all five early on worker threads through the
 * same Lazy entries. Each painter lays a vertical gradient, then its glows, sun or moon, clouds,
 * stars or curtains from back to front. To let the picture tile sideways, large glows and clouds
 * are drawn again one width away, and the aurora uses waves that close over the width. Each
 * painter has its own Random with a fixed seed, so adding or reordering draws changes everything
 * placed after them.
 */
using Skyrune.Engine;
using static Skyrune.Game.Art.SceneryPaint;

namespace Skyrune.Game.Art;

/// <summary>
/// The five skies, each a portrait picture that tiles left to right (a sky may be turned sideways):
/// dawn, noon, sunset, a starry night and an aurora. Each has its own colours and its own landmark
/// (low sun, high sun, huge red sun, moon, green curtains) so they read apart at a glance.
/// </summary>
public static class SkyArt
{
    /// <summary>
    /// The painters also hold fixed pixel positions, such as the dawn sun at (250, 450), so a new
    /// size means moving those as well.
    /// </summary>
    public const int Largura = 360, Altura = 640;

    /// <summary>
    /// Entry 0 is Sky 1; a number outside 1 to 5 throws when Sky indexes the array.
    /// </summary>
    private static readonly Lazy<SkyMaterial>[] skies =
    {
        new(() => new SkyMaterial("Sky1 Amanhecer", Amanhecer())),
        new(() => new SkyMaterial("Sky2 MeioDia", MeioDia())),
        new(() => new SkyMaterial("Sky3 PorDoSol", PorDoSol())),
        new(() => new SkyMaterial("Sky4 Noite", Noite())),
        new(() => new SkyMaterial("Sky5 Aurora", Aurora())),
    };

    /// <summary>Sky 1 to 5.</summary>
    public static SkyMaterial Sky(int n) => skies[n - 1].Value;

    /// <summary>Starts baking every sky on worker threads.</summary>
    public static void PreAquecer()
    {
        // The tasks are not awaited. A Sky call that arrives during a bake waits for that bake,
        // and an exception thrown in one is kept by the Lazy and reaches whoever asks for that
        // sky.
        foreach (var s in skies) { var lazy = s; Task.Run(() => _ = lazy.Value); }
    }

    private static Texture Amanhecer()
    {
        var r = new Raster(Largura, Altura);
        // Stops must be in ascending order, since Sample takes the first one at or past t. Halfway
        // down, t = 0.5 lies 0.556 of the way from 0.35 to 0.62, which Smooth turns into about
        // 0.58 of the pink.
        VerticalStops(r, (0f, Color.FromHex(0x5B6FB8)), (0.35f, Color.FromHex(0xA58AD0)), (0.62f, Color.FromHex(0xF4A6B8)), (0.82f, Color.FromHex(0xFFCF9E)), (1f, Color.FromHex(0xFFE9B8)));
        // This glow spans x from -30 to 530, so GlowWrapped adds copies centred at 610 and -110.
        // The smaller one below spans 155 to 345 and needs none.
        GlowWrapped(r, 250, 450, 280, Color.FromHex(0xFFE2A8, 0.6f), 1.6f);
        GlowWrapped(r, 250, 450, 95, Color.FromHex(0xFFFFFF, 0.55f), 2f);
        r.Circle(250, 450, 44, Color.FromHex(0xFFF6DC));
        var rng = new Random(11);
        // Thin glowing wisps lit from below.
        for (var i = 0; i < 7; i++)
        {
            var y = 300 + i * 36 + rng.Next(16);
            var x = rng.Next(Largura);
            var w = 60 + rng.Next(70);
            // Position and width are drawn before this loop, so the three copies are identical and
            // a wisp cut by one side continues on the other. A width of at most 129 is well under
            // 360, so one copy per side is enough.
            foreach (var dx in new[] { 0, Largura, -Largura })
            {
                r.Ellipse(x + dx, y, w, 5, Raster.Solid(Color.FromHex(0xFFC4D6, 0.45f)));
                r.Ellipse(x + dx - w * 0.3f, y - 4, w * 0.5f, 4, Raster.Solid(Color.FromHex(0xFFE4EC, 0.4f)));
            }
        }
        for (var i = 0; i < 14; i++) r.Circle(rng.Next(Largura), rng.Next(160), 1.2f, Color.FromHex(0xFFFFFF, 0.6f));
        return r.ToTexture("sky-amanhecer", repeat: true);
    }

    private static Texture MeioDia()
    {
        var r = new Raster(Largura, Altura);
        VerticalStops(r, (0f, Color.FromHex(0x1E73D8)), (0.5f, Color.FromHex(0x4FA6F0)), (1f, Color.FromHex(0xBDE6FF)));
        GlowWrapped(r, 270, 120, 200, Color.FromHex(0xFFFBE0, 0.6f), 1.8f);
        r.Circle(270, 120, 40, Color.FromHex(0xFFF6B0));
        r.Circle(270, 120, 32, Color.FromHex(0xFFFDE8));
        var rng = new Random(7);
        // Cloud takes its lobe count and disc sizes from the same rng, so changing one cloud also
        // shifts the ones after it. The starting heights are 95 apart with up to 29 added, which
        // keeps the clouds in order from top to bottom.
        for (var i = 0; i < 4; i++)
            SceneryPaint.Cloud(r, rng.Next(Largura), 250 + i * 95 + rng.Next(30), 100 + rng.Next(60), Color.FromHex(0xFFFFFF), Color.FromHex(0xD6E8F8), rng, wrapX: true);
        return r.ToTexture("sky-meiodia", repeat: true);
    }

    private static Texture PorDoSol()
    {
        var r = new Raster(Largura, Altura);
        VerticalStops(r, (0f, Color.FromHex(0x2B1B5A)), (0.3f, Color.FromHex(0x7A2E7E)), (0.55f, Color.FromHex(0xE0506A)), (0.78f, Color.FromHex(0xFF8A3D)), (1f, Color.FromHex(0xFFC04A)));
        GlowWrapped(r, 120, 470, 280, Color.FromHex(0xFFB347, 0.55f), 1.4f);
        // A huge sun cut by bands in the sky's colour below its middle.
        bool Banda(float y) => y > 482 && (y - 482) % 16 < 4 + (y - 482) / 16;
        // Banda leaves gaps through which the sky and glow already painted show. Its period is 16
        // pixels and its limit grows with depth, so the gaps widen from about 4.3 pixels at y =
        // 482 to about 8.5 at y = 546. For example, y = 500 gives 2 against a limit of 5.1 and is
        // left out, while y = 490.5 gives 8.5 against 4.5 and is painted.
        r.Fill((x, y) => Sq(x - 120) + Sq(y - 470) <= 92 * 92 && !Banda(y), Raster.Linear(V(0, 380), V(0, 562), Color.FromHex(0xFFE07A), Color.FromHex(0xFF5A2B)), 20, 370, 220, 570);
        var rng = new Random(5);
        for (var i = 0; i < 5; i++)
        {
            var y = 250 + i * 45 + rng.Next(20);
            var x = rng.Next(Largura);
            var w = 150 + rng.Next(80);
            // Painted after the sun, so the lower streaks can cross its face. As at dawn, the
            // shared random values make the copies meet at the seam.
            foreach (var dx in new[] { 0, Largura, -Largura })
            {
                r.Ellipse(x + dx, y, w / 2f, 6, Raster.Solid(Color.FromHex(0x5A2466, 0.45f)));
                r.Ellipse(x + dx + w * 0.1f, y + 3, w / 3f, 3, Raster.Solid(Color.FromHex(0xFF9A6A, 0.35f)));
            }
        }
        return r.ToTexture("sky-pordosol", repeat: true);
    }

    private static Texture Noite()
    {
        var r = new Raster(Largura, Altura);
        VerticalStops(r, (0f, Color.FromHex(0x050A24)), (0.55f, Color.FromHex(0x10205A)), (1f, Color.FromHex(0x28407E)));
        var rng = new Random(3);
        Stars(r, rng, 220);
        GlowWrapped(r, 90, 150, 110, Color.FromHex(0xC8D8FF, 0.35f), 1.8f);
        // A crescent: inside a disc of radius 38 but outside one of radius 34 shifted 16 right and
        // 10 up. The point (60, 160) passes both tests; the disc's own centre fails the second and
        // keeps the sky behind it.
        r.Fill((x, y) => Sq(x - 90) + Sq(y - 150) <= 38 * 38 && Sq(x - 106) + Sq(y - 140) > 34 * 34, Raster.Solid(Color.FromHex(0xF4F1D8)), 50, 110, 130, 190);
        // Centred on the bottom edge, so only its upper half lands on the picture, as a haze
        // reaching up to y = 340.
        GlowWrapped(r, 180, 640, 300, Color.FromHex(0x3D5FA8, 0.35f), 1.5f);
        return r.ToTexture("sky-noite", repeat: true);
    }

    private static Texture Aurora()
    {
        var r = new Raster(Largura, Altura);
        VerticalStops(r, (0f, Color.FromHex(0x02101A)), (0.5f, Color.FromHex(0x06243A)), (1f, Color.FromHex(0x0B3B4A)));
        var rng = new Random(9);
        Stars(r, rng, 140);
        // Curtains: bright lower edges along a wave, fading upwards; green below, violet above.
        for (var band = 0; band < 3; band++)
        {
            var baseY = 250 + band * 95f;
            var amp = 36 + band * 10f;
            var phase = band * 1.7f;
            var green = band == 1 ? Color.FromHex(0x6BFFD0) : Color.FromHex(0x3DFF8A);
            for (var x = 0; x < Largura; x++)
            {
                var u = x / (float)Largura * MathF.PI * 2;
                // The factors on u (2, 5 and 17 here and in ray) must be whole numbers: the waves
                // then complete full turns over the width, and the last column runs on into the
                // first.
                var edge = baseY + amp * MathF.Sin(u * 2 + phase) + 14 * MathF.Sin(u * 5 + phase * 2);
                var ray = 0.6f + 0.4f * MathF.Sin(u * 17 + band);
                for (var y = (int)(edge - 170); y < (int)edge + 6; y++)
                {
                    if (y < 0 || y >= Altura) continue;
                    var d = edge - y;
                    // Below the edge the light dies out within 6 pixels: 3 pixels down, d = -3
                    // gives an alpha of 0.25.
                    if (d < 0) { r.Blend(x, y, green, 0.5f * (1 + d / 6f)); continue; }
                    var t = d / 170f;
                    // Scaling t by 1.3 reaches full violet at t = 0.77, before the curtain has
                    // quite faded. The alpha falls with the square, from 0.75 at the edge to about
                    // 0.19 halfway up, both times ray.
                    var c = Color.Lerp(green, Color.FromHex(0xB45CFF), Smooth(t * 1.3f));
                    r.Blend(x, y, c, (1 - t) * (1 - t) * 0.75f * ray);
                }
            }
        }
        return r.ToTexture("sky-aurora", repeat: true);
    }

    /// <summary>
    /// Scatters stars over the top 85 percent of the sky, leaving the bottom rows free. About one
    /// in twelve is big and gets a glow and a cross; the others take one more random number for
    /// their size, so the count and the order of draws decide the whole pattern.
    /// </summary>
    private static void Stars(Raster r, Random rng, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = (float)(rng.NextDouble() * Largura);
            var y = (float)(rng.NextDouble() * Altura * 0.85f);
            var big = rng.Next(12) == 0;
            var a = 0.45f + 0.55f * (float)rng.NextDouble();
            if (big)
            {
                Glow(r, x, y, 7, Color.FromHex(0xFFFFFF, a), 2.2f);
                r.Line(new(x - 5, y), new(x + 5, y), 1.2f, Color.FromHex(0xFFFFFF, a * 0.8f));
                r.Line(new(x, y - 5), new(x, y + 5), 1.2f, Color.FromHex(0xFFFFFF, a * 0.8f));
            }
            else r.Circle(x, y, 0.6f + (float)rng.NextDouble() * 0.7f, Color.FromHex(0xFFFFFF, a));
        }
    }
}
