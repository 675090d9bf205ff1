/*
 * Paints the course's spikes, coins, editor controls and finish banner, and synthesises its crash
 * and coin sounds. Spikes and selection frames vary in size, so they are cached by exact
 * dimensions; the other pictures and the sounds are single Lazy values. PreAquecer requests these
 * same entries early from worker threads, and anything not yet baked is made on first use. Sizes
 * arrive in world units, and the bakers convert them to pixels with a scale that they also pass to
 * ToSprite, so sprites come out at the requested size.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>
/// Pictures and sounds of the course: serrated steel spikes with a red warning edge, shining coins,
/// the editor's selection frame and delete control, the finish banner; the crash and coin sounds.
/// Each is baked once per process.
/// </summary>
public static class SpikeArt
{
    /// <summary>Teeth stick out this far (world units) beyond the bar's hit box, above and below.</summary>
    public const float Dentes = 0.08f;

    private static readonly Color AcoClaro = Color.FromHex(0xEEF3F7);
    private static readonly Color AcoMedio = Color.FromHex(0xA9B4BF);
    private static readonly Color AcoEscuro = Color.FromHex(0x4E5964);
    private static readonly Color Contorno = Color.FromHex(0x2A1014);
    private static readonly Color Vermelho = Color.FromHex(0xE5283A);
    private static readonly Color VermelhoEscuro = Color.FromHex(0x8E0F1E);
    private static readonly Color Amarelo = Color.FromHex(0xFFD23F);

    // Lazy values, so two threads asking for one picture bake it once.
    private static readonly ConcurrentDictionary<(int, float, float), Lazy<Sprite>> espinhos = new();

    /// <summary>
    /// pontas picks the design: 1 for a wall spike, 2 for a free bar, 3 for a turning one. The
    /// floats in the key are compared exactly, so lengths differing by a rounding error are baked
    /// separately. Entries are never removed.
    /// </summary>
    private static Sprite Espinho(int pontas, float comprimento, float espessura)
        => espinhos.GetOrAdd((pontas, comprimento, espessura),
            k => new Lazy<Sprite>(() => BakeBarra(k.Item2, k.Item3, k.Item1), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>A wall spike: base plate with warning stripes on the left, tip to the right (flip it for the right wall).</summary>
    public static Sprite Parede(float comprimento, float espessura) => Espinho(1, comprimento, espessura);

    /// <summary>A free bar pointed at both ends.</summary>
    public static Sprite Barra(float comprimento, float espessura) => Espinho(2, comprimento, espessura);

    /// <summary>A turning bar: pointed at both ends, with a red bolt in the middle.</summary>
    public static Sprite Giratorio(float comprimento, float espessura) => Espinho(3, comprimento, espessura);

    /// <summary>
    /// 0 until the first PreAquecer call, then 1 for the rest of the process.
    /// </summary>
    private static int preAquecido;

    /// <summary>Bakes every picture and sound of the course on worker threads (the spikes of <paramref name="curso"/>).</summary>
    public static void PreAquecer(Content.CursoDef curso)
    {
        // Exchange returns the previous value, so even with simultaneous calls only one goes on. A
        // later call with a different course does nothing, and that course's spikes are then baked
        // when first asked for.
        if (Interlocked.Exchange(ref preAquecido, 1) == 1) return;
        // A set, so spikes with the same design and length cost one task however often the course
        // repeats them.
        var pedidos = new HashSet<(int, float)>();
        foreach (var seg in curso.Segmentos)
            foreach (var e in seg.Espinhos)
            {
                var forma = Content.Forma.De(e);
                // The number must equal, bit for bit, the length later passed to Parede, Barra or
                // Giratorio, or the early bake goes unused. Wall spikes take theirs from the
                // shape's half extent: 0.75 gives 1.5.
                pedidos.Add(e.Tipo switch
                {
                    Content.TipoEspinho.ParedeEsquerda or Content.TipoEspinho.ParedeDireita => (1, forma.MeiaExtensao.X * 2),
                    Content.TipoEspinho.Barra => (2, e.Comprimento),
                    _ => (3, e.Comprimento),
                });
            }
        foreach (var (pontas, comprimento) in pedidos)
            Task.Run(() => Espinho(pontas, comprimento, Content.CourseData.Espessura));
        // Frame is also keyed by exact size, so this helps only callers that arrive at the same
        // two floats.
        var quadro = new Vector2(2 * Content.CourseData.Parede - 0.2f, curso.DistanciaEntreEspinhos - 0.3f);
        Task.Run(() => _ = Frame(quadro.X, quadro.Y));
        // Reading a property into a discard is what sets off its Lazy. The three pictures share
        // one task and are baked in turn.
        Task.Run(() => { _ = Moeda; _ = Deletar; _ = FimFase; });
        Task.Run(() => { _ = Batida; _ = SomMoeda; });
    }

    /// <summary>
    /// Draws one spike from back to front: tint, teeth, bar, points, then the fittings of its kind.
    /// The figures in the comments below assume a length of 2 and a thickness of 0.3, which give
    /// 100 pixels per unit, a raster of 200 by 46, meio 23 and meiaBarra 9.3.
    /// </summary>
    private static Sprite BakeBarra(float comprimento, float espessura, int pontas)
    {
        var alto = espessura + 2 * Dentes;
        // 100 pixels per unit up to a length of 2.5; beyond that the scale drops to hold the width
        // near 250 pixels, so a length of 5 gets 50.
        var ppu = MathF.Min(100f, 250f / comprimento);
        var w = Math.Max(16, (int)MathF.Ceiling(comprimento * ppu));
        var h = Math.Max(8, (int)MathF.Ceiling(alto * ppu));
        var r = new Raster(w, h);
        var meio = h / 2f;
        var meiaBarra = espessura * ppu / 2 * 0.62f;
        // The bar's half height is 0.31 of the thickness and this adds 0.19, together one half,
        // plus Dentes. The tips therefore just touch the picture's edge: 9.3 + 13.7 = 23. Change
        // one factor and the other must follow, or the teeth are cut off or fall short.
        var dente = Dentes * ppu + espessura * ppu * 0.19f;
        // The point's length follows the thickness but is capped at 0.32 of the width, so two
        // points still leave at least 0.36 for the bar. Here the cap applies: 64 rather than 66.
        var ponta = MathF.Min(w * 0.32f, espessura * ppu * 2.2f);
        var x0 = pontas >= 2 ? ponta : 0f;
        var x1 = w - ponta;

        // A dark red glow behind everything: the warning tint that reads at a glance.
        var brilho = new Vector2[]
        {
            new(pontas >= 2 ? 0 : 0, meio), new(x0, 0.5f), new(x1, 0.5f), new(w, meio), new(x1, h - 0.5f), new(x0, h - 0.5f),
        };
        // With one point x0 is 0, so the left corners line up and that side is flat against the
        // wall. The later shapes cover most of this tint, leaving it visible mainly between the
        // teeth.
        r.Polygon(brilho, Vermelho.WithAlpha(0.28f));

        // Teeth along both edges.
        var passo = MathF.Max(6f, espessura * ppu * 0.55f);
        // Only whole teeth are placed. With x0 = 64, x1 = 136 and a step of 16.5 they start at
        // 68.95, 85.45, 101.95 and 118.45; a fifth would pass x1. The minimum step of 6 keeps thin
        // bars from getting teeth too fine to see.
        for (var x = x0 + passo * 0.3f; x + passo <= x1 + 0.5f; x += passo)
        {
            // The base sits 1 pixel inside the bar, which is drawn later and hides the join.
            var cima = new Vector2[] { new(x, meio - meiaBarra + 1), new(x + passo / 2, meio - meiaBarra - dente), new(x + passo, meio - meiaBarra + 1) };
            var baixo = new Vector2[] { new(x, meio + meiaBarra - 1), new(x + passo / 2, meio + meiaBarra + dente), new(x + passo, meio + meiaBarra - 1) };
            r.Polygon(cima, Raster.Linear(new Vector2(0, meio - meiaBarra - dente), new Vector2(0, meio), AcoClaro, AcoMedio));
            r.Polygon(baixo, Raster.Linear(new Vector2(0, meio), new Vector2(0, meio + meiaBarra + dente), AcoMedio, AcoEscuro));
        }

        // The bar, with a red edge line.
        r.Rect(x0, meio - meiaBarra - 1.5f, x1 - x0, 2 * meiaBarra + 3, Contorno);
        r.Rect(x0, meio - meiaBarra, x1 - x0, 2 * meiaBarra,
            Raster.Linear(new Vector2(0, meio - meiaBarra), new Vector2(0, meio + meiaBarra), AcoClaro, AcoEscuro));
        r.Rect(x0, meio + meiaBarra - 2f, x1 - x0, 2f, VermelhoEscuro);

        // Sharp points.
        Ponta(r, x1, w, meio, meiaBarra * 1.6f);
        // The base is 1.6 times the bar's half height, so the point flares out like an arrowhead.
        // Ponta works in either direction, here from x0 back to 0.
        if (pontas >= 2) Ponta(r, x0, 0, meio, meiaBarra * 1.6f);

        if (pontas == 1)
        {
            // Base plate with warning stripes where the bar meets the wall.
            var bw = MathF.Min(w * 0.18f, espessura * ppu * 1.4f);
            r.RoundedRect(0, 0.5f, bw, h - 1, 3, Contorno);
            r.RoundedRect(1.5f, 2f, bw - 3, h - 4, 2, Amarelo);
            // Stripes lean right by the full height, so the first must start at -h to fill the
            // plate's upper left corner. A width of 3.5 in a step of 7 gives equal dark and
            // yellow.
            for (var s = -h; s < bw; s += 7)
            {
                var sx = s;
                var faixa = new Vector2[] { new(sx, h - 2f), new(sx + 3.5f, h - 2f), new(sx + 3.5f + h, 2f), new(sx + h, 2f) };
                // Clipped 1.5 pixels inside the plate, because the slanted ends would otherwise
                // run out over the bar.
                ClipPolygon(r, faixa, 1.5f, bw - 1.5f, Contorno);
            }
        }
        else if (pontas == 3)
        {
            var c = w / 2f;
            r.Circle(c, meio, meiaBarra * 1.9f, Contorno);
            r.Circle(c, meio, meiaBarra * 1.6f, Raster.Radial(new Vector2(c - 2, meio - 2), meiaBarra * 1.6f, Color.FromHex(0xFF6B6B), VermelhoEscuro));
            r.Circle(c, meio, meiaBarra * 0.55f, AcoClaro);
        }
        else
        {
            // Rivets at one and three quarters of the straight part, 82 and 118 in the example,
            // leaving the middle clear, unlike the turning bar with its central bolt.
            var a = x0 + (x1 - x0) * 0.25f;
            var b = x0 + (x1 - x0) * 0.75f;
            foreach (var cx in new[] { a, b })
            {
                r.Circle(cx, meio, meiaBarra * 0.75f, Contorno);
                r.Circle(cx, meio, meiaBarra * 0.55f, Vermelho);
            }
        }
        // The invariant culture keeps a point as the decimal mark in the name on any system.
        // Passing ppu brings the sprite back to the requested length, give or take the rounding up
        // to whole pixels.
        return r.ToSprite("espinho_" + pontas + "_" + comprimento.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), ppu);
    }

    /// <summary>
    /// Builds a point from four triangles sharing one tip: an outline 1.5 pixels larger at the
    /// base, the steel body, a highlight above the centre line, and a red end. baseX may lie on
    /// either side of tipX.
    /// </summary>
    private static void Ponta(Raster r, float baseX, float tipX, float meio, float meia)
    {
        Span<Vector2> contorno = stackalloc Vector2[] { new(baseX, meio - meia - 1.5f), new(tipX, meio), new(baseX, meio + meia + 1.5f) };
        r.Polygon(contorno, Contorno);
        Span<Vector2> corpo = stackalloc Vector2[] { new(baseX, meio - meia), new(tipX, meio), new(baseX, meio + meia) };
        r.Polygon(corpo, Raster.Linear(new Vector2(0, meio - meia), new Vector2(0, meio + meia), AcoClaro, AcoEscuro));
        Span<Vector2> luz = stackalloc Vector2[] { new(baseX, meio - meia * 0.6f), new(tipX, meio), new(baseX, meio - meia * 0.1f) };
        r.Polygon(luz, Color.White.WithAlpha(0.7f));
        // A quarter of the way back from the tip the body is a quarter of its base height, so the
        // red end fits its edges exactly. From a base at 136 to a tip at 200, it starts at 184.
        Span<Vector2> sangue = stackalloc Vector2[] { new(tipX + (baseX - tipX) * 0.25f, meio - meia * 0.25f), new(tipX, meio), new(tipX + (baseX - tipX) * 0.25f, meio + meia * 0.25f) };
        r.Polygon(sangue, Vermelho.WithAlpha(0.85f));
    }

    private static void ClipPolygon(Raster r, ReadOnlySpan<Vector2> pts, float minX, float maxX, Color c)
    {
        // Copied to an array because a lambda cannot capture a span.
        var arr = pts.ToArray();
        r.Fill((x, y) => x >= minX && x <= maxX && Dentro(arr, x, y), Raster.Solid(c), minX - 1, 0, maxX + 1, r.Height);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray going right from the point, and an odd
    /// count means inside. In a square from 0 to 4, the point (2, 2) crosses only the edge at x =
    /// 4, so it is inside.
    /// </summary>
    private static bool Dentro(Vector2[] poly, float x, float y)
    {
        var inside = false;
        // j trails i and starts at the last corner, which brings in the closing edge. The first
        // comparison drops edges that do not span y, including horizontal ones, so the division
        // never meets a zero height, and a corner shared by two edges is not counted twice.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > y) != (poly[j].Y > y) && x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static readonly Lazy<Sprite> moeda = new(() =>
    {
        const int s = 72;
        var r = new Raster(s, s);
        var c = s / 2f;
        r.Circle(c, c, 34, Color.FromHex(0x7A4A00));
        r.Circle(c, c, 32, Raster.Radial(new Vector2(c - 10, c - 12), 40, Color.FromHex(0xFFF3A6), Color.FromHex(0xE09A00)));
        r.Ring(c, c, 25, 3, Color.FromHex(0xB87400).WithAlpha(0.9f));
        // A raised star in the middle.
        Span<Vector2> estrela = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var raio = i % 2 == 0 ? 15f : 6.5f;
            estrela[i] = new Vector2(c + raio * MathF.Cos(ang), c + raio * MathF.Sin(ang));
        }
        r.Polygon(estrela, Color.FromHex(0xFFE45C));
        r.Ellipse(c - 11, c - 13, 9, 5, Raster.Solid(Color.White.WithAlpha(0.75f)));
        // Glints.
        r.Line(new Vector2(c + 16, c - 26), new Vector2(c + 16, c - 12), 2.2f, Color.White.WithAlpha(0.9f));
        // Crosses the vertical line at its middle, (52, 17), to make a four-pointed sparkle on the
        // upper right rim.
        r.Line(new Vector2(c + 9, c - 19), new Vector2(c + 23, c - 19), 2.2f, Color.White.WithAlpha(0.9f));
        // 72 pixels over 0.5 units is 144 pixels per unit, which makes the sprite half a unit wide
        // whatever s is.
        return r.ToSprite("moeda", s / 0.5f);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A gold coin half a unit across.</summary>
    public static Sprite Moeda => moeda.Value;

    private static readonly ConcurrentDictionary<(float, float), Lazy<Sprite>> frames = new();

    /// <summary>The editor's selection frame around a segment (translucent panel, bright dashed border).</summary>
    public static Sprite Frame(float largura, float altura) => frames.GetOrAdd((largura, altura),
        k => new Lazy<Sprite>(() => BakeFrame(k.Item1, k.Item2), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static Sprite BakeFrame(float largura, float altura)
    {
        var k = (Item1: largura, Item2: altura);
        // At most 60 pixels per unit, less once the longer side passes about 4.17 units: 4 by 2
        // gives 240 by 120 pixels, 5 by 2 gives 250 by 100.
        var ppu = MathF.Min(60f, 250f / MathF.Max(k.Item1, k.Item2));
        var w = (int)MathF.Ceiling(k.Item1 * ppu);
        var h = (int)MathF.Ceiling(k.Item2 * ppu);
        var r = new Raster(w, h);
        r.RoundedRect(1, 1, w - 2, h - 2, 10, Color.FromHex(0x38C6FF).WithAlpha(0.16f));
        var traco = Color.FromHex(0x2EB8FF);
        // Dashes of 8 pixels with gaps of 6. Each starts before w - 8, so it ends inside the
        // picture; the white corner handles are drawn afterwards and cover the dashes they meet.
        for (var x = 8f; x < w - 8; x += 14) { r.Rect(x, 1, 8, 3, traco); r.Rect(x, h - 4, 8, 3, traco); }
        for (var y = 8f; y < h - 8; y += 14) { r.Rect(1, y, 3, 8, traco); r.Rect(w - 4, y, 3, 8, traco); }
        foreach (var (cx, cy) in new[] { (0f, 0f), (w - 14f, 0f), (0f, h - 14f), (w - 14f, h - 14f) })
            r.RoundedRect(cx, cy, 14, 14, 4, Color.White);
        return r.ToSprite("frame_selecao", ppu);
    }

    private static readonly Lazy<Sprite> deletar = new(() =>
    {
        const int s = 64;
        var r = new Raster(s, s);
        r.Circle(32, 33, 30, Color.FromHex(0x5A0610).WithAlpha(0.5f));
        r.Circle(32, 31, 28, Raster.Radial(new Vector2(24, 22), 36, Color.FromHex(0xFF6A6A), Color.FromHex(0xC0101E)));
        r.Ring(32, 31, 28, 3, Color.White);
        // Both strokes have their middle at (32, 31), the disc's centre; move the disc and these
        // ends must move with it.
        r.Line(new Vector2(21, 20), new Vector2(43, 42), 7, Color.White);
        r.Line(new Vector2(43, 20), new Vector2(21, 42), 7, Color.White);
        return r.ToSprite("deletar_espinho", s / 0.7f);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The delete control: a red disc with a white cross, 0.7 units across.</summary>
    public static Sprite Deletar => deletar.Value;

    private static readonly Lazy<Sprite> fim = new(() =>
    {
        const int w = 256, h = 40;
        var r = new Raster(w, h);
        r.RoundedRect(0, 0, w, h, 6, Color.FromHex(0x16324F));
        const int q = 10;
        // Rows start at 4, 14, 24 and 34, and integer division by q numbers them 0 to 3 for the
        // checker pattern. Only 2 pixels remain for the last row, which Math.Min trims to keep the
        // lower border.
        for (var y = 4; y < h - 4; y += q)
        for (var x = 4; x < w - 4; x += q)
            if (((x / q) + (y / q)) % 2 == 0) r.Rect(x, y, q, Math.Min(q, h - 4 - y), Color.White);
        r.Gradient(Raster.Linear(new Vector2(0, 0), new Vector2(0, h), Color.White.WithAlpha(0.25f), Color.Clear));
        return r.ToSprite("fim_fase", w / 6f);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The finish banner of an editor level, six units wide.</summary>
    public static Sprite FimFase => fim.Value;

    /// <summary>
    /// The parts are layered, not played in turn: the noise and a tone sliding from 180 down to 60
    /// start together, and two high sines join 0.01 later and ring on after the thump.
    /// </summary>
    private static readonly Lazy<AudioClip> batida = new(() => new Synth(0.7f, 7)
        .Note(0, 0.05f, 0, 0.9f, Synth.Wave.Noise, attack: 0.001f, decay: 0.04f, sustain: 0.3f, release: 0.12f)
        .LowPass(2600)
        .Note(0, 0.08f, 180, 0.8f, Synth.Wave.Triangle, attack: 0.002f, decay: 0.08f, sustain: 0.3f, release: 0.2f, slideTo: 60)
        .Note(0.01f, 0.3f, 1318, 0.22f, Synth.Wave.Sine, attack: 0.001f, decay: 0.1f, sustain: 0.25f, release: 0.3f)
        .Note(0.01f, 0.3f, 1976, 0.14f, Synth.Wave.Sine, attack: 0.001f, decay: 0.08f, sustain: 0.2f, release: 0.25f)
        .Normalize(0.9f).ToClip("espinho_batida"), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The pop of a pierced balloon with the ring of steel.</summary>
    public static AudioClip Batida => batida.Value;

    /// <summary>
    /// The second note starts at 0.07, just as the first ends, seven semitones higher; a quieter
    /// sine an octave above it starts at the same moment to brighten it.
    /// </summary>
    private static readonly Lazy<AudioClip> moedaSom = new(() => new Synth(0.45f, 3)
        .Note(0, 0.07f, Synth.Midi(88), 0.5f, Synth.Wave.Square, attack: 0.002f, decay: 0.03f, sustain: 0.6f, release: 0.02f)
        .Note(0.07f, 0.2f, Synth.Midi(95), 0.5f, Synth.Wave.Square, attack: 0.002f, decay: 0.1f, sustain: 0.5f, release: 0.15f)
        .Note(0.07f, 0.25f, Synth.Midi(107), 0.18f, Synth.Wave.Sine, attack: 0.002f, decay: 0.1f, sustain: 0.3f, release: 0.2f)
        .Normalize(0.6f).ToClip("moeda_coletada"), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A bright two-note ring.</summary>
    public static AudioClip SomMoeda => moedaSom.Value;
}
