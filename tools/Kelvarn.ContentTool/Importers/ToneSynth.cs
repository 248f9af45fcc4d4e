/*
 * Synthesizes a sound from its JSON description and returns the bytes of a WAV file. Render checks
 * the length and rate, adds each part's wave into one float buffer, then applies the fades and
 * clamps the sum. Wav relies on that clamp when it packs the samples as 16-bit integers behind a
 * 44-byte header.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// Sample sounds made from a short description (".tone", JSON) instead of recordings: seconds, rate, an attack and a
/// release, and parts that add up, each a wave ("sine", "square", "saw" or "noise") with a volume and a frequency
/// that may sweep to "to". Written as 16-bit mono WAV. A "loop" keeps every part on whole cycles so the end meets
/// the start.
/// </summary>
public static class ToneSynth
{
    public static byte[] Render(byte[] json)
    {
        using var doc = JsonValues.Parse(json);
        var root = doc.RootElement;
        var rate = JsonValues.Int(root, "rate", 22050);
        var seconds = Number(root, "seconds", 0.2f);
        var loop = JsonValues.Bool(root, "loop", false);
        // Fades would bring the level down around the loop point and make the seam audible, so a
        // loop has none.
        var attack = loop ? 0f : Number(root, "attack", 0.005f);
        var release = loop ? 0f : Number(root, "release", 0.05f);
        if (rate < 1000 || rate > 96000 || !(seconds > 0f) || seconds > 60f)
        {
            throw new InvalidDataException($"A tone of {seconds} s at {rate} Hz is out of range.");
        }
        var frames = (int)(seconds * rate);
        var samples = new float[frames];
        // The fixed seed makes the same description give the same noise. It must not be zero,
        // since xorshift would then stay at zero.
        var noise = 0x2545F491u;
        foreach (var part in JsonValues.Array(root, "parts"))
        {
            var wave = JsonValues.String(part, "wave") ?? "sine";
            var volume = Number(part, "volume", 0.5f);
            var from = Number(part, "frequency", 440f);
            var to = Number(part, "to", from);
            // 442 Hz over 0.2 s is 88.4 cycles, rounded to 88, so 440 Hz is played; a part too
            // slow for one cycle gets one. "to" is overridden, so a loop does not sweep.
            if (loop)
            {
                // Whole cycles over the clip: the loop point is seamless.
                from = to = MathF.Max(1f, MathF.Round(from * seconds)) / seconds;
            }
            var phase = 0.0;
            for (var i = 0; i < frames; i++)
            {
                var t = (float)i / frames;
                // Phase counts cycles and grows by the current frequency over the rate, so a sweep
                // bends the wave without jumps. Halfway from 440 to 880 Hz a step adds 660 / rate.
                phase += (from + (to - from) * t) / rate;
                var p = phase - Math.Floor(phase);
                float v;
                switch (wave)
                {
                    case "square":
                        v = p < 0.5 ? 1f : -1f;
                        break;
                    case "saw":
                        v = (float)(2 * p - 1);
                        break;
                    case "noise":
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        // The top 24 bits divided by 2^23 give 0 to just under 2, moved to -1 to
                        // just under 1.
                        v = (noise >> 8) / 8388608f - 1f;
                        break;
                    default:
                        v = MathF.Sin((float)(p * Math.PI * 2));
                        break;
                }
                samples[i] += v * volume;
            }
        }
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / rate;
            var left = seconds - t;
            // The lower ramp wins where the two overlap. With the default settings the level is
            // 0.5 at 0.0025 s and again at 0.175 s. A zero length skips its division.
            var envelope = MathF.Min(attack > 0f ? MathF.Min(1f, t / attack) : 1f, release > 0f ? MathF.Min(1f, left / release) : 1f);
            samples[i] = Math.Clamp(samples[i] * envelope, -1f, 1f);
        }
        return Wav(samples, rate);
    }

    private static float Number(JsonElement e, string name, float fallback) =>
        JsonValues.Get(e, name) is { ValueKind: JsonValueKind.Number } v ? v.GetSingle() : fallback;

    private static byte[] Wav(float[] samples, int rate)
    {
        var data = samples.Length * 2;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the 8 bytes up to its own end: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 16);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Full scale is 32767 both ways, so -1 becomes -32767; a sum left unclamped would not
            // fit a short.
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + i * 2), (short)Math.Round(samples[i] * 32767f));
        }
        return file;
    }
}
