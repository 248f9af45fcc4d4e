namespace Kelvarn.Engine;

/// <summary>The device of the headless host and of a window without a sound card: every call is a no-op.</summary>
internal sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public bool IsSilent => true;

    public void Start(AudioSource source, AudioClip clip, float time)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Seek(AudioSource source, float time)
    {
    }

    public void Looped(AudioSource source, float time)
    {
    }

    public void Update(AudioSource source, float volume, float pitch, float pan)
    {
    }

    public void Close()
    {
    }

    public void DropDestroyed()
    {
    }
}
