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
        var scanAt = 0;
        if (!(type == ".png" ? TryPngSize(data, out var width, out var height) : TryJpegSize(data, out width, out height, out scanAt)))
        {
            return "the image header is damaged";
        }
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
        {
            return "image size " + width + "x" + height + " refused";
        }
        // The decoder allocates the stated size before it meets the end of the data: bytes that cannot hold that
        // many pixels are refused first.
        if (data.Length < (type == ".png" ? PngFloor(data, width, height) : JpegFloor(data, width, height, scanAt)))
        {
            return "image data of " + data.Length + " bytes cannot hold " + width + "x" + height;
        }
        return null;
    }

    // Deflate turns at most 1 032 bytes into one: the fewest bytes whose inflated rows fill the picture.
    private static long PngFloor(byte[] data, uint width, uint height)
    {
        var depth = data.Length > 24 ? data[24] : 8;
        var channels = (data.Length > 25 ? data[25] : 6) switch
        {
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 1,
        };
        var rowBytes = 1 + ((long)width * channels * depth + 7) / 8;
        return height * rowBytes / 1032;
    }

    // A Huffman-coded scan spends at least a bit on each 8 x 8 block; an arithmetic-coded one is given a margin.
    private static long JpegFloor(byte[] data, uint width, uint height, int scanAt)
    {
        if (scanAt <= 0)
        {
            return long.MaxValue;
        }
        var blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        var arithmetic = data[scanAt] is >= 0xC9 and <= 0xCB or >= 0xCD and <= 0xCF;
        return blocks / (arithmetic ? 64 : 8);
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

    /// <summary>
    /// Walks the markers to the first frame header, then on to its first scan (<paramref name="frameMarker"/> is
    /// the frame's marker byte's index when the scan is there, else 0).
    /// </summary>
    private static bool TryJpegSize(byte[] data, out uint width, out uint height, out int frameMarker)
    {
        width = height = 0;
        frameMarker = 0;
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
                if (HasScan(data, at + 2 + length))
                {
                    frameMarker = at + 1;
                }
                return true;
            }
            at += 2 + length;
        }
        return false;
    }

    private static bool HasScan(byte[] data, int at)
    {
        while (at + 4 <= data.Length && data[at] == 0xFF)
        {
            var marker = data[at + 1];
            if (marker == 0xDA)
            {
                return true;
            }
            if (marker is 0xFF or 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += marker == 0xFF ? 1 : 2;
                continue;
            }
            if (marker == 0xD9)
            {
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 2));
            if (length < 2)
            {
                return false;
            }
            at += 2 + length;
        }
        return false;
    }
}
