using System.Buffers.Binary;

namespace Kelvarn.Engine.Content;

/// <summary>
/// Stores a texture as its encoded image (PNG or JPG) behind its sampling flags, or as raw half-float RGBA
/// texels (data such as baked bone matrices, which an image format would round to bytes).
/// </summary>
public static class TextureCodec
{
    /// <summary>Larger images are refused before decoding, so a small file cannot ask for a huge allocation.</summary>
    public const int MaxSide = ImageHeader.MaxSide;

    /// <summary>Why the client could not decode an encoded image (it reads PNG and JPEG of at most <see cref="MaxSide"/> a side); null when it can.</summary>
    public static string? ImageError(byte[] encodedImage) => ImageHeader.Check(encodedImage ?? [], out _);

    public static byte[] Write(FilterMode filter, TextureWrapMode wrap, byte[] encodedImage)
    {
        var w = new PayloadWriter();
        w.Byte((byte)filter);
        w.Byte((byte)wrap);
        w.Raw(encodedImage);
        return w.ToArray();
    }

    // Marks the raw half-float form where an encoded image would start.
    private static ReadOnlySpan<byte> RawHalfMagic => "KVRH"u8;

    /// <summary>Raw texels, four floats each, rows from the bottom, stored as halves.</summary>
    public static byte[] WriteRawHalf(FilterMode filter, TextureWrapMode wrap, int width, int height, float[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("raw texels of " + width + "x" + height + " need " + width * height * 4 + " floats, not " + rgba.Length);
        }
        var w = new PayloadWriter();
        w.Byte((byte)filter);
        w.Byte((byte)wrap);
        w.Raw(RawHalfMagic);
        w.Int(width);
        w.Int(height);
        var halves = new byte[rgba.Length * 2];
        for (var i = 0; i < rgba.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(halves.AsSpan(i * 2), BitConverter.HalfToUInt16Bits((Half)rgba[i]));
        }
        w.Raw(halves);
        return w.ToArray();
    }

    public static Texture2D Read(PayloadReader r, string name)
    {
        var filter = (FilterMode)r.Byte();
        var wrap = (TextureWrapMode)r.Byte();
        if (!Enum.IsDefined(filter) || !Enum.IsDefined(wrap))
        {
            throw new BundleFormatException("bad sampling flags");
        }
        var image = r.Rest();
        if (image.AsSpan().StartsWith(RawHalfMagic))
        {
            return ReadRawHalf(image, name, filter, wrap);
        }
        var texture = new Texture2D(1, 1) { Name = name, FilterMode = filter, WrapMode = wrap };
        // The bundle logs the one error for the asset.
        if (!texture.TryLoadImage(image, out var error))
        {
            EngineObject.DestroyImmediate(texture);
            throw new BundleFormatException("image of " + name + ": " + error);
        }
        return texture;
    }

    private static Texture2D ReadRawHalf(byte[] data, string name, FilterMode filter, TextureWrapMode wrap)
    {
        if (data.Length < 12)
        {
            throw new BundleFormatException("raw texture header cut short");
        }
        var width = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        var height = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || data.Length - 12 != (long)width * height * 8)
        {
            throw new BundleFormatException("raw texture of " + width + "x" + height + " does not match its " + (data.Length - 12) + " bytes");
        }
        var floats = new float[width * height * 4];
        for (var i = 0; i < floats.Length; i++)
        {
            floats[i] = (float)BitConverter.UInt16BitsToHalf(BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(12 + i * 2)));
        }
        var texture = new Texture2D(width, height, TextureFormat.RGBAHalf) { Name = name, FilterMode = filter, WrapMode = wrap };
        texture.SetPixelData(floats);
        return texture;
    }
}
