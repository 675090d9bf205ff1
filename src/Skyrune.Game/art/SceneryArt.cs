/*
 * Draws the scenery, lamps, pick-ups and banners in code and keeps each result in a static Lazy. A
 * property read runs the matching method on first use: it paints a Raster from back to front, with
 * shared helpers from SceneryPaint for ridges and clouds, and wraps the texture in a Sprite.
 * PreAquecer reads the same Lazy values on worker threads, so it is optional and changes only when
 * and where the work happens. Random details come from fixed seeds, so adding, removing or
 * reordering a draw from a generator alters whatever is drawn from it afterwards.
 */
using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.Art.SceneryPaint;

namespace Skyrune.Game.Art;

/// <summary>Pictures of the scenery and feedback: landscape layers, cloud layers, drifters, propeller, lamps, bananas, dynamite, badge, banner.</summary>
public static class SceneryArt
{
    /// <summary>
    /// Lazy built from a factory lets one thread run it while others wait for the result, so a
    /// property read during PreAquecer does not paint twice. An exception from the factory is kept
    /// and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> colinas = new(Colinas);
    private static readonly Lazy<Sprite> montanhas = new(Montanhas);
    private static readonly Lazy<Sprite> nuvensLonge = new(() => CamadaNuvens("nuvens-longe", 21, 7, 0.5f));
    private static readonly Lazy<Sprite> nuvensPerto = new(() => CamadaNuvens("nuvens-perto", 33, 4, 1f));
    private static readonly Lazy<Sprite[]> passaros = new(Passaros);
    private static readonly Lazy<Sprite[]> nuvensSoltas = new(NuvensSoltas);
    private static readonly Lazy<Sprite> helice = new(Helice);
    private static readonly Lazy<Sprite> lampadaApagada = new(() => Lampada("lampada-apagada", Color.FromHex(0x3A4250), false));
    /// <summary>
    /// The order must stay green to red because LampadaAcesa computes an index into it. With n = 8,
    /// k = 1 and 2 give 0, k = 3 gives 8 / 8 = 1, and k = 8 gives 28 / 8 = 3.
    /// </summary>
    private static readonly Lazy<Sprite[]> lampadasAcesas = new(() => new[]
    {
        Lampada("lampada-verde", Color.FromHex(0x3DFF6E), true),
        Lampada("lampada-amarela", Color.FromHex(0xFFE23D), true),
        Lampada("lampada-laranja", Color.FromHex(0xFF9A2E), true),
        Lampada("lampada-vermelha", Color.FromHex(0xFF3D3D), true),
    });
    private static readonly Lazy<Sprite> banana = new(() => Banana("banana", 1f));
    private static readonly Lazy<Sprite> bananaVazia = new(() => Banana("banana-vazia", 0f));
    private static readonly Lazy<Sprite> bananaBrilho = new(() => Banana("banana-brilho", 2f));
    private static readonly Lazy<Sprite> dinamite = new(Dinamite);
    private static readonly Lazy<Sprite> selo = new(Selo);
    private static readonly Lazy<Sprite> faixa = new(Faixa);
    private static readonly Lazy<Sprite> placa = new(Placa);

    public static Sprite ColinasSprite => colinas.Value;
    public static Sprite MontanhasSprite => montanhas.Value;
    public static Sprite NuvensLonge => nuvensLonge.Value;
    public static Sprite NuvensPerto => nuvensPerto.Value;
    /// <summary>A flock, wings up and wings down.</summary>
    public static Sprite[] PassarosFrames => passaros.Value;
    /// <summary>
    /// Returns the cached array itself, so writing to an element would change it for later readers
    /// as well.
    /// </summary>
    public static Sprite[] NuvensSoltasSprites => nuvensSoltas.Value;
    public static Sprite HeliceSprite => helice.Value;
    public static Sprite LampadaApagada => lampadaApagada.Value;
    /// <summary>Lit lamp for threshold k of n: green, then yellow, orange and red towards the top speed.</summary>
    public static Sprite LampadaAcesa(int k, int n) => lampadasAcesas.Value[Math.Clamp((k - 1) * 4 / Math.Max(1, n), 0, 3)];
    public static Sprite BananaSprite => banana.Value;
    public static Sprite BananaVazia => bananaVazia.Value;
    public static Sprite BananaBrilho => bananaBrilho.Value;
    public static Sprite DinamiteSprite => dinamite.Value;
    public static Sprite SeloSprite => selo.Value;
    public static Sprite FaixaSprite => faixa.Value;
    /// <summary>A dark glassy plate (stretch it) behind the in-run indicators.</summary>
    public static Sprite PlacaSprite => placa.Value;

    /// <summary>Starts baking on worker threads so the scene finds the pictures ready.</summary>
    public static void PreAquecer()
    {
        // The tasks are neither awaited nor returned. A failure surfaces when the property is
        // read, because the Lazy keeps the exception.
        Task.Run(() => _ = colinas.Value);
        Task.Run(() => _ = montanhas.Value);
        Task.Run(() => { _ = nuvensLonge.Value; _ = nuvensPerto.Value; });
        Task.Run(() => { _ = passaros.Value; _ = nuvensSoltas.Value; });
        Task.Run(() => { _ = helice.Value; _ = lampadaApagada.Value; _ = lampadasAcesas.Value; _ = placa.Value; });
        Task.Run(() => { _ = banana.Value; _ = bananaVazia.Value; _ = bananaBrilho.Value; });
        Task.Run(() => { _ = dinamite.Value; _ = selo.Value; _ = faixa.Value; });
    }

    private static Sprite Colinas()
    {
        const int w = 512, h = 320;
        var r = new Raster(w, h);
        // Back hills, front hills, then a meadow with trees and a little launch field.
        HillBand(r, 70, 26, 0.9f, 1.3f, Color.FromHex(0x6CC36A), Color.FromHex(0x4E9F55));
        HillBand(r, 120, 22, 1.6f, 0.4f, Color.FromHex(0x8EDB6E), Color.FromHex(0x5DB35A));
        // The trees and the flowers further down share this generator, so a change to the tree
        // loop also moves the flowers.
        var rng = new Random(17);
        for (var i = 0; i < 9; i++)
        {
            var x = 20 + i * 56 + rng.Next(20);
            // Leaves a gap for the pale field centred at x = 256. Trees 4 and 5 fall at 244 to 263
            // and 300 to 319 and are dropped; tree 3 starts at 188 and is dropped when its random
            // offset is 3 or more.
            if (x is > 190 and < 320) continue;
            var y = 150 + rng.Next(30);
            var s = 0.8f + 0.5f * (float)rng.NextDouble();
            // The trunk comes first so the crown overlaps its top. Subtracting from y moves up, as
            // y grows downwards.
            r.Rect(x - 3 * s, y, 6 * s, 22 * s, Color.FromHex(0x7A5230));
            r.Circle(x, y - 6 * s, 16 * s, Color.FromHex(0x3E8E4A));
            r.Circle(x - 5 * s, y - 11 * s, 9 * s, Color.FromHex(0x55A85B));
        }
        r.Ellipse(256, 196, 92, 20, Raster.Solid(Color.FromHex(0xC9E59A)));
        r.Ellipse(256, 196, 74, 14, Raster.Solid(Color.FromHex(0xB5D983)));
        // Centres fall in rows 215 to 319, below the field. About one dot in three is yellow, the
        // rest white.
        for (var i = 0; i < 60; i++)
            r.Circle(rng.Next(w), 215 + rng.Next(h - 215), 2 + rng.Next(3), Color.FromHex(rng.Next(3) == 0 ? 0xFFF27Au : 0xFFFFFFu, 0.8f));
        return new Sprite("colinas", r.ToTexture("colinas"), 80f, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The wave term runs from 0 to 1, so the crest line stays between top and top + amp: the front
    /// band lies between 120 and 142. freq counts the waves across the width, and phase shifts them
    /// sideways.
    /// </summary>
    private static void HillBand(Raster r, float top, float amp, float freq, float phase, Color face, Color lower)
    {
        var paint = Raster.Linear(V(0, top), V(0, r.Height), face, lower);
        Ridge(r, x => top + amp * (0.5f + 0.5f * MathF.Sin(x / r.Width * MathF.PI * 2 * freq + phase)), paint);
    }

    private static Sprite Montanhas()
    {
        const int w = 512, h = 256;
        var r = new Raster(w, h);
        var rng = new Random(23);
        // Paints one range and returns its outline as a function of x, which the haze needs later.
        // Both calls draw from the same rng, so swapping them would change the shapes as well as
        // the stacking.
        Func<float, float> Range(float baseY, int peaks, Color c, Color snow)
        {
            var pts = new List<Vector2>();
            for (var i = 0; i <= peaks; i++)
            {
                // Valleys sit half a step before their peaks. With 5 peaks the step is 102.4, so
                // the outline runs from -51.2 to 563.2 and overlaps both edges of the canvas.
                var x = i * w / (float)peaks;
                pts.Add(V(x - w / (2f * peaks), baseY + 30 + rng.Next(30)));
                pts.Add(V(x, baseY - rng.Next(40)));
            }
            pts.Add(V(w + w / (2f * peaks), baseY + 40));
            Ridge(r, Piecewise(pts), Raster.Solid(c));
            // The list alternates valley and peak, starting with a valley, so the odd indices are
            // the peaks.
            for (var i = 1; i < pts.Count; i += 2)
            {
                var p = pts[i];
                // Low peaks stay bare: for a base of 90, a peak gets snow only at y = 75 or higher
                // up.
                if (p.Y > baseY - 15) continue;
                r.Polygon(new[] { p, V(p.X + 14, p.Y + 19), V(p.X + 5, p.Y + 22), V(p.X - 4, p.Y + 15), V(p.X - 14, p.Y + 20) }, snow);
            }
            // The haze takes the smaller of the two outlines, which is the higher ridge since y
            // grows downwards, so it starts at whichever range stands taller.
            return Piecewise(pts);
        }
        var fundo = Range(90, 5, Color.FromHex(0x9AA9D6), Color.FromHex(0xF2F5FF));
        var frente = Range(140, 7, Color.FromHex(0x7F90C4), Color.FromHex(0xE6ECFF));
        // Haze at the foot of both ranges, as distance fades them into the sky.
        Ridge(r, x => MathF.Min(fundo(x), frente(x)), Raster.Linear(V(0, 120), V(0, h), Color.FromHex(0xFFFFFF, 0f), Color.FromHex(0xE8F0FF, 0.45f)));
        return new Sprite("montanhas", r.ToTexture("montanhas"), 80f);
    }

    /// <summary>A tall strip of clouds that tiles top to bottom, for a scrolling layer.</summary>
    private static Sprite CamadaNuvens(string name, int seed, int count, float scale)
    {
        const int w = 256, h = 512;
        var r = new Raster(w, h);
        var rng = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // Spreads the clouds evenly and then shifts each by -20 to 19 pixels. With 4 clouds
            // the rows are 128 apart, the first around y = 64.
            var y = (i + 0.5f) * h / count + rng.Next(-20, 20);
            var x = rng.Next(w);
            SceneryPaint.Cloud(r, x, y, (60 + rng.Next(60)) * scale, Color.FromHex(0xFFFFFF), Color.FromHex(0xDCE6F5), rng, wrapX: true, wrapY: true);
        }
        // ToTexture is called directly because ToSprite has no way to ask for a repeating texture,
        // and the scrolling layer needs one along with the wrapped clouds.
        return new Sprite(name, r.ToTexture(name, repeat: true), 50f);
    }

    private static Sprite[] Passaros()
    {
        var frames = new Sprite[2];
        for (var f = 0; f < 2; f++)
        {
            var r = new Raster(160, 80);
            // Each entry is x, y and a scale that applies to wingspan, line thickness and body
            // alike.
            var birds = new[] { (40f, 44f, 1f), (82f, 30f, 1.2f), (122f, 50f, 0.9f), (100f, 64f, 0.75f) };
            foreach (var (x, y, s) in birds)
            {
                // Negative lifts the wing tips above the body, as y grows downwards; the second
                // frame puts them below it.
                var wing = f == 0 ? -12f : 8f;
                var c = Color.FromHex(0x2B2F45);
                r.Line(V(x - 16 * s, y + wing * s), V(x, y), 4.5f * s, c);
                r.Line(V(x, y), V(x + 16 * s, y + wing * s), 4.5f * s, c);
                r.Ellipse(x, y + 1, 4.5f * s, 3.5f * s, Raster.Solid(c));
            }
            frames[f] = new Sprite("passaros-" + f, r.ToTexture("passaros-" + f), 100f);
        }
        return frames;
    }

    private static Sprite[] NuvensSoltas()
    {
        var list = new Sprite[3];
        for (var i = 0; i < list.Length; i++)
        {
            var r = new Raster(256, 128);
            // Seeds 40, 41 and 42 give three different clouds from otherwise equal arguments.
            var rng = new Random(40 + i);
            SceneryPaint.Cloud(r, 128, 80, 200, Color.FromHex(0xFFFFFF), Color.FromHex(0xD2DEEF), rng);
            list[i] = new Sprite("nuvem-solta-" + i, r.ToTexture("nuvem-solta-" + i), 100f);
        }
        return list;
    }

    private static Sprite Helice()
    {
        var r = new Raster(128, 128);
        var c = V(64, 64);
        for (var i = 0; i < 3; i++)
        {
            // The three blades are 120 degrees apart. side is dir turned by a right angle, so
            // points are placed along and across the blade whatever its angle.
            var a = i * MathF.PI * 2 / 3;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var side = V(-dir.Y, dir.X);
            var tip = c + dir * 58;
            // The offsets are wider on the positive side (16 against 8), which makes the blade
            // lopsided. The tip is 58 from the centre, 6 short of the canvas edge.
            var pts = new[] { c + side * 6, c + dir * 30 + side * 16, tip + side * 8, tip - side * 4, c + dir * 26 - side * 8, c - side * 5 };
            r.Polygon(pts, Raster.Linear(c, tip, Color.FromHex(0xE9EEF5), Color.FromHex(0x9FB2C8)));
            r.Polygon(new[] { tip + side * 8, tip - side * 4, c + dir * 46 - side * 5, c + dir * 48 + side * 10 }, Color.FromHex(0xFF5A4E));
        }
        // The hub is painted after the blades to hide where their roots meet.
        r.Circle(64, 64, 13, Color.FromHex(0x56657A));
        r.Circle(64, 64, 7, Color.FromHex(0xC8D2DE));
        return new Sprite("helice", r.ToTexture("helice"), 220f);
    }

    private static Sprite Lampada(string name, Color cor, bool acesa)
    {
        var r = new Raster(64, 64);
        // The glow has to come before the discs, or it would tint the dark rim.
        if (acesa) Glow(r, 32, 32, 31, cor.WithAlpha(0.6f), 1.6f);
        r.Circle(32, 32, 19, Color.FromHex(0x1C2230));
        r.Circle(32, 32, 16, acesa ? cor : Color.FromHex(0x2A303C));
        // A highlight centred up and to the left that fades to nothing. For an unlit lamp this is
        // the only place where cor is used, at alpha 0.35.
        r.Circle(32, 32, 16, Raster.Radial(V(27, 27), 18, acesa ? Color.FromHex(0xFFFFFF, 0.75f) : cor.WithAlpha(0.35f), Color.FromHex(0xFFFFFF, 0)));
        r.Ellipse(26, 25, 6, 4, Raster.Solid(Color.FromHex(0xFFFFFF, acesa ? 0.85f : 0.25f)));
        return new Sprite(name, r.ToTexture(name), 200f);
    }

    /// <summary>A banana: 1 = normal, 0 = an empty slot, 2 = flashing gold.</summary>
    private static Sprite Banana(string name, float brilho)
    {
        var r = new Raster(96, 96);
        // The patterns match exact floats, and the callers pass only 0, 1 and 2. Another value
        // would take the normal colours but get no glow.
        var body = brilho switch { 0f => Color.FromHex(0xC8D0E0, 0.35f), 2f => Color.FromHex(0xFFFFFF), _ => Color.FromHex(0xFFD93B) };
        var shade = brilho switch { 0f => Color.FromHex(0xE8EEF8, 0.55f), 2f => Color.FromHex(0xFFF2A0), _ => Color.FromHex(0xE8A92A) };
        if (brilho == 2f) Glow(r, 48, 48, 47, Color.FromHex(0xFFE45A, 0.8f), 1.3f);
        else if (brilho == 1f) Glow(r, 48, 50, 44, Color.FromHex(0xFFF3A0, 0.35f), 1.8f);
        // Crescent: a big disc minus an offset disc.
        bool Outer(float x, float y) => Sq(x - 44) + Sq(y - 34) <= Sq(40);
        bool Inner(float x, float y) => Sq(x - 56) + Sq(y - 20) <= Sq(38);
        // The shade crescent is painted first and a smaller one in the body colour over it. At x =
        // 44 the first reaches down to y = 74 and the second to 68, leaving a darker rim along the
        // lower edge. The y > 30 test cuts off the horns.
        r.Fill((x, y) => Outer(x, y) && !Inner(x, y) && y > 30, Raster.Solid(shade), 0, 0, 96, 96);
        r.Fill((x, y) => Sq(x - 44) + Sq(y - 32) <= Sq(36) && !Inner(x, y) && y > 30, Raster.Solid(body), 0, 0, 96, 96);
        var tip = brilho == 0f ? Color.FromHex(0xE8EEF8, 0.45f) : Color.FromHex(0x6B4A22);
        r.Circle(9, 38, 4.5f, tip);
        r.Line(V(80, 42), V(88, 30), 6, tip);
        return new Sprite(name, r.ToTexture(name), 200f);
    }

    private static Sprite Dinamite()
    {
        var r = new Raster(96, 128);
        // The gradient runs across the stick, light to dark, to make it look round; the bands and
        // the pale stripe go over it.
        r.RoundedRect(28, 34, 40, 86, 10, Raster.Linear(V(28, 0), V(68, 0), Color.FromHex(0xE8443A), Color.FromHex(0xA82620)));
        r.Rect(28, 52, 40, 8, Color.FromHex(0xF4E2B8));
        r.Rect(28, 94, 40, 8, Color.FromHex(0xF4E2B8));
        r.Rect(30, 36, 10, 80, Color.FromHex(0xFFFFFF, 0.22f));
        r.Line(V(48, 36), V(56, 18), 4, Color.FromHex(0x4A3A2A));
        r.Line(V(56, 18), V(66, 12), 4, Color.FromHex(0x4A3A2A));
        // The glow covers the end of the fuse, and the white core is added last so it stays
        // bright.
        Glow(r, 68, 11, 12, Color.FromHex(0xFFD23D, 0.9f), 1.5f);
        r.Circle(68, 11, 3.5f, Color.FromHex(0xFFFFFF));
        return new Sprite("dinamite", r.ToTexture("dinamite"), 220f);
    }

    private static Sprite Selo()
    {
        var r = new Raster(64, 64);
        r.Circle(32, 32, 28, Color.FromHex(0xFFFFFF));
        // The red disc is 4 pixels smaller in radius than the white one, which leaves a white
        // border. The bar and dot below form an exclamation mark.
        r.Circle(32, 32, 24, Raster.Radial(V(26, 24), 30, Color.FromHex(0xFF6B5E), Color.FromHex(0xD8261C)));
        r.RoundedRect(28.5f, 15, 7, 22, 3.5f, Color.FromHex(0xFFFFFF));
        r.Circle(32, 45, 4, Color.FromHex(0xFFFFFF));
        return new Sprite("selo", r.ToTexture("selo"), 100f);
    }

    private static Sprite Faixa()
    {
        var r = new Raster(512, 160);
        var dark = Color.FromHex(0xB8741A);
        // The tails go first so the ribbon, which spans x = 50 to 462, covers their inner ends.
        // The fifth point cuts the notch.
        r.Polygon(new[] { V(6, 60), V(70, 60), V(70, 130), V(6, 130), V(32, 95) }, dark);
        r.Polygon(new[] { V(506, 60), V(442, 60), V(442, 130), V(506, 130), V(480, 95) }, dark);
        r.RoundedRect(50, 30, 412, 90, 18, Raster.Linear(V(0, 30), V(0, 120), Color.FromHex(0xFFE27A), Color.FromHex(0xF2A52E)));
        r.RoundedRect(62, 40, 388, 70, 12, Raster.Linear(V(0, 40), V(0, 110), Color.FromHex(0xFFF3C4, 0.6f), Color.FromHex(0xFFFFFF, 0)));
        var rng = new Random(2);
        for (var i = 0; i < 10; i++)
        {
            var x = 30 + rng.Next(452);
            var y = 8 + rng.Next(144);
            // Drops stars that would land on the ribbon, so fewer than ten may appear. The size is
            // drawn only for stars that are kept, which shifts the later random positions.
            if (y is > 26 and < 124 && x is > 46 and < 466) continue;
            Star(r, x, y, 6 + rng.Next(5), Color.FromHex(0xFFF8D0));
        }
        return new Sprite("faixa-record", r.ToTexture("faixa-record"), 100f);
    }

    private static Sprite Placa()
    {
        var r = new Raster(128, 32);
        // A radius of 15 on a height of 30 turns both ends into semicircles.
        r.RoundedRect(1, 1, 126, 30, 15, Raster.Linear(V(0, 0), V(0, 32), Color.FromHex(0x1A2440, 0.5f), Color.FromHex(0x0C1224, 0.6f)));
        r.RoundedRect(4, 3, 120, 10, 5, Color.FromHex(0xFFFFFF, 0.08f));
        return new Sprite("placa", r.ToTexture("placa"), 100f);
    }

    private static void Star(Raster r, float cx, float cy, float rad, Color c)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts pointing straight up and turns 36 degrees per point. Even points use the full
            // radius and odd ones 0.45 of it, giving a five-pointed star.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var d = i % 2 == 0 ? rad : rad * 0.45f;
            pts[i] = V(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a));
        }
        r.Polygon(pts, c);
    }
}
