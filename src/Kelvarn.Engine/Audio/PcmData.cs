namespace Kelvarn.Engine;

/// <summary>Decoded sound: interleaved float samples in [-1, 1], frames of <see cref="Channels"/> samples each.</summary>
internal sealed class PcmData
{
    public PcmData(float[] samples, int channels, int frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Frames: samples per channel.</summary>
    public int FrameCount => Channels > 0 ? Samples.Length / Channels : 0;

    public float Length => Frequency > 0 ? (float)FrameCount / Frequency : 0f;
}
