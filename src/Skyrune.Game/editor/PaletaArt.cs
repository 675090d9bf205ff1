using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>
/// The editor palette's small pictures: each segment template's spikes, painted from the very sprites
/// that fly, at their places, turns and flips, inside the shaft's outline.
/// </summary>
public static class PaletaArt
{
    public const float Engrossar = 2.4f;

    /// <summary>A picture of <paramref name="template"/> covering <paramref name="largura"/> x <paramref name="altura"/> world units around its shaft centre.</summary>
    public static Sprite Miniatura(SceneObject template, float largura, float altura, float centroX, int pixelsLargura = 150)
    {
        var ppu = pixelsLargura / largura;
        var w = pixelsLargura;
        var h = (int)MathF.Ceiling(altura * ppu);
        var r = new Raster(w, h);
        r.RoundedRect(0, 0, w, h, 10, Raster.Linear(new Vector2(0, 0), new Vector2(0, h), Color.FromHex(0xBFE6FF), Color.FromHex(0x8CCBF2)));
        var espinhos = new List<SpriteRenderer>();
        template.GetComponentsInChildren(espinhos);
        foreach (var sr in espinhos)
        {
            if (sr.Owner == template || sr.Owner.Tag != EspinhoScript.Tag || sr.Sprite is not { } sprite) continue;
            // Thicker than in flight, so a spike still reads at the size of a button.
            var tamanho = (sr.DrawSize ?? sprite.WorldSize) * new Vector2(1, Engrossar);
            var centro = new Vector2(sr.Owner.LocalPosition.X - centroX, sr.Owner.LocalPosition.Y);
            Pintar(r, sprite.Texture, tamanho, centro, sr.Owner.LocalRotation, sr.FlipX, ppu, altura);
        }
        return r.ToSprite("paleta_" + template.Name, ppu);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float), Lazy<Sprite>> contornos = new();

    /// <summary>The fairness hint's mark: a bold red rounded outline around a segment, faintly tinted inside.</summary>
    public static Sprite ContornoAviso(float largura, float altura) => contornos.GetOrAdd((largura, altura),
        k => new Lazy<Sprite>(() => BakeContorno(k.Item1, k.Item2), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    // Written byte by byte: the mark appears while a level loads, which must stay quick.
    private static Sprite BakeContorno(float largura, float altura)
    {
        const float ppu = 40f;
        const int borda = 7, raio = 14;
        var w = (int)MathF.Ceiling(largura * ppu);
        var h = (int)MathF.Ceiling(altura * ppu);
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Distance outside the rounded rectangle inset by the corner radius.
            var dx = Math.Max(0, Math.Max(raio - x, x - (w - 1 - raio)));
            var dy = Math.Max(0, Math.Max(raio - y, y - (h - 1 - raio)));
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > raio) continue;
            var i = (y * w + x) * 4;
            var naBorda = d > raio - borda || (dx == 0 && dy == 0 && (x < borda || y < borda || x >= w - borda || y >= h - borda));
            px[i] = 0xEF; px[i + 1] = naBorda ? (byte)0x2B : (byte)0x50; px[i + 2] = naBorda ? (byte)0x3C : (byte)0x5A;
            px[i + 3] = naBorda ? (byte)255 : (byte)34;
        }
        return new Sprite("contorno_aviso", new Texture(w, h, px) { Name = "contorno_aviso" }, ppu);
    }

    /// <summary>Samples the sprite (2 x 2 per pixel) into the picture, y up in world, y down in pixels.</summary>
    private static void Pintar(Raster r, Texture tex, Vector2 tamanho, Vector2 centro, float graus, bool flip, float ppu, float altura)
    {
        var meia = tamanho / 2;
        var raio = meia.Length();
        var (sin, cos) = MathF.SinCos(-graus * (MathF.PI / 180f));
        var largura = r.Width / ppu;
        var x0 = Math.Max(0, (int)((centro.X - raio + largura / 2) * ppu));
        var x1 = Math.Min(r.Width - 1, (int)((centro.X + raio + largura / 2) * ppu) + 1);
        var y0 = Math.Max(0, (int)((altura / 2 - centro.Y - raio) * ppu));
        var y1 = Math.Min(r.Height - 1, (int)((altura / 2 - centro.Y + raio) * ppu) + 1);
        for (var py = y0; py <= y1; py++)
        for (var px = x0; px <= x1; px++)
        {
            float cr = 0, cg = 0, cb = 0, ca = 0;
            for (var s = 0; s < 4; s++)
            {
                var wx = (px + 0.25f + 0.5f * (s & 1)) / ppu - largura / 2 - centro.X;
                var wy = altura / 2 - (py + 0.25f + 0.5f * (s >> 1)) / ppu - centro.Y;
                var lx = wx * cos - wy * sin;
                var ly = wx * sin + wy * cos;
                if (MathF.Abs(lx) > meia.X || MathF.Abs(ly) > meia.Y) continue;
                if (flip) lx = -lx;
                var tx = Math.Clamp((int)((lx / tamanho.X + 0.5f) * tex.Width), 0, tex.Width - 1);
                var ty = Math.Clamp((int)((0.5f - ly / tamanho.Y) * tex.Height), 0, tex.Height - 1);
                var i = (ty * tex.Width + tx) * 4;
                var a = tex.Rgba[i + 3] / 255f;
                cr += tex.Rgba[i] / 255f * a;
                cg += tex.Rgba[i + 1] / 255f * a;
                cb += tex.Rgba[i + 2] / 255f * a;
                ca += a;
            }
            if (ca <= 0) continue;
            r.Blend(px, py, new Color(cr / ca, cg / ca, cb / ca, 1f), ca / 4);
        }
    }
}
