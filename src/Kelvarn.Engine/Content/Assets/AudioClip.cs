namespace Kelvarn.Engine;

/// <summary>
/// A sound: encoded bytes (WAV, OGG or MP3) from a bundle, decoded on first use, or samples made in code
/// (<see cref="Create"/>). Length, channels and frequency come from the decoded samples.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private PcmData? _pcm;
    private bool _decoded;

    public AudioClip(string name, AudioFormat format, byte[] encoded) : base(name)
    {
        Format = format;
        EncodedBytes = encoded ?? throw new ArgumentNullException(nameof(encoded));
    }

    private AudioClip(string name, PcmData pcm) : base(name)
    {
        Format = AudioFormat.Wav;
        EncodedBytes = [];
        _pcm = pcm;
        _decoded = true;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, new PcmData(new float[(long)lengthSamples * channels], channels, frequency));
    }

    public AudioFormat Format { get; }

    public byte[] EncodedBytes { get; }

    /// <summary>Seconds at pitch 1; 0 when the bytes cannot be decoded.</summary>
    public float Length => Pcm?.Length ?? 0f;

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => Pcm?.FrameCount ?? 0;

    public int Channels => Pcm?.Channels ?? 0;

    public int Frequency => Pcm?.Frequency ?? 0;

    /// <summary>False while the bytes could not be decoded (the reason is logged once).</summary>
    public bool IsDecoded => Pcm is not null;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>; false without samples.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Pcm is not { } pcm || offsetSamples < 0 || offsetSamples > pcm.FrameCount)
        {
            return false;
        }
        var start = (long)offsetSamples * pcm.Channels;
        var n = (int)Math.Min(data.Length, pcm.Samples.Length - start);
        Array.Copy(pcm.Samples, start, data, 0, n);
        Array.Clear(data, n, data.Length - n);
        return true;
    }

    /// <summary>Writes interleaved samples at frame <paramref name="offsetSamples"/> (what does not fit is dropped); false without samples.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Pcm is not { } pcm || offsetSamples < 0 || offsetSamples > pcm.FrameCount)
        {
            return false;
        }
        var start = (long)offsetSamples * pcm.Channels;
        var n = (int)Math.Min(data.Length, pcm.Samples.Length - start);
        Array.Copy(data, 0, pcm.Samples, start, n);
        return true;
    }

    internal PcmData? Pcm
    {
        get
        {
            if (!_decoded)
            {
                _decoded = true;
                _pcm = AudioDecoder.Decode(EncodedBytes, Format.ToString(), out var error);
                if (_pcm is null)
                {
                    EngineLog.LogError($"Audio clip \"{Name}\" cannot be decoded: {error}.");
                }
            }
            return _pcm;
        }
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
