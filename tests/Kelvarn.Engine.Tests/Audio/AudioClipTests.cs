/*
 * Checks how AudioClip decodes WAV, Ogg and MP3 bytes and what it does with damaged ones. WAV
 * input is built in memory by the Wav helper, so decoded samples can be compared one by one with
 * the source. The lossy formats are read from fixture files and judged by length, pitch and
 * loudness instead. Damaged input must give an empty clip and a single logged error, even when a
 * source then tries to play it.
 */
using System.Buffers.Binary;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Audio;

public class AudioClipTests
{
    // A WAV file of the given sample format holding the samples (interleaved), at 22 050 Hz.
    private static byte[] Wav(int format, int bits, int channels, float[] samples)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample);
            var v = samples[i];
            // In a WAV header, format 1 means integer PCM and 3 means IEEE float. The same number
            // is written into the header below, so data and header agree.
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes 128 and 0.5
                // becomes 192.
                case (1, 8): s[0] = (byte)(v * 128 + 128); break;
                // Wider integer samples are signed: 0.5 becomes 16384. An input of exactly 1 would
                // give 32768, which does not fit a short, so callers must stay below full scale.
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32768)); break;
                case (1, 24):
                    // Scales by 2 to the power 23 and stores the low three bytes, lowest first;
                    // the third byte carries the sign.
                    var i24 = (int)(v * 8388608);
                    s[0] = (byte)i24; s[1] = (byte)(i24 >> 8); s[2] = (byte)(i24 >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)(v * 2147483648.0)); break;
            }
        }
        var file = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the first 8 bytes of the file, so the 44-byte header counts as
        // 36.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), 22050);
        // Bytes per second, then bytes per frame: 16-bit stereo gives 22050 * 2 * 2 = 88200 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), 22050 * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), (short)bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data.Length);
        data.CopyTo(file, 44);
        return file;
    }

    /// <summary>
    /// Each tolerance lies above one step of its bit depth: 1/128 is about 0.0078 for 8 bits, and
    /// 1/32768 about 0.00003 for 16 bits. Float samples need no conversion, so only the tiny margin
    /// in the assertion is left to them.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1e-2f)]
    [InlineData(1, 16, 1e-4f)]
    [InlineData(1, 24, 1e-6f)]
    [InlineData(1, 32, 1e-6f)]
    [InlineData(3, 32, 0f)]
    public void WavClipsDecodeTheirSamplesLengthAndChannels(int format, int bits, float tolerance)
    {
        using var host = new HeadlessHost();
        // Two interleaved channels of 2205 frames, which is 0.1 s at 22 050 Hz.
        var samples = new float[2 * 2205];
        for (var i = 0; i < samples.Length; i++)
        {
            // The factor 0.9 keeps the peaks below full scale, as the integer formats of Wav
            // require.
            samples[i] = MathF.Sin(i * 0.01f) * 0.9f;
        }
        var clip = new AudioClip("tone", AudioFormat.Wav, Wav(format, bits, 2, samples));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Samples counts frames per channel, not single values: 4410 values in two channels give
        // 2205.
        Assert.Equal(2205, clip.Samples);
        Assert.Equal(0.1f, clip.Length, 4);
        var back = new float[samples.Length];
        Assert.True(clip.GetData(back, 0));
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.True(MathF.Abs(samples[i] - back[i]) <= tolerance + 1e-7f, $"sample {i}: {samples[i]} vs {back[i]}");
        }
    }

    // Half a second of a 441 Hz sine at 22 050 Hz, encoded by common encoders (Vorbis at quality 2, MP3 at 64 kbit/s).
    [Theory]
    [InlineData("tone441.ogg", AudioFormat.Ogg, 0.5f, 0.52f)]
    [InlineData("tone441.mp3", AudioFormat.Mp3, 0.5f, 0.62f)]
    public void OggAndMp3ClipsDecodeToTheirTone(string file, AudioFormat format, float minLength, float maxLength)
    {
        using var host = new HeadlessHost();
        var clip = new AudioClip("tone", format, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", file)));

        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // The upper bounds leave room for the padding that encoders add, with more of it for MP3.
        Assert.InRange(clip.Length, minLength, maxLength);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        // Over 0.2 s from the middle a 441 Hz tone crosses zero upwards about 88 times, at about half amplitude.
        var start = data.Length / 2 - 2205;
        var crossings = 0;
        var peak = 0f;
        for (var i = start + 1; i < start + 4410; i++)
        {
            // Counts only the step from negative to zero or above, which happens once per cycle,
            // so the count measures frequency whatever the phase.
            crossings += data[i - 1] < 0f && data[i] >= 0f ? 1 : 0;
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }
        Assert.InRange(crossings, 86, 90);
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(AudioFormat.Wav, 0)]     // nothing
    [InlineData(AudioFormat.Wav, 20)]    // cut inside the format chunk
    [InlineData(AudioFormat.Ogg, 64)]    // not Ogg at all
    [InlineData(AudioFormat.Mp3, 64)]
    public void DamagedBytesGiveAnEmptyClipAndOneError(AudioFormat format, int length)
    {
        using var host = new HeadlessHost();
        var whole = Wav(1, 16, 1, new float[100]);
        var bytes = whole[..System.Math.Min(length, whole.Length)];
        if (format != AudioFormat.Wav)
        {
            // A fixed pattern (0, 7, 14, ...) that wraps at 256, so a failure repeats exactly and
            // the data does not begin with the "OggS" mark.
            bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        }
        var errors = 0;
        void OnLog(string text, string stack, LogType type) => errors += type == LogType.Error ? 1 : 0;
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Damage does not throw here; it shows in a zero length, no samples and IsDecoded
            // being false.
            var clip = new AudioClip("bad", format, bytes);
            Assert.Equal(0f, clip.Length);
            Assert.Equal(0, clip.Samples);
            Assert.False(clip.IsDecoded);
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            Assert.False(source.IsPlaying);
            // Counted after Play, so trying to play the empty clip must not log the error a second
            // time.
            Assert.Equal(1, errors);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }
}
