using SkiaSharp;

namespace Skyrune.Engine;

/// <summary>A picture that did not decode, or is larger than its caller allows.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>Turns PNG bytes from outside (the network, a file) into a <see cref="Texture"/>, within size bounds.</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes a PNG of at most <paramref name="maxBytes"/> bytes and <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/> pixels. The size is read from the header before any pixel is decoded,
    /// so an oversized picture costs no memory. Safe on any thread.
    /// </summary>
    public static Texture Decode(byte[] png, int maxWidth, int maxHeight, int maxBytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length > maxBytes) throw new ImageDecodeException($"the picture has {png.Length} bytes, more than {maxBytes}");
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new ImageDecodeException("the picture is not a PNG");
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data) ?? throw new ImageDecodeException("the PNG does not decode");
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0) throw new ImageDecodeException("the PNG has no pixels");
        if (w > maxWidth || h > maxHeight) throw new ImageDecodeException($"the picture is {w} x {h} pixels, more than {maxWidth} x {maxHeight}");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                // A truncated file decodes partly; what is missing would show as garbage, so it is refused.
                if (result != SKCodecResult.Success) throw new ImageDecodeException($"the PNG does not decode ({result})");
            }
        }
        return new Texture(w, h, rgba) { Name = name };
    }
}
