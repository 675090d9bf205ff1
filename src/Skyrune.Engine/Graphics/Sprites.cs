using System.Numerics;

namespace Skyrune.Engine;

/// <summary>An RGBA8 picture made by code; backends upload it once and cache it by <see cref="Id"/>.</summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, 4 bytes a pixel, straight (not premultiplied) alpha.</summary>
    public byte[] Rgba { get; }
    public string Name { get; init; } = "";
    /// <summary>Repeats when sampled outside [0, 1] (scrolling layers).</summary>
    public bool Repeat { get; init; }
}

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public Texture Texture { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot in [0, 1] of the picture, from the bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);
    public override string ToString() => Name;
}

/// <summary>Draws a sprite at its object's transform. Disabled means hidden.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteRenderer() { }
    public SpriteRenderer(Sprite? sprite, int sortingOrder = 0) { Sprite = sprite; SortingOrder = sortingOrder; }

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Scroll of the texture, in texture units (a material's main texture offset).</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>When set, the sprite is stretched to this world size instead of its own.</summary>
    public Vector2? DrawSize { get; set; }
}

/// <summary>A sky picture with named float properties; "_Rotation" turns it, in degrees.</summary>
public sealed class SkyMaterial
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public SkyMaterial(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public override string ToString() => Name;
}

/// <summary>Integer parameters that drive a picture; subclasses map them to frames.</summary>
public class Animator : Component
{
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value)
    {
        ints[name] = value;
        OnParameterChanged(name, value);
    }

    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    protected virtual void OnParameterChanged(string name, int value) { }

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        var copy = (Animator)base.CloneFor(newOwner);
        // The parameters must not be shared with the template.
        copy.ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        return copy;
    }
}
