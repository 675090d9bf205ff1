/*
 * Draws one frame's render list with raylib and owns the GPU textures and fonts this needs.
 * BakeFonts rasterises glyphs on pool threads while the window opens; the constructor waits for
 * them and uploads, so it needs an open window. Draw then paints in list order, later items over
 * earlier ones, uploading each texture when it is first used. List coordinates have y pointing up
 * and raylib's point down, so the drawing methods flip y with the height that Draw stores first.
 * Dispose releases the uploads.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Skyrune.Engine.Raylib;

/// <summary>Draws a render list into the current target: sky, world sprites and particles, then UI.</summary>
internal sealed unsafe class Painter : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised at this size and scaled when drawn. Rasteriser, atlas and
    /// Font.BaseSize must agree on it, or text comes out at the wrong scale.
    /// </summary>
    private const int FontBaseSize = 72;
    private const int GlAlpha = 0x0302, GlOneMinusAlpha = 0x0303, GlOne = 1, GlAdd = 0x8006;

    /// <summary>
    /// Uploaded textures by Texture.Id, kept until Dispose. Pixels changed under an id that is
    /// already here are not uploaded again.
    /// </summary>
    private readonly Dictionary<int, Texture2D> textures = new();
    private readonly Font regular, bold;
    /// <summary>
    /// True when the fonts were uploaded here. It decides whether text is mapped to the font's
    /// characters, how letters are spaced and whether Dispose unloads the fonts.
    /// </summary>
    private readonly bool ownFonts;
    private readonly Texture2D dot;
    /// <summary>
    /// Height of the target in pixels, the base of each y flip. DrawCenteredLabel sets it to 0 for
    /// the length of one call.
    /// </summary>
    private float height;

    /// <summary>Glyphs and atlas of one font, rasterised off the main thread; only the upload needs the window.</summary>
    internal sealed class BakedFont
    {
        /// <summary>
        /// Glyphs and Recs point to native memory that passes to the Font in Upload, so they must
        /// outlive this object; UnloadFont frees them.
        /// </summary>
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    /// <summary>Starts rasterising the two fonts (regular, bold) while the window opens; null results when the files are missing.</summary>
    public static Task<(BakedFont? Regular, BakedFont? Bold)> BakeFonts(string fontDirectory)
        => Task.Run(() =>
        {
            var codepoints = DisplayText.FontCodepoints.ToArray();
            var regularPath = Path.Combine(fontDirectory, "DejaVuSans.ttf");
            var boldPath = Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf");
            // Both files or neither: one missing file gives null for both, so regular and bold
            // text come from the same family.
            if (!File.Exists(regularPath) || !File.Exists(boldPath)) return ((BakedFont?)null, (BakedFont?)null);
            // Bold is rasterised on a second task while this one does regular; Result below waits
            // for it.
            var bold = Task.Run(() => Bake(boldPath, codepoints));
            var regular = Bake(regularPath, codepoints);
            return (regular, bold.Result);
        });

    /// <summary>
    /// Null when the file can't be read or the library finds no font in it; the constructor then
    /// uses the built-in font.
    /// </summary>
    private static BakedFont? Bake(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var baked = new BakedFont();
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            baked.Glyphs = RL.LoadFontData(d, data.Length, FontBaseSize, cp, codepoints.Length, FontType.Default);
        }
        if (baked.Glyphs == null) return null;
        baked.Count = codepoints.Length;
        // The library allocates the rectangles and writes their address here. A local can have its
        // address taken directly; a field of a heap object would have to be pinned.
        Rectangle* recs = null;
        baked.Atlas = RL.GenImageFontAtlas(baked.Glyphs, &recs, baked.Count, FontBaseSize, GlyphPadding, 0);
        baked.Recs = recs;
        return baked;
    }

    /// <summary>
    /// The atlas and the Font must use the same padding, because the library widens each glyph's
    /// source rectangle by it when drawing.
    /// </summary>
    private const int GlyphPadding = 4;

    public Painter(Task<(BakedFont? Regular, BakedFont? Bold)> fonts, string fontDirectory, IDebugLog log)
    {
        // Blocks until rasterising is done.
        var (r, b) = fonts.Result;
        if (r != null && b != null)
        {
            regular = Upload(r);
            bold = Upload(b);
            ownFonts = true;
        }
        else
        {
            log.Info($"No fonts in {fontDirectory}; using the built-in font.");
            // Both styles share the library's own font, which Dispose must leave alone.
            regular = bold = RL.GetFontDefault();
        }
        dot = MakeDot();
    }

    private static Font Upload(BakedFont baked)
    {
        var font = new Font
        {
            BaseSize = FontBaseSize,
            GlyphCount = baked.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = baked.Glyphs,
            Recs = baked.Recs,
            Texture = RL.LoadTextureFromImage(baked.Atlas),
        };
        // The pixels are in the texture now, so the atlas image can go. Glyphs and Recs stay,
        // since the Font uses them for measuring and drawing.
        RL.UnloadImage(baked.Atlas);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static readonly Func<int, bool> FontHas = DisplayText.InFont;
    /// <summary>
    /// Scratch space for DrawText, which grows and is reused from line to line, so text must be
    /// drawn from one thread at a time.
    /// </summary>
    private char[] shown = new char[128];

    /// <summary>
    /// Builds the white, soft-edged disc used for particles; being white, it takes on the tint it
    /// is drawn with.
    /// </summary>
    private static Texture2D MakeDot()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1: column 0 gives -0.96875 and column 31 gives 0.96875,
                // so the disc is symmetric.
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // The factor makes the middle solid out to d of about 0.55; only the rim beyond it
                // fades.
                a = MathF.Min(1f, a * 2.2f);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Smoothstep eases both ends of the fade. At d = 0.8, a is 0.44 and the alpha byte
                // is 104.
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        return Upload(px, n, n, repeat: false);
    }

    private static Texture2D Upload(byte[] rgba, int w, int h, bool repeat)
    {
        Texture2D tex;
        fixed (byte* data = rgba)
        {
            // The image borrows the pinned managed array, so it is valid only inside this block
            // and must not go to UnloadImage, which would free memory the library did not
            // allocate.
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        // No mipmaps: pictures are baked near the size they are drawn at, and building them costs start-up time.
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private Texture2D Get(Texture t)
    {
        if (textures.TryGetValue(t.Id, out var tex)) return tex;
        tex = Upload(t.Rgba, t.Width, t.Height, t.Repeat);
        textures[t.Id] = tex;
        return tex;
    }

    /// <summary>Turns a sky texture into a wrapping one the first time it is drawn.</summary>
    private Texture2D GetSky(Texture t)
    {
        // Must be asked before Get, which adds the id.
        var fresh = !textures.ContainsKey(t.Id);
        var tex = Get(t);
        if (fresh) RL.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Draw(RenderList list, double unscaledNow)
    {
        // Comes before any drawing, because the flips below read it.
        height = list.ScreenSize.Y;
        var width = list.ScreenSize.X;
        RL.ClearBackground(RaylibWindow.ToRl(list.ClearColor with { A = 1 }));
        // Keep the target opaque: colour blends as usual, alpha only accumulates.
        Rlgl.SetBlendFactorsSeparate(GlAlpha, GlOneMinusAlpha, GlOne, GlOneMinusAlpha, GlAdd, GlAdd);
        // Uses the factors set just above, so the order matters. Over an opaque target, a source
        // alpha of 0.5 leaves 0.5 + 1 * (1 - 0.5) = 1.
        RL.BeginBlendMode(BlendMode.CustomSeparate);

        if (list.Sky is { } sky) DrawSky(sky.Texture, list.SkyRotation, width, height);

        var ppu = list.PixelsPerUnit;
        foreach (var item in list.World)
        {
            if (item.Kind == WorldDrawKind.Sprite) DrawSprite(list, item, ppu);
            else
                for (var k = 0; k < item.ParticleCount; k++)
                {
                    // Particles of all items lie in one array; an item owns the run of
                    // ParticleCount entries from FirstParticle.
                    var p = list.Particles[item.FirstParticle + k];
                    var s = list.WorldToScreen(p.Position);
                    // At least one pixel, so tiny particles stay visible when zoomed out.
                    var size = MathF.Max(1f, p.Size * ppu);
                    RL.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height),
                        new Rectangle(s.X, height - s.Y, size, size), new Vector2(size / 2, size / 2), 0, RaylibWindow.ToRl(p.Color));
                }
        }

        // The caret shows for the first 0.55 of each second: on at 12.3, off at 12.7.
        var caretOn = unscaledNow % 1.0 < 0.55;
        foreach (var ui in list.UI)
        {
            switch (ui.Kind)
            {
                case UIDrawKind.Image: DrawImage(ui); break;
                case UIDrawKind.Text: DrawText(ui.Text, ui.Center, ui.Size, ui.FontSize, ui.Align, ui.Bold, ui.Color, ui.Shadow); break;
                case UIDrawKind.InputField: DrawField(ui, caretOn); break;
                case UIDrawKind.FocusRing: DrawRing(ui); break;
            }
        }
        RL.EndBlendMode();
    }

    private void DrawSky(Texture sky, float rotation, float width, float h)
    {
        var tex = GetSky(sky);
        // A wrapping panorama: the view shows a window of the texture's full height; a full turn crosses its width once.
        var srcH = (float)tex.Height;
        // Keeps the texture's proportions: a 1600 x 800 view of a 512 high texture shows 1024
        // texels across.
        var srcW = srcH * (width / MathF.Max(1, h));
        var turn = rotation / 360f;
        // Brings the turn into 0..1, also for negative angles: -90 degrees gives -0.25, then 0.75.
        // The source window may run past the right edge, where the repeat wrap carries on from the
        // left.
        turn -= MathF.Floor(turn);
        var srcX = turn * tex.Width;
        RL.DrawTexturePro(tex, new Rectangle(srcX, 0, srcW, srcH), new Rectangle(0, 0, width, h), Vector2.Zero, 0, RColor.White);
    }

    private void DrawSprite(RenderList list, in WorldDraw item, float ppu)
    {
        var tex = Get(item.Texture!);
        // A negative size means mirrored. The extent uses the absolute value, and the sign goes
        // into the source rectangle, which the library flips.
        var w = MathF.Abs(item.Size.X) * ppu;
        var h = MathF.Abs(item.Size.Y) * ppu;
        if (w < 0.01f || h < 0.01f) return;
        var s = list.WorldToScreen(item.Position);
        // TextureOffset is in fractions of the texture; its y is negated because texture rows run
        // downwards.
        var src = new Rectangle(item.TextureOffset.X * tex.Width, -item.TextureOffset.Y * tex.Height,
            item.Size.X < 0 ? -tex.Width : tex.Width, item.Size.Y < 0 ? -tex.Height : tex.Height);
        // Pivot counts from the bottom left, the library's origin from the top left: a pivot y of
        // 0 gives an origin y of h, so the sprite stands on its position.
        var origin = new Vector2(item.Pivot.X * w, (1f - item.Pivot.Y) * h);
        RL.DrawTexturePro(tex, src, new Rectangle(s.X, height - s.Y, w, h), origin, -item.Rotation, RaylibWindow.ToRl(item.Color));
    }

    /// <summary>
    /// From a centre with y up to a top-left corner with y down: height 600, centre y 100 and size
    /// 40 give 600 - 100 - 20 = 480.
    /// </summary>
    private Rectangle TopLeftRect(Vector2 center, Vector2 size)
        => new(center.X - size.X / 2, height - center.Y - size.Y / 2, size.X, size.Y);

    private void DrawImage(in UIDraw ui)
    {
        var rect = TopLeftRect(ui.Center, ui.Size);
        var color = RaylibWindow.ToRl(ui.Color);
        if (ui.Sprite is { } sprite)
        {
            var tex = Get(sprite.Texture);
            if (ui.PreserveAspect)
            {
                // The smaller ratio fits both sides: a 50 x 50 picture in a 200 x 100 rectangle is
                // scaled by 2 and moved 50 to the right.
                var k = MathF.Min(rect.Width / tex.Width, rect.Height / tex.Height);
                var w = tex.Width * k;
                var h = tex.Height * k;
                rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, color);
            return;
        }
        FillRect(rect, ui.CornerRadius, color);
    }

    private static void FillRect(Rectangle rect, float radius, RColor color)
    {
        if (radius <= 0.5f) { RL.DrawRectangleRec(rect, color); return; }
        var shortSide = MathF.Max(1, MathF.Min(rect.Width, rect.Height));
        // The library takes roundness as a share of half the short side: radius 10 on a short side
        // of 40 gives 0.5. The clamp turns larger radii into a full half circle.
        var roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        RL.DrawRectangleRounded(rect, roundness, 16, color);
    }

    private void DrawRing(in UIDraw ui)
    {
        var rect = TopLeftRect(ui.Center, ui.Size);
        var roundness = Math.Clamp(2f * ui.CornerRadius / MathF.Max(1, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        // For a ring, FontSize carries the line thickness. The dark outline's rectangle is half a
        // thickness larger on each side and is drawn first, so the coloured ring lies on top where
        // they overlap.
        var outer = new Rectangle(rect.X - ui.FontSize * 0.5f, rect.Y - ui.FontSize * 0.5f, rect.Width + ui.FontSize, rect.Height + ui.FontSize);
        RL.DrawRectangleRoundedLinesEx(outer, roundness, 16, ui.FontSize * 0.5f, new RColor(18, 48, 79, 200));
        RL.DrawRectangleRoundedLinesEx(rect, roundness, 16, ui.FontSize, RaylibWindow.ToRl(ui.Color));
    }

    private void DrawField(in UIDraw ui, bool caretOn)
    {
        var rect = TopLeftRect(ui.Center, ui.Size);
        FillRect(rect, ui.CornerRadius, RaylibWindow.ToRl(ui.BackgroundColor));
        var color = ui.IsPlaceholder ? ui.Color with { A = ui.Color.A * 0.45f } : ui.Color;
        // Leaves 0.4 of the font size free at each side, which is also where the caret fits when
        // the text overflows.
        var inner = MathF.Max(1, ui.Size.X - ui.FontSize * 0.8f);
        // Only measures; the width decides alignment, clipping and the caret's place below.
        var width = DrawText(ui.Text, ui.Center, ui.Size, ui.FontSize, TextAlign.Center, ui.Bold, color, Skyrune.Engine.Color.Clear, draw: false);
        // Text wider than the field shows its end, where typing goes on, and is cut at the field's edges.
        var overflows = width > inner;
        var textRight = overflows ? ui.Center.X + inner / 2 : ui.Center.X + width / 2;
        if (overflows) RL.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        DrawText(ui.Text, ui.Center, ui.Size with { X = inner }, ui.FontSize, overflows ? TextAlign.Right : TextAlign.Center, ui.Bold, color, Skyrune.Engine.Color.Clear);
        if (ui.ShowCaret && caretOn)
        {
            // Before a placeholder (where typing starts), after typed text.
            var x = ui.IsPlaceholder ? ui.Center.X - width / 2 - ui.FontSize * 0.12f : textRight + ui.FontSize * 0.06f;
            var h = ui.FontSize * 0.9f;
            RL.DrawRectangleRec(new Rectangle(x, height - ui.Center.Y - h / 2, MathF.Max(2, ui.FontSize * 0.07f), h), RaylibWindow.ToRl(ui.Color));
        }
        if (overflows) RL.EndScissorMode();
    }

    /// <summary>Draws text lines centred vertically in the rectangle (or only measures them); returns the widest line's width.</summary>
    private float DrawText(string text, Vector2 center, Vector2 size, float fontSize, TextAlign align, bool isBold, Skyrune.Engine.Color color, Skyrune.Engine.Color shadow, bool draw = true)
    {
        // Empty text has width 0, which puts an empty field's caret at its centre.
        if (text.Length == 0 || fontSize < 1) return 0;
        var font = isBold ? bold : regular;
        var lineCount = 1;
        foreach (var ch in text) if (ch == '\n') lineCount++;
        var lineHeight = fontSize * 1.15f;
        // The block of lines is centred: height 600, centre y 300 and two lines at size 20 (23
        // each) start at 277.
        var top = height - center.Y - lineHeight * lineCount / 2f;
        var spacing = ownFonts ? 0f : fontSize / 10f;
        var widest = 0f;
        var rl = RaylibWindow.ToRl(color);
        var rlShadow = RaylibWindow.ToRl(shadow);
        var offset = MathF.Max(1f, fontSize * 0.06f);
        var rest = text.AsSpan();
        for (var i = 0; i < lineCount; i++)
        {
            var cut = rest.IndexOf('\n');
            var line = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
            // Encoded into reused buffers each time: labels change often and must not allocate.
            if (shown.Length < line.Length) shown = new char[Math.Max(line.Length, shown.Length * 2)];
            // Map fills shown and returns how many characters it wrote; the buffer is only sure to
            // be as long as the line. The built-in font gets the text unmapped.
            if (ownFonts) line = shown.AsSpan(0, DisplayText.Map(line, FontHas, shown));
            // Worst-case size plus one byte for the terminator.
            var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
            var n = Encoding.UTF8.GetBytes(line, utf8);
            // The library reads up to a zero byte; without it, the tail of an earlier, longer line
            // would be drawn too.
            utf8[n] = 0;
            fixed (byte* p = utf8)
            {
                var measure = RL.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
                widest = MathF.Max(widest, measure.X);
                if (!draw) continue;
                var x = align switch
                {
                    TextAlign.Left => center.X - size.X / 2,
                    TextAlign.Right => center.X + size.X / 2 - measure.X,
                    _ => center.X - measure.X / 2,
                };
                var y = top + i * lineHeight + (lineHeight - fontSize) / 2;
                // The shadow goes first so the text covers it.
                if (shadow.A > 0) RL.DrawTextEx(font, (sbyte*)p, new Vector2(x + offset, y + offset), fontSize, spacing, rlShadow);
                RL.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), fontSize, spacing, rl);
            }
        }
        return widest;
    }

    private byte[] utf8 = new byte[256];

    /// <summary>A label straight on the window (the pause notice), top-left origin.</summary>
    public void DrawCenteredLabel(string text, Vector2 windowCenter, float fontSize)
    {
        // Put back afterwards, so the flips of later drawing are unaffected.
        var saved = height;
        height = 0;
        // With height 0 the y flip maps -y to y, so pass the window point mirrored.
        DrawText(text, new Vector2(windowCenter.X, -windowCenter.Y), new Vector2(10000, fontSize * 2), fontSize, TextAlign.Center, true, Skyrune.Engine.Color.White, Skyrune.Engine.Color.Black.WithAlpha(0.6f));
        height = saved;
    }

    public void Dispose()
    {
        // Unloading needs the graphics context, so dispose before the window closes.
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        textures.Clear();
        RL.UnloadTexture(dot);
        if (ownFonts) { RL.UnloadFont(regular); RL.UnloadFont(bold); }
    }
}
