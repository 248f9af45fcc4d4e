/*
 * Turns the bytes of a sound file into interleaved float samples held in a PcmData. Decode picks a
 * reader from the extension or format name and falls back to Sniff, which looks at the leading
 * bytes. WAV goes through a chunk walk into ReadPcm, while Ogg and MP3 share ReadAll, which pulls
 * blocks from a library reader until it runs dry. Failure is a null result with the reason in the
 * out parameter, and success leaves that reason empty. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Kelvarn.Engine;

/// <summary>
/// Decodes sound files from bytes: WAV (8, 16, 24 and 32-bit integer PCM, 32-bit float) by our own reader, Ogg
/// Vorbis and MP3 through managed decoders. Damaged input gives null and a reason, never an exception.
/// </summary>
internal static class AudioDecoder
{
    // A decoded clip is held in memory; an hour of stereo at 48 kHz is far beyond any game sound.
    private const long MaxSamples = 48_000L * 2 * 3600;

    public static PcmData? Decode(ReadOnlySpan<byte> bytes, string extensionOrFormat, out string error)
    {
        // ".WAV" and "wav" both become "wav". A known name decides alone: an Ogg file named .wav
        // is refused by DecodeWav, not sniffed.
        var kind = extensionOrFormat.TrimStart('.').ToLowerInvariant();
        try
        {
            return kind switch
            {
                "wav" => DecodeWav(bytes, out error),
                "ogg" => DecodeOgg(bytes.ToArray(), out error),
                "mp3" => DecodeMp3(bytes.ToArray(), out error),
                _ => Sniff(bytes, out error),
            };
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException
            or EndOfStreamException or InvalidOperationException or NotSupportedException or OverflowException)
        {
            // Only the exception types listed in the filter become a reason; others reach the
            // caller.
            error = e.Message;
            return null;
        }
    }

    private static PcmData? Sniff(ReadOnlySpan<byte> bytes, out string error)
    {
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8))
        {
            return DecodeWav(bytes, out error);
        }
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
        {
            return DecodeOgg(bytes.ToArray(), out error);
        }
        // MP3 has no fixed signature: the bytes start with an ID3 tag or with a frame header,
        // whose first 11 bits are all set. For FF FB, FB & E0 gives E0, so it matches.
        if (bytes.Length >= 3 && (bytes[..3].SequenceEqual("ID3"u8) || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)))
        {
            return DecodeMp3(bytes.ToArray(), out error);
        }
        error = "not a WAV, Ogg or MP3 file";
        return null;
    }

    public static PcmData? DecodeWav(ReadOnlySpan<byte> bytes, out string error)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        // Chunks start after "RIFF", a 4-byte size that is not checked here, and "WAVE".
        var at = 12;
        var haveFormat = false;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = at + 8;
            // Compared as unsigned, so a size above int.MaxValue is caught here and the int casts
            // further down cannot overflow.
            if (size > (uint)(bytes.Length - body))
            {
                // A data chunk cut short (a file still being written) keeps what is there.
                if (!id.SequenceEqual("data"u8))
                {
                    error = "a chunk runs past the end";
                    return null;
                }
                size = (uint)(bytes.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    error = "the format chunk is too short";
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // The sub-format starts 24 bytes into the chunk, so 26 bytes are needed to read
                // its first two.
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the data comes before its format";
                    return null;
                }
                return ReadPcm(bytes.Slice(body, (int)size), format, channels, rate, bits, out error);
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a 5-byte
            // chunk with its body at 20 is followed by one at 26.
            at = body + (int)size + (int)(size & 1);
        }
        error = "no data chunk";
        return null;
    }

    private static PcmData? ReadPcm(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, out string error)
    {
        // Runs before the divisions by channels below, so a zero count from the file cannot reach
        // them.
        if (channels < 1 || channels > 8 || rate < 1 || rate > 384_000)
        {
            error = $"{channels} channels at {rate} Hz";
            return null;
        }
        var isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
        {
            error = $"format {format} with {bits} bits is not read";
            return null;
        }
        var bytesPerSample = bits / 8;
        // Integer division drops a partial last frame: 11 bytes of 16-bit stereo hold 5 samples,
        // so 4 are kept.
        var count = data.Length / bytesPerSample / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, giving -1 up to just under 1. 8-bit WAV is
            // unsigned with silence at 128. For 24 bits the sbyte cast on the top byte carries the
            // sign: 00 00 80 becomes -8388608, which is -1.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        error = string.Empty;
        return new PcmData(samples, channels, rate);
    }

    private static PcmData? DecodeOgg(byte[] bytes, out string error)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
        return ReadAll(reader.Channels, reader.SampleRate, reader.TotalSamples * reader.Channels,
            (buffer, offset, count) => reader.ReadSamples(buffer, offset, count), out error);
    }

    private static PcmData? DecodeMp3(byte[] bytes, out string error)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new NLayer.MpegFile(stream);
        // The -1 says the length is unknown, so ReadAll starts with its default capacity.
        return ReadAll(reader.Channels, reader.SampleRate, -1, (buffer, offset, count) => reader.ReadSamples(buffer, offset, count), out error);
    }

    private static PcmData? ReadAll(int channels, int rate, long expected, Func<float[], int, int, int> read, out string error)
    {
        if (channels < 1 || channels > 8 || rate < 1)
        {
            error = $"{channels} channels at {rate} Hz";
            return null;
        }
        var chunk = new float[4096 * channels];
        // The expected count only sizes the list; what is read decides the length. The upper bound
        // also keeps the int cast in range.
        var all = new List<float>(expected > 0 && expected < MaxSamples ? (int)expected : 65536);
        while (true)
        {
            var n = read(chunk, 0, chunk.Length);
            if (n <= 0)
            {
                break;
            }
            all.AddRange(chunk.AsSpan(0, n));
            // Counts samples over all channels, so mono may last twice as long as stereo. Checking
            // per block stops a long stream early, at most one block past the limit.
            if (all.Count > MaxSamples)
            {
                error = "longer than any clip this engine keeps in memory";
                return null;
            }
        }
        var frames = all.Count / channels * channels;
        if (frames == 0)
        {
            error = "no samples";
            return null;
        }
        error = string.Empty;
        return new PcmData(all.GetRange(0, frames).ToArray(), channels, rate);
    }
}
