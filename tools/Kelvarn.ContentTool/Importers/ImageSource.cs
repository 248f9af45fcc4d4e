using System.Buffers.Binary;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool.Importers;

/// <summary>Whether an image's bytes are one the client can decode, checked here so that a bad one fails the build, not the device.</summary>
public static class ImageSource
{
    private const int PngSignature = 8;

    /// <summary>Null when the image is whole and of a kind the client reads, else the reason.</summary>
    public static string? Error(byte[] bytes) => TextureCodec.ImageError(bytes) ?? CutShort(bytes);

    // The header alone says nothing of the rest: a copy cut short keeps it.
    private static string? CutShort(byte[] bytes)
    {
        if (bytes[0] == 0xFF)
        {
            // Stuffed entropy data never holds the end marker, so its absence means the scan stops early.
            return bytes.AsSpan().IndexOf([(byte)0xFF, (byte)0xD9]) < 0 ? "the JPEG image is cut short (no end marker)" : null;
        }
        var at = PngSignature;
        while (at + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at, 4));
            var end = at + 12L + length;
            if (end > bytes.Length)
            {
                break;
            }
            if (bytes.AsSpan(at + 4, 4).SequenceEqual("IEND"u8))
            {
                return null;
            }
            at = (int)end;
        }
        return "the PNG image is cut short (its chunks end before the image end chunk)";
    }
}
