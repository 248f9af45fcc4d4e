namespace Kelvarn.Engine;

/// <summary>How an audio clip's bytes are encoded; the numbers are stored in bundle files.</summary>
public enum AudioFormat : byte
{
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}
