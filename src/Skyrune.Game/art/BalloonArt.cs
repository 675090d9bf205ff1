using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>The main scene's own balloon skin "Azul" and the burner's glow.</summary>
public static class BalloonArt
{
    private static readonly Assado<Sprite> azul = new(() => Balao("Azul", Color.FromHex(0x1E6FD9), Color.FromHex(0x8FD3FF), Color.FromHex(0xFFD23F)));
    private static readonly Assado<Sprite> brilho = new(Glow);

    public static Sprite Azul => azul.Value;
    public static Sprite Brilho => brilho.Value;

    /// <summary>Pixels per world unit of the balloon pictures (220 x 300 px is about 0.96 x 1.3 units).</summary>
    public const float Ppu = 230f;

    /// <summary>
    /// A striped envelope with soft shading, ropes, burner and a woven basket. Any skin can reuse this with
    /// its own colours; the picture's centre is the balloon's position.
    /// </summary>
    public static Sprite Balao(string nome, Color gomoA, Color gomoB, Color faixa)
    {
        const int w = 220, h = 300;
        var r = new Raster(w, h);
        const float cx = 110, cy = 100, R = 92;
        float MeiaLargura(float y)
        {
            if (y <= cy)
            {
                var dy = (y - cy) / R;
                return dy * dy >= 1 ? 0 : R * MathF.Sqrt(1 - dy * dy);
            }
            // Below the equator the envelope tapers to the mouth.
            var t = Math.Clamp((y - cy) / (R * 1.12f), 0, 1);
            var k = 1 - t;
            return R * (0.32f + 0.68f * MathF.Sqrt(MathF.Max(0, 1 - t * t)) * (0.55f + 0.45f * k));
        }
        const float boca = cy + R * 1.12f;
        bool Envelope(float x, float y) => y >= cy - R && y <= boca && MathF.Abs(x - cx) <= MeiaLargura(y);

        // Shadow under the envelope's edge.
        r.Fill((x, y) => Envelope(x, y - 3), (_, _) => new Color(0, 0, 0, 0.18f), cx - R - 2, cy - R, cx + R + 2, boca + 4);
        r.Fill(Envelope, (x, y) =>
        {
            var hw = MathF.Max(1, MeiaLargura(y));
            var u = Math.Clamp((x - cx) / hw, -1, 1);
            var gomo = (int)MathF.Floor((MathF.Asin(u) / (MathF.PI / 2) + 1) * 3.5f);
            var c = gomo % 2 == 0 ? gomoA : gomoB;
            // A band of colour around the equator.
            if (MathF.Abs(y - (cy + 18)) < 9) c = faixa;
            // Light from the upper left, darker towards the rim.
            var light = 1.12f - 0.35f * (u * u) - 0.18f * Math.Clamp((y - (cy - R)) / (2.2f * R), 0, 1) - 0.08f * u;
            return new Color(MathF.Min(1, c.R * light), MathF.Min(1, c.G * light), MathF.Min(1, c.B * light));
        }, cx - R - 1, cy - R - 1, cx + R + 1, boca + 1);
        // Glossy highlight.
        r.Ellipse(cx - 34, cy - 46, 22, 34, Raster.Radial(new Vector2(cx - 34, cy - 50), 34, new Color(1, 1, 1, 0.55f), new Color(1, 1, 1, 0)));
        // Mouth ring.
        var bocaW = MeiaLargura(boca - 1);
        r.RoundedRect(cx - bocaW - 2, boca - 6, 2 * bocaW + 4, 10, 4, Color.FromHex(0x6B3E1E));
        // Ropes to the basket.
        const float cestoTopo = 246, cestoW = 56;
        var corda = Color.FromHex(0x5A3A20);
        r.Line(new Vector2(cx - bocaW + 2, boca + 2), new Vector2(cx - cestoW / 2 + 4, cestoTopo), 3, corda);
        r.Line(new Vector2(cx + bocaW - 2, boca + 2), new Vector2(cx + cestoW / 2 - 4, cestoTopo), 3, corda);
        r.Line(new Vector2(cx - 6, boca + 2), new Vector2(cx - 8, cestoTopo), 2, corda);
        r.Line(new Vector2(cx + 6, boca + 2), new Vector2(cx + 8, cestoTopo), 2, corda);
        // Burner flame.
        r.Ellipse(cx, boca + 14, 8, 13, Raster.Radial(new Vector2(cx, boca + 18), 14, Color.FromHex(0xFFF3B0), Color.FromHex(0xFF7A1A, 0.2f)));
        r.RoundedRect(cx - 9, boca + 24, 18, 8, 3, Color.FromHex(0x44474F));
        // Basket with weave.
        r.RoundedRect(cx - cestoW / 2 - 3, cestoTopo - 4, cestoW + 6, 10, 4, Color.FromHex(0x7A4A22));
        r.RoundedRect(cx - cestoW / 2, cestoTopo + 4, cestoW, 40, 7, Raster.Linear(new Vector2(0, cestoTopo), new Vector2(0, cestoTopo + 44), Color.FromHex(0xC98A4B), Color.FromHex(0x8A5526)));
        for (var i = 1; i < 4; i++)
            r.Rect(cx - cestoW / 2 + 3, cestoTopo + 4 + i * 10, cestoW - 6, 2, Color.FromHex(0x6E401C, 0.6f));
        for (var i = 1; i < 5; i++)
            r.Rect(cx - cestoW / 2 + i * cestoW / 5, cestoTopo + 6, 2, 36, Color.FromHex(0x6E401C, 0.45f));
        return r.ToSprite(nome, Ppu);
    }

    private static Sprite Glow()
    {
        var r = new Raster(96, 96);
        r.Circle(48, 48, 47, Raster.Radial(new Vector2(48, 48), 47, Color.FromHex(0xFFD27A, 0.85f), Color.FromHex(0xFF8A2A, 0)));
        return r.ToSprite("BrilhoQueimador", 160f);
    }
}
