using System.Buffers.Binary;

namespace Kelvarn.Engine;

/// <summary>Reads an image's stated size from its header, so a few bytes claiming a huge picture are refused before decoding.</summary>
internal static class ImageHeader
{
    /// <summary>Larger sides are refused.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Checks that the bytes are a PNG or JPEG (<paramref name="type"/>: ".png" or ".jpg") of a size we take;
    /// null when they are, else the reason.
    /// </summary>
    public static string? Check(byte[] data, out string type)
    {
        type = data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47 ? ".png"
            : data.Length >= 8 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : string.Empty;
        if (type.Length == 0)
        {
            return "not a PNG or JPG image";
        }
        if (!(type == ".png" ? TryPngSize(data, out var width, out var height) : TryJpegSize(data, out width, out height)))
        {
            return "the image header is damaged";
        }
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
        {
            return "image size " + width + "x" + height + " refused";
        }
        return null;
    }

    private static bool TryPngSize(byte[] data, out uint width, out uint height)
    {
        width = height = 0;
        if (data.Length < 24 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }
        width = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16, 4));
        height = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20, 4));
        return true;
    }

    /// <summary>Walks the markers to the first frame header.</summary>
    private static bool TryJpegSize(byte[] data, out uint width, out uint height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return false;
            }
            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA)
            {
                // End of image or scan data before any frame header.
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 2));
            if (length < 2 || at + 2 + length > data.Length)
            {
                return false;
            }
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7)
                {
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 5));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 7));
                return true;
            }
            at += 2 + length;
        }
        return false;
    }
}
