namespace Kelvarn.Engine;

/// <summary>Encoded audio (WAV, OGG or MP3); decoding comes with audio playback.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, AudioFormat format, byte[] encoded) : base(name)
    {
        Format = format;
        EncodedBytes = encoded ?? throw new ArgumentNullException(nameof(encoded));
    }

    public AudioFormat Format { get; }

    public byte[] EncodedBytes { get; }

    internal override void RunDestroy() => IsDestroyed = true;
}
