/*
 * Paints balloon sprites in code and keeps one per name for the life of the process. Get looks the
 * name up in a table of drawing methods and bakes through a lazy cache; BakeAll does the same for
 * many names in parallel. Bake lays down ropes, then the skin's drawing, then the basket, so later
 * layers cover the ends of earlier ones. The drawings share Envelope for the outline and Corpo for
 * filling it: a pattern gives a base colour from (u, v) or pixel position and Luz shades it.
 * Details painted after Corpo get no such light and bring their own gradients.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>
/// The shop's balloon skins, each painted by code once per process: an envelope with its own pattern,
/// soft light from the upper left, ropes and a wicker basket, so every skin flies as it is shown.
/// </summary>
public static class BalloonSkins
{
    /// <summary>
    /// The drawings mix positions relative to the envelope with fixed pixels (horns at y 24, basket
    /// at y 157), so changing the canvas size means revisiting them.
    /// </summary>
    public const int Largura = 144;
    public const int Altura = 192;
    /// <summary>Pixels per world unit: a skin is 0.96 x 1.28 world units.</summary>
    public const float PixelsPerUnit = 150f;
    /// <summary>The balloon a new player flies, worn until the stored choice is read (also the window's icon).</summary>
    public const string Inicial = "Azul";

    /// <summary>
    /// Holds Lazy values because GetOrAdd may run its factory on two threads at once; the spare
    /// Lazy is dropped unevaluated, and the picture is painted once.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Names are case-sensitive keys. The table is not changed after initialisation, which lets the
    /// threads of BakeAll read it without a lock.
    /// </summary>
    private static readonly Dictionary<string, Action<Raster, Envelope>> desenhos = new(StringComparer.Ordinal)
    {
        ["Azul"] = (r, e) => Monocromatico(r, e, 0x2F8CFF, 0x1C6BE0, 0xFFFFFF),
        ["Vermelho"] = (r, e) => Monocromatico(r, e, 0xF2384A, 0xCF2437, 0xFFD9DE),
        ["Verde"] = (r, e) => Monocromatico(r, e, 0x3CCB6D, 0x25A353, 0xE4FFD9),
        ["Amarelo"] = (r, e) => Monocromatico(r, e, 0xFFD23A, 0xF4AE12, 0xFF7A1A),
        ["Classico"] = Classico,
        ["Xadrez"] = Xadrez,
        ["ArcoIris"] = ArcoIris,
        ["Sol"] = Sol,
        ["Foguete"] = Foguete,
        ["Disco"] = Disco,
        ["Cargueiro"] = Cargueiro,
        ["Sonda"] = Sonda,
        ["Touro"] = Touro,
        ["Carneiro"] = Carneiro,
        ["Dragao"] = Dragao,
        ["Unicornio"] = Unicornio,
        ["Nebulosa"] = Nebulosa,
        ["Planeta"] = Planeta,
        ["Cometa"] = Cometa,
        ["Galaxia"] = Galaxia,
    };

    /// <summary>
    /// Asks about the design table, not the cache, so it starts no baking; "azul" is false where
    /// "Azul" is true.
    /// </summary>
    public static bool Existe(string nome) => desenhos.ContainsKey(nome);

    /// <summary>The skin's sprite, baked on first use.</summary>
    public static Sprite Get(string nome)
    {
        // Checked before the cache is touched, so an unknown name leaves no entry behind. Lazy
        // would otherwise store the failure and rethrow it on later calls.
        if (!desenhos.ContainsKey(nome)) throw new KeyNotFoundException($"No balloon design named \"{nome}\".");
        return cache.GetOrAdd(nome, n => new Lazy<Sprite>(() => Bake(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Bakes the given skins in parallel (each picture is independent).</summary>
    public static void BakeAll(IEnumerable<string> nomes) => Parallel.ForEach(nomes, n => Get(n));

    /// <summary>Paints a skin afresh, bypassing the cache (for measuring).</summary>
    internal static Sprite Bake(string nome)
    {
        var r = new Raster(Largura, Altura);
        // Centre (72, 68), radius 58 and a mouth of half-width 13 at y 140: the crown is at y 10,
        // and the body spans x 14 to 130.
        var e = new Envelope(72, 68, 58, 140, 13);
        // Order matters: the body hides what a drawing puts behind it, and the basket's skirt and
        // rim cover the mouth and the lower rope ends.
        Cordas(r, e);
        desenhos[nome](r, e);
        Cesto(r, e);
        return r.ToSprite("Balao" + nome, PixelsPerUnit);
    }

    // ---------- the envelope ----------

    /// <summary>Teardrop envelope: a circle above its centre, a cosine taper down to the mouth.</summary>
    internal readonly struct Envelope(float cx, float cy, float raio, float bocaY, float boca)
    {
        public readonly float Cx = cx, Cy = cy, R = raio, BocaY = bocaY, Boca = boca;
        public float Topo => Cy - R;

        /// <summary>
        /// Half the envelope's width in pixels at height y, or -1 above the crown and below the
        /// mouth, which Dentro reads as outside.
        /// </summary>
        public float MeiaLargura(float y)
        {
            if (y < Cy)
            {
                // Upper part, a circle: at y 39, d is -0.5 and the half-width is 58 * sqrt(0.75),
                // about 50.2. Returning at -1 also keeps the square root from a negative number.
                var d = (y - Cy) / R;
                return d <= -1 ? -1 : R * MathF.Sqrt(1 - d * d);
            }
            // Lower part: t runs from 0 at the centre to 1 at the mouth, so the width goes from 13
            // + 45 = 58 down to 13. Both halves give 58 at the centre, so the outline has no step.
            var t = (y - Cy) / (BocaY - Cy);
            return t > 1 ? -1 : Boca + (R - Boca) * MathF.Cos(t * MathF.PI / 2);
        }

        public bool Dentro(float x, float y)
        {
            var w = MeiaLargura(y);
            return w > 0 && MathF.Abs(x - Cx) <= w;
        }

        /// <summary>Across the envelope at that height, −1 (left edge) to 1.</summary>
        public float U(float x, float y) => Math.Clamp((x - Cx) / MathF.Max(1, MeiaLargura(y)), -1, 1);

        /// <summary>Down the envelope, 0 at the crown to 1 at the mouth.</summary>
        public float V(float y) => Math.Clamp((y - Topo) / (BocaY - Topo), 0, 1);
    }

    /// <summary>A pattern gives the base colour at a point: (u, v) on the envelope, (x, y) in pixels.</summary>
    private delegate Color Padrao(float u, float v, float x, float y);

    /// <summary>
    /// Fills the envelope by pattern, then light. The box reaches one pixel past the outline on
    /// each side; brilho scales the highlight alone, so 0 would remove the white spot but keep the
    /// shading.
    /// </summary>
    private static void Corpo(Raster r, Envelope e, Padrao padrao, float brilho = 1f)
        => r.Fill(e.Dentro, (x, y) =>
        {
            var u = e.U(x, y);
            var v = e.V(y);
            return Luz(padrao(u, v, x, y), u, v, brilho);
        }, e.Cx - e.R - 1, e.Topo - 1, e.Cx + e.R + 1, e.BocaY + 1);

    /// <summary>Round-body light from the upper left, a soft highlight and a darker rim.</summary>
    private static Color Luz(Color c, float u, float v, float brilho)
    {
        // Depth of a round surface facing the viewer: 1 in the middle, 0 at the edges. The clamp
        // guards the root against a u slightly beyond 1.
        var nz = MathF.Sqrt(MathF.Max(0, 1 - u * u));
        // Negative u (left) and small v (top) brighten. At u 0, v 0.45 the factor is 0.66 + 0.26 =
        // 0.92; the clamp may pass 1, so the channels are capped on the next line.
        var lum = Math.Clamp(0.66f + 0.26f * nz - 0.12f * u + 0.16f * (0.45f - v), 0.42f, 1.12f);
        var cor = new Color(MathF.Min(1, c.R * lum), MathF.Min(1, c.G * lum), MathF.Min(1, c.B * lum), c.A);
        // An elliptical spot centred on u -0.45, v 0.22. h is 1 there and falls to 0 at the
        // ellipse's edge; squaring it softens the border, and the centre is half white when brilho
        // is 1.
        var hx = (u + 0.45f) / 0.2f;
        var hy = (v - 0.22f) / 0.12f;
        var h = MathF.Max(0, 1 - hx * hx - hy * hy);
        if (h > 0) cor = Color.Lerp(cor, Color.White, 0.5f * brilho * h * h);
        var borda = MathF.Abs(u);
        // The rim starts at |u| 0.9 and blends up to 80% towards a dark shade of the unlit colour,
        // so it looks alike on the lit and shaded sides.
        if (borda > 0.9f) cor = Color.Lerp(cor, Escuro(c, 0.45f), (borda - 0.9f) / 0.1f * 0.8f);
        return cor;
    }

    private static Color Escuro(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
    private static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>Gore number at u for n gores (curved like panels on a sphere), and how close to a seam.</summary>
    private static int Gomo(float u, int n, out float costura)
    {
        // The arcsine makes gores narrower towards the edges. With n = 8, u 0 gives g 4, exactly
        // on a seam, so an even n puts a seam down the middle.
        var g = (MathF.Asin(u) / MathF.PI + 0.5f) * n;
        var i = (int)MathF.Floor(g);
        var f = g - i;
        costura = MathF.Min(f, 1 - f);
        // At u 1, g equals n and the floor would name a gore that does not exist; the clamp
        // returns it to the last one.
        return Math.Clamp(i, 0, n - 1);
    }

    /// <summary>
    /// Darkens to 86% within 0.06 of a gore's width on either side of a seam.
    /// </summary>
    private static Color Costura(Color c, float costura) => costura < 0.06f ? Escuro(c, 0.86f) : c;

    /// <summary>Deterministic little stars in cells of the given size.</summary>
    private static float Estrela(float x, float y, float celula, float chance)
    {
        // Each cell holds at most one star, and its hash alone decides presence, place and size,
        // so a skin comes out the same on each bake.
        var cx = (int)MathF.Floor(x / celula);
        var cy = (int)MathF.Floor(y / celula);
        var h = Hash(cx, cy);
        // The low byte is the draw: a chance of 0.45 keeps roughly 45% of the cells. The other
        // three bytes give x, y and radius.
        if ((h & 0xFF) / 255f > chance) return 0;
        // Keeps the star's centre between 20% and 80% of the cell, because a star is not drawn
        // into the neighbouring cell and would be cut at the border.
        var sx = (cx + 0.2f + 0.6f * ((h >> 8) & 0xFF) / 255f) * celula;
        var sy = (cy + 0.2f + 0.6f * ((h >> 16) & 0xFF) / 255f) * celula;
        var raio = 0.8f + 1.2f * ((h >> 24) & 0xFF) / 255f;
        var d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
        // Full strength out to 0.2 of the radius, then a linear fade to 0 at 1.2 radii, which
        // gives a soft edge.
        return Math.Clamp(1.2f - d / raio, 0, 1);
    }

    private static uint Hash(int a, int b)
    {
        // Mixes the cell coordinates by multiplication and shifts; the products are meant to wrap,
        // and negative cells are accepted.
        var h = (uint)(a * 73856093) ^ (uint)(b * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h;
    }

    // ---------- ropes and basket ----------

    private static void Cordas(Raster r, Envelope e)
    {
        var corda = Hex(0x5A4030);
        // Must match y0 in Cesto. The ropes end at this height, 15 and 5 pixels either side of the
        // centre, inside the basket's half-width of 17.
        var topoCesto = 157f;
        r.Line(new Vector2(e.Cx - e.Boca + 1, e.BocaY - 1), new Vector2(e.Cx - 15, topoCesto), 2f, corda);
        r.Line(new Vector2(e.Cx + e.Boca - 1, e.BocaY - 1), new Vector2(e.Cx + 15, topoCesto), 2f, corda);
        r.Line(new Vector2(e.Cx - 4, e.BocaY - 1), new Vector2(e.Cx - 5, topoCesto), 1.6f, corda);
        r.Line(new Vector2(e.Cx + 4, e.BocaY - 1), new Vector2(e.Cx + 5, topoCesto), 1.6f, corda);
        // The burner's glow just under the mouth.
        r.Circle(e.Cx, e.BocaY + 6, 5, Raster.Radial(new Vector2(e.Cx, e.BocaY + 6), 5, Hex(0xFFE9A0), Hex(0xFF8A1F).WithAlpha(0)));
    }

    private static void Cesto(Raster r, Envelope e)
    {
        // Skirt at the mouth.
        r.RoundedRect(e.Cx - e.Boca - 1, e.BocaY - 6, 2 * e.Boca + 2, 8, 3, Hex(0x3B2B26));
        var x0 = e.Cx - 17;
        var y0 = 157f;
        // The gradient's points use the same y0 and height as the rectangle, so the light and dark
        // ends fall on its top and bottom edges.
        r.RoundedRect(x0, y0, 34, 24, 5, Raster.Linear(new Vector2(0, y0), new Vector2(0, y0 + 24), Hex(0xC88A4E), Hex(0x8A552B)));
        for (var i = 1; i < 4; i++)
            r.Rect(x0 + 2, y0 + 6 * i, 30, 1.2f, Hex(0x7A4A25).WithAlpha(0.7f));
        // Four uprights at steps of 6.8 split the 34-pixel width into five equal parts.
        for (var i = 1; i < 5; i++)
            r.Rect(x0 + 6.8f * i, y0 + 4, 1.2f, 19, Hex(0xE2AE72).WithAlpha(0.45f));
        // Painted last and 2 pixels wider on each side, to cover the rope ends and the basket's
        // upper edge.
        r.RoundedRect(x0 - 2, y0 - 2, 38, 6, 3, Hex(0x6B4122));
    }

    // ---------- coloridos ----------

    private static void Monocromatico(Raster r, Envelope e, uint corA, uint corB, uint faixa)
    {
        Color a = Hex(corA), b = Hex(corB), f = Hex(faixa);
        Corpo(r, e, (u, v, _, _) =>
        {
            // The stripe returns before Costura, so seams do not cross it. Over a height of 130
            // pixels it runs from y 88 to about y 95.
            if (v > 0.6f && v < 0.655f) return f;
            var c = Gomo(u, 8, out var s) % 2 == 0 ? a : b;
            return Costura(c, s);
        });
    }

    // ---------- balonismo ----------

    private static void Classico(Raster r, Envelope e)
    {
        Color ver = Hex(0xE63946), bra = Hex(0xFBF5E6), ama = Hex(0xFFC93C), azul = Hex(0x1D3557);
        Corpo(r, e, (u, v, _, _) =>
        {
            // The first match wins. The yellow cap and the blue and yellow bands return flat
            // colours; gores and seams fill the rest.
            if (v < 0.12f) return ama;
            if (v > 0.56f && v < 0.64f) return azul;
            if (v >= 0.64f && v < 0.67f) return ama;
            var c = Gomo(u, 10, out var s) % 2 == 0 ? ver : bra;
            return Costura(c, s);
        });
    }

    private static void Xadrez(Raster r, Envelope e)
    {
        Color lar = Hex(0xFF8C2B), verde = Hex(0x1FB5A8), esc = Hex(0x26264A), bra = Hex(0xFFFFFF);
        Corpo(r, e, (u, v, _, _) =>
        {
            if (v >= 0.36f && v < 0.6f)
            {
                // The band is 0.24 high, giving three rows of 0.08. Adding row to gore before the
                // parity test shifts the colours by one square per row, which makes the chequers.
                var linha = (int)((v - 0.36f) / 0.08f);
                var g = Gomo(u, 12, out _);
                return (g + linha) % 2 == 0 ? esc : bra;
            }
            var c = v < 0.36f ? lar : verde;
            Gomo(u, 12, out var s);
            return Costura(c, s);
        });
    }

    private static void ArcoIris(Raster r, Envelope e)
    {
        Color[] cores = [Hex(0xFF4D5E), Hex(0xFF9A3C), Hex(0xFFE14D), Hex(0x4CD964), Hex(0x3FA9F5), Hex(0x8E5CF7)];
        // Arguments are evaluated left to right, so s is set by Gomo before Costura reads it.
        // Twelve gores run through the six colours twice.
        Corpo(r, e, (u, v, _, _) => Costura(cores[Gomo(u, 12, out var s) % cores.Length], s));
    }

    private static void Sol(Raster r, Envelope e)
    {
        Color ceu = Hex(0x5DC1FF), fundo = Hex(0x1F5FBF);
        Corpo(r, e, (u, v, _, _) =>
        {
            // The sky keeps its light colour down to v 0.55 and reaches the dark one at 0.85.
            var c = Color.Lerp(ceu, fundo, Math.Clamp((v - 0.55f) / 0.3f, 0, 1));
            Gomo(u, 10, out var s);
            return Costura(c, s);
        });
        var cx = e.Cx;
        var cy = e.Cy - 4;
        var raios = new Vector2[3];
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart. Each is a triangle with its base at radius 19 and its
            // tip at 35.
            var a = i * MathF.PI / 6;
            var b = 0.17f;
            raios[0] = new Vector2(cx + 19 * MathF.Cos(a - b), cy + 19 * MathF.Sin(a - b));
            raios[1] = new Vector2(cx + 35 * MathF.Cos(a), cy + 35 * MathF.Sin(a));
            raios[2] = new Vector2(cx + 19 * MathF.Cos(a + b), cy + 19 * MathF.Sin(a + b));
            r.Polygon(raios, Hex(i % 2 == 0 ? 0xFFB020u : 0xFFD84Au));
        }
        // Painted after the rays: its radius of 20 covers their bases at 19. The gradient's centre
        // sits up and left, in line with the body's light.
        r.Circle(cx, cy, 20, Raster.Radial(new Vector2(cx - 6, cy - 6), 26, Hex(0xFFF6B0), Hex(0xFFB31F)));
    }

    // ---------- naves ----------

    private static void Foguete(Raster r, Envelope e)
    {
        // Fins first, so the body overlaps their roots.
        r.Polygon([new(e.Cx - 40, 96), new(e.Cx - 62, 134), new(e.Cx - 28, 122)], Raster.Linear(new(0, 96), new(0, 134), Hex(0xFF5A5F), Hex(0xB81F2E)));
        r.Polygon([new(e.Cx + 40, 96), new(e.Cx + 62, 134), new(e.Cx + 28, 122)], Raster.Linear(new(0, 96), new(0, 134), Hex(0xFF5A5F), Hex(0xB81F2E)));
        Color prata = Hex(0xEEF2F7), ver = Hex(0xE63946), cinza = Hex(0xB7C2D0);
        Corpo(r, e, (u, v, _, _) =>
        {
            // The u * u term makes the nose's edge curve: it lies at v 0.24 in the middle and 0.29
            // at the sides.
            if (v < 0.24f + 0.05f * u * u) return ver;
            if (v > 0.8f) return ver;
            if (v > 0.74f) return cinza;
            Gomo(u, 6, out var s);
            // Panel lines take a fixed grey here instead of Costura's darker shade.
            return s < 0.03f ? cinza : prata;
        });
        // Porthole.
        var py = e.Cy + 6;
        r.Circle(e.Cx, py, 17, Hex(0x6C7A8E));
        r.Circle(e.Cx, py, 13, Raster.Radial(new Vector2(e.Cx - 4, py - 5), 16, Hex(0xBFF1FF), Hex(0x1D5FA8)));
        r.Ellipse(e.Cx - 5, py - 5, 4, 2.5f, Raster.Solid(Color.White.WithAlpha(0.8f)));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // Rivets at radius 15, midway on the frame between the glass at 13 and the outer edge
            // at 17.
            r.Circle(e.Cx + 15 * MathF.Cos(a), py + 15 * MathF.Sin(a), 1.3f, Hex(0xDDE3EA));
        }
    }

    private static void Disco(Raster r, Envelope e)
    {
        Color vidro = Hex(0x8CF5C8), vidroEsc = Hex(0x2BAE84), prata = Hex(0xC5CEDA), faixa = Hex(0x5D6778);
        Corpo(r, e, (u, v, _, _) =>
        {
            // The glass dome uses v / 0.34 so that its gradient ends exactly where the bright rim
            // begins.
            if (v < 0.34f) return Color.Lerp(vidro, vidroEsc, v / 0.34f);
            if (v < 0.37f) return Hex(0xE9EEF4);
            if (v > 0.5f && v < 0.62f) return faixa;
            Gomo(u, 8, out var s);
            return Costura(prata, s);
        });
        // Lights along the band.
        var y = e.Topo + (e.BocaY - e.Topo) * 0.56f;
        // Taken at v 0.56, the middle of the dark band, where the half-width is about 55.7; the
        // lights therefore follow the outline if the envelope changes.
        var w = e.MeiaLargura(y);
        for (var i = -3; i <= 3; i++)
        {
            // Sine spacing and cosine size imitate lamps around a round hull: the middle one has
            // radius 6, and the outermost about 2.7, close to the edge.
            var u = i / 3.6f;
            var x = e.Cx + MathF.Sin(u * MathF.PI / 2) * w * 0.95f;
            var cor = i % 2 == 0 ? Hex(0xFFE45C) : Hex(0x6FF3FF);
            var raio = 4.5f * MathF.Cos(u * MathF.PI / 2) + 1.5f;
            r.Circle(x, y, raio + 2, Raster.Radial(new Vector2(x, y), raio + 2, cor.WithAlpha(0.9f), cor.WithAlpha(0)));
            r.Circle(x, y, raio * 0.6f, Color.White);
        }
    }

    private static void Cargueiro(Raster r, Envelope e)
    {
        Color casco = Hex(0x8C9AAE), linha = Hex(0x5C687A), laranja = Hex(0xFF9F1C), escuro = Hex(0x2B2D42);
        Corpo(r, e, (u, v, x, y) =>
        {
            // Diagonal warning stripes: x + y is constant along each, and the colour changes when
            // the sum grows by 7.
            if (v > 0.62f && v < 0.72f) return ((int)MathF.Floor((x + y) / 7f) & 1) == 0 ? laranja : escuro;
            var g = Gomo(u, 8, out var s);
            // Splits the height into nine plates and keeps the position within one; the first 5%
            // of each becomes a horizontal line below. Gores 1, 4 and 7 get the lighter metal.
            var faixaV = v * 9 - MathF.Floor(v * 9);
            var c = g % 3 == 1 ? Hex(0x9AA8BB) : casco;
            if (s < 0.035f || faixaV < 0.05f) return linha;
            return c;
        });
        // A row of cabin windows.
        var wy = e.Topo + (e.BocaY - e.Topo) * 0.34f;
        for (var i = -2; i <= 2; i++)
        {
            var x = e.Cx + i * 15;
            r.RoundedRect(x - 5, wy - 4, 10, 8, 3, Hex(0x22324A));
            r.RoundedRect(x - 4, wy - 3, 8, 6, 2.5f, Raster.Linear(new(0, wy - 3), new(0, wy + 3), Hex(0x9FF3FF), Hex(0x3AA0D8)));
        }
    }

    private static void Sonda(Raster r, Envelope e)
    {
        // Solar wings and their struts behind the body.
        Color painel = Hex(0x2D5DA8), grade = Hex(0x7FB2FF);
        foreach (var lado in new[] { -1f, 1f })
        {
            // The panels cover x 2 to 24 and 120 to 142. The body, painted next, spans about x 14
            // to 130 at its widest, so it hides their inner parts.
            var x0 = lado < 0 ? 2f : Largura - 24f;
            r.Rect(lado < 0 ? 20 : Largura - 34, 66, 14, 3, Hex(0x9AA3AE));
            r.RoundedRect(x0, 52, 22, 32, 2, painel);
            for (var i = 1; i < 4; i++) r.Rect(x0, 52 + 8 * i, 22, 1, grade);
            r.Rect(x0 + 10.5f, 52, 1, 32, grade);
        }
        Color ouro = Hex(0xE8B84A), ouroEsc = Hex(0xB9821F);
        Corpo(r, e, (u, v, x, y) =>
        {
            // Warped sines give the look of creased foil. Their product stays within -1 to 1, so
            // the blend below runs from 0.1 to 0.9 and does not reach either pure colour.
            var dobra = MathF.Sin(x * 0.45f + MathF.Sin(y * 0.21f) * 2.2f) * MathF.Sin(y * 0.33f + x * 0.07f);
            return Color.Lerp(ouro, ouroEsc, 0.5f + 0.5f * dobra * 0.8f);
        }, 1.2f);
        // Dish on the front.
        var cy = e.Cy + 4;
        r.Circle(e.Cx, cy, 19, Hex(0xF3F5F8));
        r.Ring(e.Cx, cy, 14, 2, Hex(0xB9C1CC));
        r.Ring(e.Cx, cy, 8, 2, Hex(0xB9C1CC));
        r.Circle(e.Cx, cy, 3, Hex(0xE63946));
        // Antenna on the crown.
        r.Line(new Vector2(e.Cx, e.Topo + 4), new Vector2(e.Cx, 3), 2, Hex(0x9AA3AE));
        // The ball spans y 0.5 to 6.5, just inside the top of the canvas; a longer antenna would
        // be cut off.
        r.Circle(e.Cx, 3.5f, 3, Hex(0xFF5A5F));
    }

    // ---------- chifrudos ----------

    /// <summary>A curved horn from a base between b1 and b2 to a tip, bulging toward the outside.</summary>
    private static void Chifre(Raster r, Vector2 b1, Vector2 b2, Vector2 ponta, float curva, Color raiz, Color pontaCor)
    {
        const int n = 10;
        // The outline runs up one side in slots 0 to 9, through the tip in slot 10 and back down
        // the other side in 11 to 20, so the polygon does not cross itself.
        var pts = new Vector2[2 * n + 1];
        var meio = (b1 + b2) / 2;
        var eixo = ponta - meio;
        // The sign of curva picks the side of the bend, so a mirrored horn needs the opposite
        // sign. The tip must differ from the base's midpoint, or normalising gives NaN.
        var normal = Vector2.Normalize(new Vector2(-eixo.Y, eixo.X)) * curva;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            // Zero at the base and greatest, curva pixels, halfway up. Both sides get the same
            // shift, so the horn bends without growing thicker.
            var bojo = normal * MathF.Sin(t * MathF.PI) * 1f;
            pts[i] = Vector2.Lerp(b1, ponta, t) + bojo;
            pts[2 * n - i] = Vector2.Lerp(b2, ponta, t) + bojo;
        }
        pts[n] = ponta;
        r.Polygon(pts, Raster.Linear(meio, ponta, raiz, pontaCor));
    }

    private static void Olhos(Raster r, float cx, float cy, float afast, float raio, Color iris)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            var x = cx + s * afast;
            r.Circle(x, cy, raio + 1.5f, Hex(0x2A1B14).WithAlpha(0.5f));
            r.Circle(x, cy, raio, Color.White);
            // Iris and pupil shift down and right in both eyes alike, so the eyes look the same
            // way; mirroring the offset would cross them.
            r.Circle(x + 1, cy + 1, raio * 0.55f, iris);
            r.Circle(x + 1, cy + 1, raio * 0.3f, Hex(0x15100E));
            r.Circle(x - raio * 0.25f, cy - raio * 0.3f, raio * 0.22f, Color.White);
        }
    }

    private static void Touro(Raster r, Envelope e)
    {
        // Horns come before the body, which hides their bases. The tips reach x 4 and 140, near
        // the canvas edges.
        Chifre(r, new(e.Cx - 30, 24), new(e.Cx - 44, 36), new(e.Cx - 68, 6), 7, Hex(0xF6E9C8), Hex(0xB9A27A));
        Chifre(r, new(e.Cx + 30, 24), new(e.Cx + 44, 36), new(e.Cx + 68, 6), -7, Hex(0xF6E9C8), Hex(0xB9A27A));
        Color pelo = Hex(0xA8643A), peloEsc = Hex(0x7E4526);
        // A darker tuft covers the crown's middle half; below it the coat darkens with v, reaching
        // 60% of the way at the mouth.
        Corpo(r, e, (u, v, _, _) => v < 0.16f && MathF.Abs(u) < 0.5f ? Hex(0x6A3A20) : Color.Lerp(pelo, peloEsc, v * 0.6f), 0.7f);
        // Muzzle, nostrils, eyes.
        var my = e.Cy + 30;
        r.Ellipse(e.Cx, my, 28, 17, Raster.Linear(new(0, my - 17), new(0, my + 17), Hex(0xF2C29A), Hex(0xD99A6C)));
        r.Ellipse(e.Cx - 10, my + 2, 4, 5.5f, Raster.Solid(Hex(0x5A2E1A)));
        r.Ellipse(e.Cx + 10, my + 2, 4, 5.5f, Raster.Solid(Hex(0x5A2E1A)));
        Olhos(r, e.Cx, e.Cy - 6, 19, 8.5f, Hex(0x6B3B1C));
        // Brows slope down towards the middle, from 19 pixels above the centre to 16, which gives
        // the frown.
        r.Line(new(e.Cx - 28, e.Cy - 19), new(e.Cx - 12, e.Cy - 16), 3, Hex(0x4A2614));
        r.Line(new(e.Cx + 28, e.Cy - 19), new(e.Cx + 12, e.Cy - 16), 3, Hex(0x4A2614));
    }

    private static void Carneiro(Raster r, Envelope e)
    {
        Color la = Hex(0xF7EFDF), laSombra = Hex(0xDCCDB2);
        Corpo(r, e, (u, v, x, y) =>
        {
            // Curly wool: little round tufts in staggered rows.
            var sy = y / 8f;
            // Odd rows move by half a tuft, so the 8-pixel tufts interlock like bricks.
            var sx = x / 8f + (((int)MathF.Floor(sy)) & 1) * 0.5f;
            var fx = sx - MathF.Floor(sx) - 0.5f;
            var fy = sy - MathF.Floor(sy) - 0.5f;
            // The squared distance from the tuft's centre sets the shade: 0 in the middle, 0.8
            // halfway along an edge, and clamped to 1 at the corners.
            return Color.Lerp(la, laSombra, Math.Clamp((fx * fx + fy * fy) * 3.2f, 0, 1));
        }, 0.6f);
        // Face.
        var fy = e.Cy + 18;
        r.Ellipse(e.Cx, fy, 24, 30, Raster.Linear(new(0, fy - 30), new(0, fy + 30), Hex(0x5C4A42), Hex(0x3C2E29)));
        Olhos(r, e.Cx, fy - 8, 10, 6, Hex(0xC98B2B));
        r.Ellipse(e.Cx, fy + 16, 7, 4, Raster.Solid(Hex(0x2A1F1B)));
        // Curled horns on both sides.
        foreach (var s in new[] { -1f, 1f })
        {
            var hx = e.Cx + s * 40;
            var hy = e.Cy - 16;
            // Painted over the wool and the face; the two rings and the centre dot stand in for a
            // spiral.
            r.Circle(hx, hy, 19, Raster.Radial(new Vector2(hx - 4, hy - 4), 22, Hex(0xE2B878), Hex(0xA87436)));
            r.Ring(hx, hy, 14, 3, Hex(0x8C5C26));
            r.Ring(hx, hy, 8, 3, Hex(0x8C5C26));
            r.Circle(hx, hy, 3, Hex(0x8C5C26));
        }
    }

    private static void Dragao(Raster r, Envelope e)
    {
        // Ridge spikes over the crown.
        for (var i = -3; i <= 3; i++)
        {
            // Seven spikes fan out from straight up in steps of 0.32 radians, about 18 degrees,
            // reaching 55 degrees to each side.
            var a = -MathF.PI / 2 + i * 0.32f;
            var bx = e.Cx + e.R * MathF.Cos(a);
            var by = e.Cy + e.R * MathF.Sin(a);
            var tx = e.Cx + (e.R + 9) * MathF.Cos(a);
            var ty = e.Cy + (e.R + 9) * MathF.Sin(a);
            // A vector along the circle's tangent, 6 pixels long, which makes the base 12 wide.
            // The body painted later covers the part inside the outline.
            var px = -MathF.Sin(a) * 6;
            var py = MathF.Cos(a) * 6;
            r.Polygon([new(bx - px, by - py), new(tx, ty), new(bx + px, by + py)], Hex(0xFF8A3D));
        }
        Chifre(r, new(e.Cx - 22, 18), new(e.Cx - 32, 26), new(e.Cx - 44, 2), 4, Hex(0xFFF4D6), Hex(0xD9C08C));
        Chifre(r, new(e.Cx + 22, 18), new(e.Cx + 32, 26), new(e.Cx + 44, 2), -4, Hex(0xFFF4D6), Hex(0xD9C08C));
        Color verde = Hex(0x3DBE63), escama = Hex(0x2C9A4D), barriga = Hex(0xC9F08A);
        Corpo(r, e, (u, v, x, y) =>
        {
            var bx = (x - e.Cx) / 25f;
            var by = (y - (e.Cy + 40)) / 42f;
            // Inside an ellipse of radii 25 and 42 below the centre the belly replaces the scales,
            // with stripes about 6 pixels high (130 / 22).
            if (bx * bx + by * by < 1)
                return ((int)(v * 22) & 1) == 0 ? barriga : Hex(0xB2DE70);
            var sx = x / 9f;
            // Alternate columns move down half a scale, so that the rows interlock.
            var sy = y / 7f + (((int)MathF.Floor(sx)) & 1) * 0.5f;
            var fx = sx - MathF.Floor(sx) - 0.5f;
            var fy = sy - MathF.Floor(sy);
            // Each scale is widest at the top of its cell and ends in a rounded point 0.7 of the
            // way down; what lies outside takes the darker green.
            return fx * fx * 4 + fy * fy < 0.5f ? verde : escama;
        });
        // Slit-pupil eyes and nostrils.
        foreach (var s in new[] { -1f, 1f })
        {
            var x = e.Cx + s * 18;
            var y = e.Cy - 8;
            r.Ellipse(x, y, 10, 8, Raster.Radial(new Vector2(x - 2, y - 2), 11, Hex(0xFFF38A), Hex(0xF2B21B)));
            r.Ellipse(x, y, 2.2f, 7, Raster.Solid(Hex(0x1B1410)));
            r.Circle(x - 4, y - 3, 1.8f, Color.White);
            r.Ellipse(e.Cx + s * 7, e.Cy + 18, 2.5f, 3.5f, Raster.Solid(Hex(0x1F5A31)));
        }
    }

    private static void Unicornio(Raster r, Envelope e)
    {
        Color branco = Hex(0xFFF7FC), rosa = Hex(0xFFC9E6);
        Corpo(r, e, (u, v, _, _) => Color.Lerp(branco, rosa, Math.Clamp(v * 1.1f - 0.1f, 0, 1)), 0.8f);
        // Mane: pastel curls down the left side.
        Color[] juba = [Hex(0xFF8FC7), Hex(0xB892FF), Hex(0x7FDBFF), Hex(0xFFD36E)];
        for (var i = 0; i < 9; i++)
        {
            // Starts just left of the crown and goes anticlockwise by 0.2 radians per curl, so the
            // ninth ends slightly below the centre on the left. Radius and distance shrink along
            // the way.
            var a = -MathF.PI / 2 - 0.15f - i * 0.2f;
            var rr = e.R - 4 - i * 0.6f;
            var x = e.Cx + rr * MathF.Cos(a);
            var y = e.Cy + rr * MathF.Sin(a);
            r.Circle(x, y, 11 - i * 0.55f, Raster.Radial(new Vector2(x - 3, y - 3), 13, Color.Lerp(juba[i % 4], Color.White, 0.35f), juba[i % 4]));
        }
        // Golden spiral horn on the crown.
        var baseY = e.Topo + 16;
        r.Polygon([new(e.Cx - 9, baseY), new(e.Cx + 1, 0), new(e.Cx + 9, baseY)], Raster.Linear(new(e.Cx - 9, 0), new(e.Cx + 9, 0), Hex(0xFFE27A), Hex(0xE8A317)));
        for (var i = 1; i < 4; i++)
        {
            var y = baseY - i * 4.5f;
            // The horn narrows to a tip at y 0, so its half-width at y is 9 * y / baseY: at y 21.5
            // of 26 that is about 7.4. Moving the tip would break this fit.
            var w = 9 * (y / baseY);
            r.Line(new(e.Cx - w, y + 1.5f), new(e.Cx + w, y - 1.5f), 1.3f, Hex(0xC4800E));
        }
        // Happy closed eyes and cheeks.
        foreach (var s in new[] { -1f, 1f })
        {
            var x = e.Cx + s * 17;
            var y = e.Cy + 2;
            for (var k = 0; k < 6; k++)
            {
                // Angles from pi to 2 pi have a negative sine, which is up on the canvas, so six
                // short lines form an arch: a closed, smiling eye.
                var a0 = MathF.PI + k * MathF.PI / 6;
                var a1 = MathF.PI + (k + 1) * MathF.PI / 6;
                r.Line(new(x + 7 * MathF.Cos(a0), y + 5 * MathF.Sin(a0)), new(x + 7 * MathF.Cos(a1), y + 5 * MathF.Sin(a1)), 2.4f, Hex(0x5B3A6B));
            }
            r.Ellipse(x + s * 4, y + 11, 7, 4, Raster.Solid(Hex(0xFF7FB6).WithAlpha(0.55f)));
        }
    }

    // ---------- space adventure ----------

    private static Color Ceu(float x, float y, Color fundo, float chance)
    {
        // Stars lie in 11-pixel cells, and chance is the share of cells that hold one. Estrela's
        // strength doubles as the blend towards white.
        var s = Estrela(x, y, 11, chance);
        return s > 0 ? Color.Lerp(fundo, Hex(0xFFFFFF), s) : fundo;
    }

    private static void Nebulosa(Raster r, Envelope e)
    {
        Color fundo = Hex(0x1E1757), fundo2 = Hex(0x3B1D6E), magenta = Hex(0xFF4FB8), ciano = Hex(0x43E0FF);
        Corpo(r, e, (u, v, x, y) =>
        {
            var c = Color.Lerp(fundo, fundo2, v);
            // Cloud strength falls linearly to 0 at 34 pixels from its centre, and the sine
            // ripples it between 0.4 and 1 of that value.
            var n1 = MathF.Max(0, 1 - Dist(x, y, e.Cx - 14, e.Cy - 10) / 34) * (0.7f + 0.3f * MathF.Sin(x * 0.3f + y * 0.2f));
            var n2 = MathF.Max(0, 1 - Dist(x, y, e.Cx + 18, e.Cy + 20) / 30) * (0.7f + 0.3f * MathF.Sin(x * 0.25f - y * 0.3f));
            c = Color.Lerp(c, magenta, n1 * 0.75f);
            c = Color.Lerp(c, ciano, n2 * 0.7f);
            // Stars go on last, so they shine through the clouds at full white.
            return Ceu(x, y, c, 0.45f);
        }, 0.6f);
    }

    private static void Planeta(Raster r, Envelope e)
    {
        Color fundo = Hex(0x0F1D4A), fundo2 = Hex(0x1C2F6E);
        Corpo(r, e, (u, v, x, y) => Ceu(x, y, Color.Lerp(fundo, fundo2, v), 0.5f), 0.5f);
        var px = e.Cx + 4;
        var py = e.Cy + 6;
        const float inclinacao = -0.35f;
        var (sin, cos) = MathF.SinCos(inclinacao);
        bool Anel(float x, float y, bool frente)
        {
            var dx = x - px;
            var dy = y - py;
            // Turns the point into the ring's own axes, where the tilted ring is an upright
            // ellipse that can be tested with plain squares.
            var rx = dx * cos + dy * sin;
            var ry = -dx * sin + dy * cos;
            var q = rx * rx / (44f * 44f) + ry * ry / (11f * 11f);
            var qi = rx * rx / (31f * 31f) + ry * ry / (6.5f * 6.5f);
            // Inside the 44 by 11 ellipse, outside the 31 by 6.5 hole, and on the requested half:
            // ry above 0 is the near side.
            return q <= 1 && qi >= 1 && (ry > 0) == frente;
        }
        var anel = Raster.Linear(new(px - 44, 0), new(px + 44, 0), Hex(0xFFE3A8), Hex(0xE08A4A));
        // Far half, planet, near half: this order makes the ring pass behind and then in front.
        // The tilted ring reaches about 41.5 by 18.3 pixels from its centre, within the box; a
        // steeper tilt needs a taller one.
        r.Fill((x, y) => Anel(x, y, false), anel, px - 46, py - 24, px + 46, py + 24);
        r.Fill((x, y) => Dist(x, y, px, py) <= 23, (x, y) =>
        {
            var faixa = MathF.Sin((y - py) * 0.42f + MathF.Sin((x - px) * 0.1f));
            var c = Color.Lerp(Hex(0xFF9E5E), Hex(0xE8614A), 0.5f + 0.5f * faixa);
            // This fill bypasses Luz, so the planet gets its own light from the upper left. The
            // factor can reach 1.1, hence the cap on each channel.
            var luz = Math.Clamp(1.15f - Dist(x, y, px - 9, py - 9) / 40, 0.55f, 1.1f);
            return new Color(MathF.Min(1, c.R * luz), MathF.Min(1, c.G * luz), MathF.Min(1, c.B * luz));
        }, px - 24, py - 24, px + 24, py + 24);
        r.Fill((x, y) => Anel(x, y, true), anel, px - 46, py - 24, px + 46, py + 24);
        r.Circle(e.Cx - 30, e.Cy - 28, 6, Raster.Radial(new(e.Cx - 32, e.Cy - 30), 7, Hex(0xD7F3FF), Hex(0x6C9FD8)));
    }

    private static void Cometa(Raster r, Envelope e)
    {
        Color fundo = Hex(0x0E2A5C), fundo2 = Hex(0x1B4E91);
        var cabeca = new Vector2(e.Cx + 20, e.Cy - 22);
        var cauda = new Vector2(e.Cx - 40, e.Cy + 40);
        Corpo(r, e, (u, v, x, y) =>
        {
            var c = Ceu(x, y, Color.Lerp(fundo, fundo2, v), 0.4f);
            // The tail: brightest along its axis, fading away from the head.
            var p = new Vector2(x, y);
            var eixo = cauda - cabeca;
            // Position along the tail: 0 at the head, 1 at the far end, clamped so that points
            // beyond either end count as that end.
            var t = Math.Clamp(Vector2.Dot(p - cabeca, eixo) / eixo.LengthSquared(), 0, 1);
            // Widens from 3 to 19 pixels. The constant 3 also keeps the division below from
            // meeting zero at the head.
            var largura = 3 + 16 * t;
            var d = Raster.DistanceToSegment(p, cabeca, cauda);
            // Fades both across and along the tail: on the axis halfway down, k is 0.5 and the
            // blend 0.45.
            var k = MathF.Max(0, 1 - d / largura) * (1 - t);
            return Color.Lerp(c, Hex(0x9BEBFF), k * 0.9f);
        }, 0.5f);
        r.Circle(cabeca.X, cabeca.Y, 13, Raster.Radial(cabeca, 13, Hex(0xFFFFFF), Hex(0x7FE3FF).WithAlpha(0)));
        r.Circle(cabeca.X, cabeca.Y, 5.5f, Hex(0xFFFFFF));
    }

    private static void Galaxia(Raster r, Envelope e)
    {
        Color fundo = Hex(0x150E2E), violeta = Hex(0x7B4DFF), rosa = Hex(0xFF7AD9);
        Corpo(r, e, (u, v, x, y) =>
        {
            var dx = x - e.Cx;
            // Stretching y before measuring distance flattens the galaxy to 0.8 of its width.
            var dy = (y - e.Cy) * 1.25f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dy, dx);
            // 2 * a gives two arms, and the distance term winds them into a spiral. Negative
            // cosines are cut to 0, the cube narrows the arms, and the exponential fades them
            // outwards.
            var braco = MathF.Pow(MathF.Max(0, MathF.Cos(2 * a - d * 0.16f)), 3) * MathF.Exp(-d / 34);
            var nucleo = MathF.Exp(-d / 7);
            var c = Ceu(x, y, fundo, 0.35f);
            c = Color.Lerp(c, violeta, Math.Clamp(braco * 1.3f, 0, 1));
            // Squaring braco keeps the pink to the brightest middle of each arm, inside the wider
            // violet.
            c = Color.Lerp(c, rosa, Math.Clamp(braco * braco * 1.5f, 0, 1));
            // The core is blended last to cover the arms and stars where they meet. At the centre
            // nucleo is 1, and 1.4 clamps to the full core colour.
            return Color.Lerp(c, Hex(0xFFF4FB), Math.Clamp(nucleo * 1.4f, 0, 1));
        }, 0.45f);
    }

    /// <summary>
    /// Plain distance in pixels, used for the nebula's clouds and the planet's disc and light.
    /// </summary>
    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
