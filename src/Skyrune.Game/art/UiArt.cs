/*
 * Draws the game's interface pictures in code, with no image files. Each private drawing method
 * paints shapes on a Raster and converts it to a sprite or texture; a static field holds that
 * method in an Assado, and the public property reads the result through Value. Later shapes cover
 * earlier ones, so the order of calls inside a drawing method is part of the picture. Gradiente
 * stands apart: it takes its colours from the caller, writes pixels directly and builds a new
 * sprite on every call.
 */
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>Icons of the title screen, the coin, and the main scene's sky.</summary>
public static class UiArt
{
    private static readonly Assado<Sprite> moeda = new(Coin);
    private static readonly Assado<Sprite> play = new(Play);
    private static readonly Assado<Sprite> editor = new(Pencil);
    private static readonly Assado<Sprite> balao = new(BalloonIcon);
    private static readonly Assado<Sprite> trofeu = new(Trophy);
    private static readonly Assado<Sprite> comentario = new(Bubble);
    private static readonly Assado<Sprite> amigos = new(Friends);
    private static readonly Assado<Sprite> compartilhar = new(Share);
    private static readonly Assado<SkyMaterialSource> ceu = new(Sky);

    public static Sprite Moeda => moeda.Value;
    public static Sprite IconePlay => play.Value;
    public static Sprite IconeEditor => editor.Value;
    public static Sprite IconeBalao => balao.Value;
    public static Sprite IconeTrofeu => trofeu.Value;
    public static Sprite IconeComentario => comentario.Value;
    /// <summary>White, so the social button can tint it.</summary>
    public static Sprite IconeAmigos => amigos.Value;
    public static Sprite IconeCompartilhar => compartilhar.Value;
    /// <summary>The sky picture; each scene makes its own material from it.</summary>
    public static Texture Ceu => ceu.Value.Texture;

    /// <summary>
    /// Carries the texture from Sky to Ceu, which hands out only the texture.
    /// </summary>
    private sealed record SkyMaterialSource(Texture Texture);

    /// <summary>A tall vertical gradient, filled byte by byte so the splash can show it on the very first frame.</summary>
    public static Sprite Gradiente(string nome, Color topo, Color base_)
    {
        const int w = 4, h = 256;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row exactly base_: row 0 gives 0 and row 255 gives
            // 1.
            var c = Color.Lerp(topo, base_, y / (float)(h - 1));
            for (var x = 0; x < w; x++)
            {
                // Four bytes a pixel, row by row: x = 2, y = 1 starts at byte (4 + 2) * 4 = 24.
                var i = (y * w + x) * 4;
                // The casts cut off fractions, so 0.5 becomes 127; channels are expected within 0
                // to 1. Alpha is fixed at 255, so the alpha of the given colours is ignored.
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = 255;
            }
        }
        return new Sprite(nome, new Texture(w, h, px) { Name = nome });
    }

    private static Sprite Coin()
    {
        var r = new Raster(96, 96);
        // The shadow has the face's radius but sits 3 pixels lower, so only a thin crescent shows
        // once the face covers it. Its lower edge is at 51 + 44 = 95, just inside the 96-pixel
        // canvas.
        r.Circle(48, 51, 44, new Color(0, 0, 0, 0.22f));
        r.Circle(48, 48, 44, Raster.Linear(new Vector2(20, 10), new Vector2(76, 90), Color.FromHex(0xFFE98A), Color.FromHex(0xE9A514)));
        r.Ring(48, 48, 44, 5, Color.FromHex(0xB97A06));
        r.Ring(48, 48, 32, 3, Color.FromHex(0xFFF6C8, 0.8f));
        r.RoundedRect(41, 28, 14, 40, 6, Color.FromHex(0xC98B0A));
        r.Ellipse(34, 30, 9, 14, Raster.Solid(new Color(1, 1, 1, 0.5f)));
        return r.ToSprite("Moeda", 100f);
    }

    private static Sprite Play()
    {
        var r = new Raster(128, 128);
        // The corners average to (62, 64), which keeps the triangle's visual weight near the
        // middle of the canvas although its point reaches x = 106.
        Span<Vector2> tri = stackalloc Vector2[] { new(40, 24), new(40, 104), new(106, 64) };
        r.Polygon(tri, Color.White);
        return r.ToSprite("IconePlay");
    }

    private static Sprite Pencil()
    {
        var r = new Raster(128, 128);
        // Body, eraser and tip share one diagonal on which x + y = 128; move them together or the
        // pencil bends. The eraser starts at (86, 42), before the body's end at (92, 36), so no
        // gap shows between them.
        r.Line(new Vector2(34, 94), new Vector2(92, 36), 24, Color.FromHex(0xFFD166));
        r.Line(new Vector2(86, 42), new Vector2(98, 30), 24, Color.FromHex(0xFF6B8B));
        Span<Vector2> tip = stackalloc Vector2[] { new(22, 106), new(26, 82), new(46, 102) };
        r.Polygon(tip, Color.FromHex(0x3A2E2A));
        r.Rect(18, 112, 92, 6, Color.White);
        return r.ToSprite("IconeEditor");
    }

    private static Sprite BalloonIcon()
    {
        var r = new Raster(128, 128);
        r.Ellipse(64, 50, 34, 38, Raster.Linear(new Vector2(30, 12), new Vector2(98, 88), Color.FromHex(0xFF8FA3), Color.FromHex(0xE2345A)));
        // The tail starts at y = 80, above the envelope's lowest point at 50 + 38 = 88, and uses
        // the gradient's end colour so the two shapes merge. Its lower corners are where the ropes
        // begin.
        Span<Vector2> tail = stackalloc Vector2[] { new(48, 80), new(80, 80), new(70, 96), new(58, 96) };
        r.Polygon(tail, Color.FromHex(0xE2345A));
        r.Line(new Vector2(58, 96), new Vector2(56, 106), 3, Color.White);
        r.Line(new Vector2(70, 96), new Vector2(72, 106), 3, Color.White);
        // Drawn after the ropes, whose ends at y = 106 it hides by starting at 104.
        r.RoundedRect(52, 104, 24, 16, 4, Color.FromHex(0xC98A4B));
        r.Ellipse(52, 36, 8, 12, Raster.Solid(new Color(1, 1, 1, 0.55f)));
        return r.ToSprite("IconeBalao");
    }

    private static Sprite Trophy()
    {
        var r = new Raster(128, 128);
        var gold = Raster.Linear(new Vector2(30, 20), new Vector2(98, 90), Color.FromHex(0xFFE98A), Color.FromHex(0xE9A514));
        // The handles go in before the cup, which then covers their inner halves and leaves only
        // the outer loops.
        r.Ring(30, 46, 18, 7, Color.FromHex(0xE9A514));
        r.Ring(98, 46, 18, 7, Color.FromHex(0xE9A514));
        // The cup is 34 pixels wide on each side of x = 64 down to y = 40, then narrows by 0.55 a
        // row: at y = 72 it is 34 - 17.6 = 16.4. If the outline grows, the closing four numbers
        // must still enclose it.
        r.Fill((x, y) => y >= 22 && y <= 72 && MathF.Abs(x - 64) <= 34 - MathF.Max(0, y - 40) * 0.55f, gold, 28, 20, 100, 74);
        r.Rect(56, 70, 16, 22, Color.FromHex(0xD99A12));
        r.RoundedRect(38, 90, 52, 16, 4, Color.FromHex(0x8A5526));
        r.Ellipse(50, 38, 7, 12, Raster.Solid(new Color(1, 1, 1, 0.5f)));
        return r.ToSprite("IconeTrofeu");
    }

    private static Sprite Bubble()
    {
        var r = new Raster(128, 128);
        r.RoundedRect(14, 20, 100, 70, 24, Color.White);
        // The tail begins at y = 84, inside the body that ends at 90, so the two white shapes join
        // without a seam.
        Span<Vector2> tail = stackalloc Vector2[] { new(34, 84), new(60, 84), new(30, 110) };
        r.Polygon(tail, Color.White);
        var dot = Color.FromHex(0x3B82F6);
        r.Circle(42, 55, 8, dot);
        r.Circle(64, 55, 8, dot);
        r.Circle(86, 55, 8, dot);
        return r.ToSprite("IconeComentario");
    }

    private static Sprite Friends()
    {
        var r = new Raster(128, 128);
        // A friend behind, a little dimmer, then the player in front.
        var atras = new Color(1, 1, 1, 0.7f);
        r.Circle(84, 38, 15, atras);
        r.Ellipse(86, 84, 26, 22, Raster.Solid(atras));
        // Each blue shape is 3 pixels larger than the white one drawn over it, leaving an outline
        // that separates the front figure from the friend behind.
        r.Circle(50, 46, 19, Color.FromHex(0x1D4ED8));
        r.Circle(50, 46, 16, Color.White);
        r.Ellipse(50, 100, 34, 24, Raster.Solid(Color.FromHex(0x1D4ED8)));
        r.Ellipse(50, 100, 31, 21, Raster.Solid(Color.White));
        return r.ToSprite("IconeAmigos");
    }

    private static Sprite Share()
    {
        var r = new Raster(128, 128);
        r.Line(new Vector2(88, 30), new Vector2(38, 64), 9, Color.White);
        r.Line(new Vector2(38, 64), new Vector2(88, 98), 9, Color.White);
        // The discs are centred on the line ends and cover them, so a moved point must change in
        // both places.
        r.Circle(88, 30, 17, Color.White);
        r.Circle(38, 64, 17, Color.White);
        r.Circle(88, 98, 17, Color.White);
        return r.ToSprite("IconeCompartilhar");
    }

    /// <summary>A daytime sky that wraps left to right: deep blue above, pale at the horizon, soft clouds.</summary>
    private static SkyMaterialSource Sky()
    {
        const int w = 512, h = 256;
        var r = new Raster(w, h);
        // The gradient varies only with height, so the left and right edges already match; only
        // the clouds need care at the seam.
        r.Rect(0, 0, w, h, Raster.Linear(new Vector2(0, 0), new Vector2(0, h), Color.FromHex(0x2F7FE0), Color.FromHex(0xBDE8FF)));
        // The fixed seed repeats the same sky on each run. Adding or reordering draws from rng
        // moves the clouds that follow.
        var rng = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = 40 + (float)rng.NextDouble() * (h - 80);
            var s = 14 + (float)rng.NextDouble() * 22;
            // A cloud at x = 500 with s = 20 reaches 544, past the 512 edge; its copy at -12
            // paints the missing 32 pixels on the left. One copy a side is enough, as no cloud
            // reaches further than 2.2 * 36, about 79 pixels, from its centre.
            for (var k = -1; k <= 1; k++)
            {
                // Drawn three times across the seam so the picture wraps.
                var ox = x + k * w;
                r.Ellipse(ox, y, s * 2.2f, s * 0.8f, Raster.Solid(new Color(1, 1, 1, 0.55f)));
                r.Ellipse(ox - s * 0.8f, y - s * 0.35f, s, s * 0.75f, Raster.Solid(new Color(1, 1, 1, 0.6f)));
                r.Ellipse(ox + s * 0.6f, y - s * 0.5f, s * 1.1f, s * 0.85f, Raster.Solid(new Color(1, 1, 1, 0.65f)));
            }
        }
        return new SkyMaterialSource(r.ToTexture("CeuDia", repeat: true));
    }
}
