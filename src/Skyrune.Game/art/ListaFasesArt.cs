/*
 * Paints a white bin with three red grooves on a 128 by 128 Raster and hands it out as a sprite
 * through a static holder.
 */
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>Icons of the level list.</summary>
public static class ListaFasesArt
{
    private static readonly Assado<Sprite> lixeira = new(Lixeira);

    public static Sprite IconeLixeira => lixeira.Value;

    private static Sprite Lixeira()
    {
        var r = new Raster(128, 128);
        var branco = Color.White;
        r.RoundedRect(50, 16, 28, 14, 5, branco);
        r.RoundedRect(22, 28, 84, 14, 6, branco);
        Span<Vector2> corpo = stackalloc Vector2[] { new(30, 48), new(98, 48), new(90, 114), new(38, 114) };
        r.Polygon(corpo, branco);
        var sulco = new Color(0.75f, 0.16f, 0.16f, 1f);
        // The grooves go last because later shapes cover earlier ones; at 6 pixels thick they stay
        // inside the tapering body.
        foreach (var x in new[] { 48f, 64f, 80f }) r.Line(new Vector2(x, 60), new Vector2(x, 102), 6, sulco);
        return r.ToSprite("IconeLixeira");
    }
}
