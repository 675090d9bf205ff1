using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>The burner's glow under the balloon (the balloons themselves are <see cref="BalloonSkins"/>).</summary>
public static class BalloonArt
{
    private static readonly Assado<Sprite> brilho = new(Glow);

    public static Sprite Brilho => brilho.Value;

    private static Sprite Glow()
    {
        var r = new Raster(96, 96);
        r.Circle(48, 48, 47, Raster.Radial(new Vector2(48, 48), 47, Color.FromHex(0xFFD27A, 0.85f), Color.FromHex(0xFF8A2A, 0)));
        return r.ToSprite("BrilhoQueimador", 160f);
    }
}
