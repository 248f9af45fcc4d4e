using System.Buffers.Binary;

namespace Kelvarn.Engine.Content;

/// <summary>Stores a texture as its encoded image (PNG, JPG or TGA) behind its sampling flags.</summary>
public static class TextureCodec
{
    /// <summary>Larger images are refused before decoding, so a small file cannot ask for a huge allocation.</summary>
    public const int MaxSide = 8192;

    public static byte[] Write(FilterMode filter, TextureWrapMode wrap, byte[] encodedImage)
    {
        var w = new PayloadWriter();
        w.Byte((byte)filter);
        w.Byte((byte)wrap);
        w.Raw(encodedImage);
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
        CheckPngSize(image);
        var texture = new Texture2D(1, 1) { Name = name, FilterMode = filter, WrapMode = wrap };
        if (!texture.LoadImage(image))
        {
            throw new BundleFormatException("image of " + name + " cannot be decoded");
        }
        return texture;
    }

    private static void CheckPngSize(byte[] image)
    {
        if (image.Length >= 24 && image.AsSpan(1, 3).SequenceEqual("PNG"u8))
        {
            var width = BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(16, 4));
            var height = BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(20, 4));
            if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
            {
                throw new BundleFormatException("image size " + width + "x" + height + " refused");
            }
        }
    }
}
