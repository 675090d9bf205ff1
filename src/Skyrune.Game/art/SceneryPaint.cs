using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>Pixel helpers shared by the scenery pictures: per-pixel fills that are cheaper than sub-sampled shapes.</summary>
internal static class SceneryPaint
{
    /// <summary>A vertical gradient through colour stops (t = 0 at the top, 1 at the bottom).</summary>
    public static void VerticalStops(Raster r, params (float T, Color C)[] stops)
    {
        for (var y = 0; y < r.Height; y++)
        {
            var t = (y + 0.5f) / r.Height;
            var c = Sample(stops, t);
            for (var x = 0; x < r.Width; x++) r.Blend(x, y, c);
        }
    }

    public static Color Sample((float T, Color C)[] stops, float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].T) continue;
            var a = stops[i - 1];
            var b = stops[i];
            return Color.Lerp(a.C, b.C, Smooth((t - a.T) / MathF.Max(1e-5f, b.T - a.T)));
        }
        return stops[^1].C;
    }

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A soft round glow: alpha falls off smoothly from the centre to the radius.</summary>
    public static void Glow(Raster r, float cx, float cy, float radius, Color c, float power = 2f)
    {
        var x0 = Math.Max(0, (int)(cx - radius)); var x1 = Math.Min(r.Width - 1, (int)(cx + radius) + 1);
        var y0 = Math.Max(0, (int)(cy - radius)); var y1 = Math.Min(r.Height - 1, (int)(cy + radius) + 1);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy)) / radius;
            if (d >= 1) continue;
            r.Blend(x, y, c, MathF.Pow(1 - d, power));
        }
    }

    /// <summary>Same glow, repeated across the left and right edges so a panorama tiles.</summary>
    public static void GlowWrapped(Raster r, float cx, float cy, float radius, Color c, float power = 2f)
    {
        Glow(r, cx, cy, radius, c, power);
        if (cx - radius < 0) Glow(r, cx + r.Width, cy, radius, c, power);
        if (cx + radius > r.Width) Glow(r, cx - r.Width, cy, radius, c, power);
    }

    /// <summary>A flat cartoon cloud: a row of overlapping discs over a flat base, with a shaded underside.</summary>
    public static void Cloud(Raster r, float cx, float cy, float w, Color top, Color shade, Random rng, bool wrapX = false, bool wrapY = false)
    {
        var lobes = 4 + rng.Next(3);
        var discs = new (float X, float Y, float R)[lobes];
        for (var i = 0; i < lobes; i++)
        {
            var t = lobes == 1 ? 0.5f : i / (float)(lobes - 1);
            var rad = w * (0.16f + 0.12f * MathF.Sin(MathF.PI * t)) * (0.85f + 0.3f * (float)rng.NextDouble());
            discs[i] = (cx - w * 0.4f + w * 0.8f * t, cy - rad * 0.35f, rad);
        }
        foreach (var (dx, dy) in Offsets(r, wrapX, wrapY))
        {
            foreach (var d in discs) r.Circle(d.X + dx, d.Y + dy + w * 0.05f, d.R, shade);
            r.RoundedRect(cx - w * 0.45f + dx, cy - w * 0.08f + dy, w * 0.9f, w * 0.16f, w * 0.08f, shade);
            foreach (var d in discs) r.Circle(d.X + dx, d.Y + dy - w * 0.02f, d.R * 0.94f, top);
        }
    }

    private static IEnumerable<(float, float)> Offsets(Raster r, bool wrapX, bool wrapY)
    {
        yield return (0, 0);
        if (wrapX) { yield return (r.Width, 0); yield return (-r.Width, 0); }
        if (wrapY) { yield return (0, r.Height); yield return (0, -r.Height); }
    }

    /// <summary>
    /// Fills everything below a skyline (a height for each x, in pixels from the top), with anti-aliased
    /// edges from four sub-columns per pixel. Much cheaper than a polygon for landscapes.
    /// </summary>
    public static void Ridge(Raster r, Func<float, float> topAt, Raster.Paint paint)
    {
        var tops = new float[r.Width * 4];
        for (var i = 0; i < tops.Length; i++) tops[i] = topAt((i + 0.5f) / 4f);
        for (var x = 0; x < r.Width; x++)
        {
            var min = float.MaxValue;
            for (var k = 0; k < 4; k++) min = MathF.Min(min, tops[x * 4 + k]);
            for (var y = Math.Max(0, (int)min); y < r.Height; y++)
            {
                var cover = 0f;
                for (var k = 0; k < 4; k++) cover += Math.Clamp(y + 1 - tops[x * 4 + k], 0, 1);
                if (cover <= 0) continue;
                r.Blend(x, y, paint(x + 0.5f, y + 0.5f), cover / 4f);
            }
        }
    }

    /// <summary>Straight lines through points (x ascending), for a jagged skyline.</summary>
    public static Func<float, float> Piecewise(IReadOnlyList<Vector2> points) => x =>
    {
        if (x <= points[0].X) return points[0].Y;
        for (var i = 1; i < points.Count; i++)
        {
            if (x > points[i].X) continue;
            var a = points[i - 1];
            var b = points[i];
            return a.Y + (b.Y - a.Y) * (x - a.X) / MathF.Max(1e-4f, b.X - a.X);
        }
        return points[^1].Y;
    };

    public static float Sq(float v) => v * v;

    public static Vector2 V(float x, float y) => new(x, y);
}
