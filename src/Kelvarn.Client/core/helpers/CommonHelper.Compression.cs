using System.Buffers.Binary;
using System.IO.Compression;
using SharpCompress.Compressors.LZMA;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Result codes of <see cref="DecompressBuffer7z"/>.</summary>
    public const int LZMA_OK = 0;
    public const int LZMA_ERROR_DATA = 1;
    public const int LZMA_ERROR_PARAM = 5;
    public const int LZMA_ERROR_INPUT_EOF = 6;

    // Buffer header: the five coder property bytes, then the decompressed length as 64-bit little-endian.
    private const int LzmaPropertiesLength = 5;
    private const int LzmaHeaderLength = LzmaPropertiesLength + 8;

    // Header, one empty final deflate block and a trailer of CRC 0 and length 0.
    private static readonly byte[] EmptyGzip =
        [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    // A gzip stream has at least its 10 header bytes and its 8-byte trailer.
    private const int GzipFrameLength = 18;

    /// <summary>The bytes as one gzip stream at the default level.</summary>
    public static byte[] CompressBytes(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            // The platform stream writes nothing at all for no data; a reader needs a whole stream.
            return (byte[])EmptyGzip.Clone();
        }
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return output.ToArray();
    }

    /// <summary>The content of one gzip stream. Data that is not gzip or is cut short throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] DecompressBytes(byte[] bytes) => DecompressBytes(bytes, Array.MaxLength);

    /// <summary>As <see cref="DecompressBytes(byte[])"/>, throwing <see cref="InvalidDataException"/> once more than <paramref name="maxLength"/> bytes come out.</summary>
    public static byte[] DecompressBytes(byte[] bytes, long maxLength)
    {
        if (bytes.Length < GzipFrameLength)
        {
            throw new InvalidDataException("The data is too short for a gzip stream.");
        }
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress))
        {
            var chunk = new byte[81920];
            int n;
            while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + n > maxLength)
                {
                    throw new InvalidDataException("The gzip stream holds more than " + maxLength + " bytes.");
                }
                output.Write(chunk, 0, n);
            }
        }
        // The decoder checks the trailer's CRC when it reaches it, but stops quietly at the end of a cut
        // stream: the length word of an intact trailer must match what came out.
        var storedLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        if (storedLength != (uint)output.Length)
        {
            throw new InvalidDataException("The gzip stream is cut short or its trailer does not match.");
        }
        return output.ToArray();
    }

    /// <summary>LZMA-compressed bytes behind a header of the coder properties and the original length.</summary>
    public static byte[] CompressBuffer(byte[] bytes)
    {
        using var output = new MemoryStream();
        output.Write(new byte[LzmaHeaderLength]);
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(), false, output))
        {
            lzma.Write(bytes, 0, bytes.Length);
            properties = lzma.Properties;
        }
        var result = output.ToArray();
        properties.AsSpan(0, LzmaPropertiesLength).CopyTo(result);
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(LzmaPropertiesLength), bytes.LongLength);
        return result;
    }

    /// <summary>The bytes of a buffer made by <see cref="CompressBuffer"/>; a bad buffer throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] DecompressBuffer(byte[] bytes)
    {
        var code = DecompressBuffer7z(bytes, out var result);
        return code == LZMA_OK ? result! : throw new InvalidDataException("LZMA buffer error " + code + ".");
    }

    /// <summary>Decompresses a buffer made by <see cref="CompressBuffer"/>; <see cref="LZMA_OK"/> or an error code (and null).</summary>
    public static int DecompressBuffer7z(byte[]? bytes, out byte[]? result)
    {
        result = null;
        if (bytes == null || bytes.Length < LzmaHeaderLength)
        {
            return LZMA_ERROR_PARAM;
        }
        var length = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(LzmaPropertiesLength));
        if (length < 0 || length > Array.MaxLength)
        {
            return LZMA_ERROR_PARAM;
        }
        try
        {
            var properties = bytes.AsSpan(0, LzmaPropertiesLength).ToArray();
            using var input = new MemoryStream(bytes, LzmaHeaderLength, bytes.Length - LzmaHeaderLength, writable: false);
            using var lzma = LzmaStream.Create(properties, input, input.Length, length, leaveOpen: false);
            // Grows with the data rather than trusting the header's length up front.
            using var output = new MemoryStream();
            var chunk = new byte[81920];
            while (output.Length < length)
            {
                var n = lzma.Read(chunk, 0, (int)Math.Min(chunk.Length, length - output.Length));
                if (n <= 0)
                {
                    return LZMA_ERROR_INPUT_EOF;
                }
                output.Write(chunk, 0, n);
            }
            result = output.ToArray();
            return LZMA_OK;
        }
        catch (Exception)
        {
            return LZMA_ERROR_DATA;
        }
    }
}
