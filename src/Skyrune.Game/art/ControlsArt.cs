/*
 * Paints a two-state round switch and three arrow pads with shape calls on a Raster. The public
 * properties read the Value of static fields whose factories call Interruptor for the switch or
 * Seta for the pads, so one painter covers both states and the other the three directions. Inside
 * a painter later shapes lie over earlier ones, so the order of calls is the layering from back to
 * front.
 */
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>The fan switch (off and on) and the three arrow pads of the main scene.</summary>
public static class ControlsArt
{
    public const float Ppu = 200f;
    private static readonly Assado<Sprite> desligado = new(() => Interruptor(false));
    private static readonly Assado<Sprite> ligado = new(() => Interruptor(true));
    private static readonly Assado<Sprite> esquerda = new(() => Seta("SetaEsquerda", -1));
    private static readonly Assado<Sprite> direita = new(() => Seta("SetaDireita", 1));
    private static readonly Assado<Sprite> centro = new(() => Seta("SetaCentro", 0));

    public static Sprite Desligado => desligado.Value;
    public static Sprite Ligado => ligado.Value;
    public static Sprite SetaEsquerda => esquerda.Value;
    public static Sprite SetaDireita => direita.Value;
    public static Sprite SetaCentro => centro.Value;

    /// <summary>A round power button with fan blades behind the symbol: grey and red when off, glowing green when on.</summary>
    private static Sprite Interruptor(bool on)
    {
        const int s = 240;
        const float c = s / 2f;
        var r = new Raster(s, s);
        // The halo comes first so that the disc of radius 98 hides its middle and only the outer
        // rim glows.
        if (on) r.Circle(c, c, 119, Raster.Radial(new Vector2(c, c), 119, Color.FromHex(0x7CFFB2, 0.9f), Color.FromHex(0x2BD67B, 0)));
        r.Circle(c, c + 5, 98, new Color(0, 0, 0, 0.25f));
        r.Circle(c, c, 98, Raster.Linear(new Vector2(0, c - 98), new Vector2(0, c + 98),
            on ? Color.FromHex(0x43E58C) : Color.FromHex(0x5B6473), on ? Color.FromHex(0x12985A) : Color.FromHex(0x2F3540)));
        r.Ring(c, c, 98, 7, on ? Color.FromHex(0xD9FFE9) : Color.FromHex(0x8A93A3));
        // Four soft fan blades.
        var blade = on ? new Color(1, 1, 1, 0.28f) : new Color(1, 1, 1, 0.12f);
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns offset by 0.5 radians. Neighbouring blade centres lie about 65 pixels
            // apart (46 times the root of 2), more than two radii of 30, so the translucent blades
            // never overlap into brighter patches.
            var a = i * MathF.PI / 2 + 0.5f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = new Vector2(c, c) + d * 46;
            r.Ellipse(p.X, p.Y, 30, 30, Raster.Solid(blade));
        }
        // Power symbol.
        var sym = on ? Color.White : Color.FromHex(0xFF5A5A);
        r.Fill((x, y) =>
        {
            var dx = x - c; var dy = y - (c + 6);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Keeps a band 13 pixels thick, the same as the width of the upright bar drawn below.
            if (d > 44 || d < 31) return false;
            var ang = MathF.Atan2(dx, -dy); // 0 at the top
            // Leaves a gap of 0.6 radians each side of the top: a point straight above gives 0 and
            // stays empty, one straight below gives pi and is filled.
            return MathF.Abs(ang) > 0.6f;
        }, Raster.Solid(sym), c - 46, c - 42, c + 46, c + 52);
        // The bar passes through that gap, so it must stay narrower than the opening, about 35
        // pixels at the inner radius.
        r.Line(new Vector2(c, c - 46), new Vector2(c, c + 2), 13, sym);
        return r.ToSprite(on ? "InterruptorLigado" : "InterruptorDesligado", Ppu);
    }

    /// <summary>A translucent rounded pad with a chevron: -1 left, 1 right, 0 two chevrons towards the centre.</summary>
    private static Sprite Seta(string nome, int lado)
    {
        const int w = 200, h = 180;
        var r = new Raster(w, h);
        r.RoundedRect(6, 10, w - 12, h - 16, 34, new Color(0, 0, 0, 0.18f));
        r.RoundedRect(6, 4, w - 12, h - 16, 34, Raster.Linear(new Vector2(0, 4), new Vector2(0, h - 12), new Color(1, 1, 1, 0.42f), new Color(0.75f, 0.88f, 1f, 0.28f)));
        var cor = Color.FromHex(0x17406E, 0.9f);
        // Middle of the pad, not of the canvas: the pad spans y 4 to 168, so its centre is 86.
        var cy = h / 2f - 4;
        if (lado != 0)
        {
            // The sign of lado mirrors the chevron: 1 puts the tip at x 138 and the back at 74, -1
            // puts them at 62 and 126.
            var tip = w / 2f + lado * 38;
            var back = w / 2f - lado * 26;
            r.Line(new Vector2(back, cy - 44), new Vector2(tip, cy), 20, cor);
            r.Line(new Vector2(tip, cy), new Vector2(back, cy + 44), 20, cor);
        }
        else
        {
            r.Line(new Vector2(48, cy - 32), new Vector2(82, cy), 16, cor);
            r.Line(new Vector2(82, cy), new Vector2(48, cy + 32), 16, cor);
            r.Line(new Vector2(152, cy - 32), new Vector2(118, cy), 16, cor);
            r.Line(new Vector2(118, cy), new Vector2(152, cy + 32), 16, cor);
        }
        return r.ToSprite(nome, Ppu);
    }
}
