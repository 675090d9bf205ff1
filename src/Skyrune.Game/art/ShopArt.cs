/*
 * Paints the shop's pictures in code and builds its two sounds from synthesised notes. Each public
 * property reads a Lazy field, whose first read runs the matching painter or note recipe and keeps
 * the result for later reads. A painter makes its own Raster, lays shapes on it from back to
 * front, and turns it into a named sprite. Coordinates are pixels with y growing downward. Where
 * ToSprite gets a second number, it is pixels per world unit and so fixes the picture's size in
 * the world.
 */
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>The shop's own pictures and sounds (coins, padlocks, the selection mark, spike bars, sky), baked once.</summary>
public static class ShopArt
{
    /// <summary>Width of an edge spike bar in world units.</summary>
    public const float LarguraBarra = 0.45f;
    /// <summary>Height of one bar segment in world units (two spikes).</summary>
    public const float AlturaSegmento = 0.9f;

    /// <summary>
    /// Nothing is painted until the first read. Lazy runs the painter once even when two threads
    /// ask together; if the painter throws, the exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> moeda = new(PintarMoeda);
    private static readonly Lazy<Sprite> cadeado = new(PintarCadeado);
    private static readonly Lazy<Sprite> marca = new(PintarMarca);
    private static readonly Lazy<Sprite> segmento = new(PintarSegmento);
    private static readonly Lazy<Sprite> ceu = new(PintarCeu);
    private static readonly Lazy<Sprite> parede = new(PintarParede);
    private static readonly Lazy<Sprite> nuvem = new(PintarNuvem);
    private static readonly Lazy<Sprite> brilho = new(PintarBrilho);
    /// <summary>
    /// The second note starts at 0.05, before the first ends at 0.06, so they join without a gap.
    /// 990 over 660 is 1.5, a perfect fifth up.
    /// </summary>
    private static readonly Lazy<AudioClip> somSelecao = new(() => new Synth(0.18f)
        .Note(0, 0.06f, 660, 0.35f, Synth.Wave.Triangle, release: 0.05f)
        .Note(0.05f, 0.08f, 990, 0.3f, Synth.Wave.Triangle, release: 0.06f).ToClip("LojaSelecao"));
    private static readonly Lazy<AudioClip> somDesbloqueio = new(() =>
    {
        var s = new Synth(1.1f, 7);
        float[] notas = [523.25f, 659.25f, 783.99f, 1046.5f];
        // A step of 0.09 under a length of 0.12 overlaps neighbouring notes by 0.03. The starts
        // are 0, 0.09, 0.18 and 0.27, so the held pair below at 0.36 lands on the next beat; a new
        // step needs a new start there.
        for (var i = 0; i < notas.Length; i++)
            s.Note(i * 0.09f, 0.12f, notas[i], 0.28f, Synth.Wave.Square, release: 0.1f);
        s.Note(0.36f, 0.5f, 1046.5f, 0.22f, Synth.Wave.Triangle, release: 0.3f, vibrato: 6);
        s.Note(0.36f, 0.5f, 1318.5f, 0.16f, Synth.Wave.Sine, release: 0.3f);
        return s.ToClip("LojaDesbloqueio");
    });

    public static Sprite Moeda => moeda.Value;
    public static Sprite Cadeado => cadeado.Value;
    public static Sprite MarcaSelecao => marca.Value;
    public static Sprite SegmentoEspinhos => segmento.Value;
    public static Sprite Ceu => ceu.Value;
    /// <summary>The shaft wall beyond the left bar, darker toward the screen edge (flip for the right).</summary>
    public static Sprite Parede => parede.Value;
    public static Sprite Nuvem => nuvem.Value;
    public static Sprite Brilho => brilho.Value;
    public static AudioClip SomSelecao => somSelecao.Value;
    public static AudioClip SomDesbloqueio => somDesbloqueio.Value;

    private static Color Hex(uint rgb, float a = 1f) => Color.FromHex(rgb, a);

    private static Sprite PintarMoeda()
    {
        var r = new Raster(64, 64);
        // Same radius as the coin's face but 2 pixels lower, so a dark crescent stays visible
        // along the bottom as the rim.
        r.Circle(32, 33, 29, Hex(0xB07309));
        r.Circle(32, 31, 29, Raster.Radial(new Vector2(22, 20), 40, Hex(0xFFF0A0), Hex(0xF0A818)));
        r.Ring(32, 31, 22, 3, Hex(0xD98E0C));
        var estrela = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up because y grows downward,
            // alternate between radius 14 and 6. Corner 0 is (32, 17), a point; corner 1 is about
            // (35.5, 26.1), a notch.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var raio = i % 2 == 0 ? 14f : 6f;
            estrela[i] = new Vector2(32 + raio * MathF.Cos(a), 31 + raio * MathF.Sin(a));
        }
        r.Polygon(estrela, Hex(0xFFF6C8));
        r.Ellipse(21, 17, 8, 4, Raster.Solid(Color.White.WithAlpha(0.6f)));
        return r.ToSprite("LojaMoeda");
    }

    private static Sprite PintarCadeado()
    {
        var r = new Raster(48, 56);
        // The shackle is the part of a ring, 9 to 15 pixels from (24, 22), that lies above y = 26.
        // The last four numbers bound the area tested, so they must still enclose the ring if it
        // is moved or enlarged.
        r.Fill((x, y) =>
        {
            var d = MathF.Sqrt((x - 24) * (x - 24) + (y - 22) * (y - 22));
            return y <= 26 && d <= 15 && d >= 9;
        }, Raster.Linear(new(0, 6), new(0, 26), Hex(0xE6EBF2), Hex(0x8A95A5)), 8, 6, 40, 27);
        // Straight legs carry the ring down at the same x ranges, 9 to 15 and 33 to 39. Their ends
        // at y = 28 are hidden by the body, which has to be drawn after them.
        r.Rect(9, 20, 6, 8, Hex(0x8A95A5));
        r.Rect(33, 20, 6, 8, Hex(0x8A95A5));
        r.RoundedRect(4, 25, 40, 29, 7, Hex(0x8C5A0A));
        r.RoundedRect(4, 24, 40, 28, 7, Raster.Linear(new(0, 24), new(0, 52), Hex(0xFFD45A), Hex(0xE39A12)));
        r.Circle(24, 35, 5, Hex(0x5A3A08));
        r.Polygon([new(21.5f, 36), new(26.5f, 36), new(27.5f, 45), new(20.5f, 45)], Hex(0x5A3A08));
        r.RoundedRect(8, 27, 32, 4, 2, Color.White.WithAlpha(0.35f));
        return r.ToSprite("LojaCadeado");
    }

    /// <summary>A glowing golden frame with a tick badge; stretched over the chosen balloon's button.</summary>
    private static Sprite PintarMarca()
    {
        var r = new Raster(128, 128);
        // Measures the distance d from a rounded square's outline, negative inside, and keeps a
        // band of the given thickness. With meio 59 and raio 18, the point (123, 64) gives qx = 18
        // and d = 0, the outer edge; (118, 64) gives -5, the inner one. d never drops below -raio,
        // so the thickness must stay under the radius or the middle fills up.
        bool Moldura(float x, float y, float meio, float espessura, float raio)
        {
            var qx = MathF.Max(MathF.Abs(x - 64) - (meio - raio), 0);
            var qy = MathF.Max(MathF.Abs(y - 64) - (meio - raio), 0);
            var d = MathF.Sqrt(qx * qx + qy * qy) - raio;
            return d <= 0 && d >= -espessura;
        }
        // Both bands have corner centres 41 pixels from the middle and an inner edge at 118, so
        // the glow shows only in the 4 pixels outside the frame.
        r.Fill((x, y) => Moldura(x, y, 63, 9, 22), Raster.Solid(Hex(0xFFE27A, 0.35f)));
        r.Fill((x, y) => Moldura(x, y, 59, 5, 18), Raster.Linear(new(0, 0), new(128, 128), Hex(0xFFF3B0), Hex(0xFFB020)));
        r.Circle(104, 24, 15, Hex(0x1E8E3E));
        r.Circle(104, 23, 14, Raster.Radial(new(100, 19), 16, Hex(0x7CF29A), Hex(0x22B24C)));
        r.Line(new(97, 23), new(102, 29), 4, Color.White);
        r.Line(new(102, 29), new(111, 17), 4, Color.White);
        return r.ToSprite("LojaMarcaSelecao");
    }

    /// <summary>One piece of the left edge bar: a steel rail with two spikes pointing right (flip for the right bar).</summary>
    private static Sprite PintarSegmento()
    {
        var r = new Raster(64, 128);
        for (var k = 0; k < 2; k++)
        {
            // Each spike takes half the height and leaves 4 pixels free above and below, so the
            // 8-pixel gap between spikes also holds where one segment is stacked on another.
            var y0 = k * 64f;
            r.Polygon([new(16, y0 + 4), new(62, y0 + 32), new(16, y0 + 60)], Raster.Linear(new(16, y0 + 4), new(16, y0 + 60), Hex(0xF3F6FA), Hex(0x7D8A9C)));
            r.Polygon([new(16, y0 + 32), new(62, y0 + 32), new(16, y0 + 60)], Hex(0x5E6B7E, 0.55f));
        }
        // Drawn after the spikes so that the rail, 18 pixels wide, covers their bases at x = 16.
        r.Rect(0, 0, 18, 128, Raster.Linear(new(0, 0), new(18, 0), Hex(0x3C4656), Hex(0x6F7D90)));
        r.Rect(13, 0, 3, 128, Hex(0xA9B5C4));
        // Rivets at 16, 48, 80 and 112 leave half a step at both ends, which keeps the spacing
        // even across stacked segments.
        for (var k = 0; k < 4; k++) r.Circle(8, 16 + 32 * k, 2.6f, Hex(0xB8C3D0));
        // 64 pixels over 0.45 units is about 142.2 pixels per unit, so the 128 rows come out at
        // 0.9 units, which is AlturaSegmento. Changing the raster's proportions breaks that match.
        return r.ToSprite("LojaSegmentoEspinhos", 64 / LarguraBarra);
    }

    private static Sprite PintarCeu()
    {
        // The colour changes only with y, so 8 columns are enough. At 8 pixels per unit the sprite
        // is 1 unit wide and 32 tall.
        var r = new Raster(8, 256);
        r.Gradient(Raster.Linear(new(0, 0), new(0, 256), Hex(0x3C7FE8), Hex(0xC4ECFF)));
        return r.ToSprite("LojaCeu", 8);
    }

    private static Sprite PintarParede()
    {
        var r = new Raster(32, 8);
        r.Gradient(Raster.Linear(new(0, 0), new(32, 0), Hex(0x2A3342), Hex(0x4C5A6E)));
        return r.ToSprite("LojaParede", 8);
    }

    private static Sprite PintarNuvem()
    {
        var r = new Raster(192, 96);
        var sombra = Hex(0xD6E6F5);
        var branco = Raster.Linear(new(0, 20), new(0, 90), Hex(0xFFFFFF), Hex(0xE9F2FB));
        (float X, float Y, float R)[] bolas = [(50, 62, 28), (86, 46, 36), (128, 56, 30), (154, 68, 22), (30, 72, 18)];
        // Two passes, because drawing a disc's shade together with its white would put shade on
        // top of neighbouring white discs.
        foreach (var (x, y, raio) in bolas) r.Circle(x, y + 4, raio, sombra);
        foreach (var (x, y, raio) in bolas) r.Circle(x, y, raio, branco);
        r.RoundedRect(26, 62, 144, 26, 13, branco);
        return r.ToSprite("LojaNuvem", 128);
    }

    private static Sprite PintarBrilho()
    {
        var r = new Raster(192, 192);
        var c = new Vector2(96, 96);
        r.Fill((x, y) =>
        {
            // The cosine completes 12 turns around the circle, giving a ray every 30 degrees. The
            // 0.25 limit keeps about 12.6 of those 30 degrees lit; raising it makes the rays
            // thinner.
            var a = MathF.Atan2(y - 96, x - 96);
            var d = Vector2.Distance(new(x, y), c);
            return d < 94 && MathF.Cos(a * 12) > 0.25f;
        }, Raster.Radial(c, 96, Hex(0xFFF2A8, 0.9f), Hex(0xFFD040, 0)));
        r.Circle(96, 96, 40, Raster.Radial(c, 40, Hex(0xFFFFFF, 0.95f), Hex(0xFFE27A, 0)));
        return r.ToSprite("LojaBrilho");
    }
}
