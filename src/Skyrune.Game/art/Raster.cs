/*
 * Rasterises shapes on the CPU and converts the result to a texture or sprite. The shape methods
 * reduce to Fill, which takes an inside test, a Paint and a bounding box, measures how much of a
 * pixel is covered and passes that to Blend. Blend composites over what the shared buffer already
 * holds, so the order of calls is the stacking order. The buffer stays premultiplied until
 * ToTexture divides the alpha back out, and drawing may continue after that because the bytes are
 * a new array.
 */
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>
/// A small software painter for baking sprites once at start-up: shapes with anti-aliased edges
/// (coverage from 4x4 sub-samples), gradients and alpha blending into an RGBA buffer.
/// Coordinates are pixels from the top-left, y down.
/// </summary>
public sealed class Raster
{
    /// <summary>
    /// Rows run top to bottom with four floats per pixel, starting at (y * Width + x) * 4. A new
    /// buffer is all zeros, which means fully transparent.
    /// </summary>
    private readonly float[] px; // premultiplied RGBA

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paint for a pixel: a colour at a point (for gradients) or a constant.</summary>
    public delegate Color Paint(float x, float y);

    public static Paint Solid(Color c) => (_, _) => c;

    public static Paint Linear(Vector2 from, Vector2 to, Color a, Color b)
    {
        var d = to - from;
        // The floor avoids dividing by zero when both points coincide; the dot product is then 0
        // and the whole area gets colour a.
        var len2 = MathF.Max(1e-6f, d.LengthSquared());
        return (x, y) => Color.Lerp(a, b, Math.Clamp(Vector2.Dot(new Vector2(x, y) - from, d) / len2, 0, 1));
    }

    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer)
        => (x, y) => Color.Lerp(inner, outer, Math.Clamp(Vector2.Distance(new Vector2(x, y), center) / MathF.Max(1e-3f, radius), 0, 1));

    /// <summary>Fills every pixel whose sub-samples fall inside the shape, within a bounding box.</summary>
    public void Fill(Func<float, float, bool> inside, Paint paint, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        // The box is clipped to the canvas and both ends are inclusive. The upper limits are
        // capped in float before the cast, because the default float.MaxValue does not fit an int.
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Min(maxX, Width)));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Min(maxY, Height)));
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var hits = 0;
            // Samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel on both axes. Eight hits out of 16
            // give a coverage of 0.5.
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
            if (hits == 0) continue;
            // The colour is taken once, at the pixel centre, even when the shape covers only a
            // corner; gradients are therefore not sub-sampled.
            Blend(x, y, paint(x + 0.5f, y + 0.5f), hits / 16f);
        }
    }

    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison per axis
        // rejects both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(c.A * coverage, 0, 1);
        var i = (y * Width + x) * 4;
        var inv = 1 - a;
        // Source-over blending with premultiplied colour. White at coverage 0.5 on an empty pixel
        // stores 0.5 in all four channels; a second identical pass stores 0.75.
        px[i] = c.R * a + px[i] * inv;
        px[i + 1] = c.G * a + px[i + 1] * inv;
        px[i + 2] = c.B * a + px[i + 2] * inv;
        px[i + 3] = a + px[i + 3] * inv;
    }

    /// <summary>
    /// The box is one pixel larger than the circle on each side so that partly covered edge pixels
    /// are visited. The other shapes pad theirs in the same way.
    /// </summary>
    public void Circle(float cx, float cy, float r, Paint paint)
        => Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, paint, cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1);

    public void Circle(float cx, float cy, float r, Color c) => Circle(cx, cy, r, Solid(c));

    public void Ellipse(float cx, float cy, float rx, float ry, Paint paint)
        => Fill((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1, paint, cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1);

    public void Ring(float cx, float cy, float r, float thickness, Color c)
        => Fill((x, y) =>
        {
            var d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy));
            // A thickness above r makes the lower bound negative, and the ring becomes a full
            // disc.
            return d <= r && d >= r - thickness;
        }, Solid(c), cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1);

    public void Rect(float x, float y, float w, float h, Paint paint)
        => Fill((px, py) => px >= x && px <= x + w && py >= y && py <= y + h, paint, x - 1, y - 1, x + w + 1, y + h + 1);

    public void Rect(float x, float y, float w, float h, Color c) => Rect(x, y, w, h, Solid(c));

    public void RoundedRect(float x, float y, float w, float h, float r, Paint paint)
    {
        // Limiting the radius to half the shorter side keeps the inner half-extents below from
        // going negative; at the limit the short ends are semicircles.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        // Inside this lambda px and py are the sample point and hide the pixel buffer field.
        Fill((px, py) =>
        {
            // Abs folds the four corners into one. The result is how far the point lies beyond the
            // inner rectangle, and 0 along the straight sides.
            var qx = MathF.Max(MathF.Abs(px - (x + w / 2)) - (w / 2 - r), 0);
            var qy = MathF.Max(MathF.Abs(py - (y + h / 2)) - (h / 2 - r), 0);
            return qx * qx + qy * qy <= r * r;
        }, paint, x - 1, y - 1, x + w + 1, y + h + 1);
    }

    public void RoundedRect(float x, float y, float w, float h, float r, Color c) => RoundedRect(x, y, w, h, r, Solid(c));

    /// <summary>Fills a polygon (even-odd rule).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        // A span cannot be captured by the lambda below, so the points are copied to an array.
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        Fill((x, y) => PointInPolygon(pts, x, y), paint, minX - 1, minY - 1, maxX + 1, maxY + 1);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color c) => Polygon(points, Solid(c));

    /// <summary>A thick line segment with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var r = thickness / 2;
        Fill((x, y) => DistanceToSegment(new Vector2(x, y), a, b) <= r, Solid(c),
            MathF.Min(a.X, b.X) - r - 1, MathF.Min(a.Y, b.Y) - r - 1, MathF.Max(a.X, b.X) + r + 1, MathF.Max(a.Y, b.Y) + r + 1);
    }

    /// <summary>Softly darkens or lightens with a vertical gradient overlay.</summary>
    public void Gradient(Paint paint) => Fill((_, _) => true, paint);

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment, which is what rounds the ends of Line.
        // When a equals b, t is 0 and the line becomes a dot.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool PointInPolygon(Vector2[] poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Only edges that straddle y are tested, so a horizontal edge never reaches the
            // division. The strict comparison on one side counts a shared vertex once.
            if ((poly[i].Y > y) != (poly[j].Y > y) &&
                x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float Sq(float v) => v * v;

    /// <summary>Straight-alpha RGBA bytes.</summary>
    public Texture ToTexture(string name, bool repeat = false)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = px[i * 4 + 3];
            // Divides the alpha back out: a stored 0.5 with alpha 0.5 becomes 1, or 255. Near-zero
            // alpha gives black instead of a huge quotient.
            var inv = a > 1e-6f ? 1 / a : 0;
            bytes[i * 4] = ToByte(px[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return new Texture(Width, Height, bytes) { Name = name, Repeat = repeat };
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector2? pivot = null)
        => new(name, ToTexture(name), pixelsPerUnit, pivot);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
