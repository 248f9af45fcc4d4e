namespace Kelvarn.Engine.Hosting;

/// <summary>
/// Headless sound device: plays nothing and keeps what a real device would hold (one loaded sound per clip, one
/// voice per playing source) and the last volume, pitch and pan each source was given.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly HashSet<AudioClip> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, AudioClip> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (float Volume, float Pitch, float Pan)> _levels = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _gone = new();
    private readonly List<AudioSource> _goneVoices = new();

    /// <summary>Clips whose sound is loaded: played once and not destroyed since.</summary>
    public int LiveClipCount => _loaded.Count;

    public int VoiceCount => _voices.Count;

    /// <summary>The last pan the source was given, −1 (left) to 1 (right); 0 before any.</summary>
    public float PanOf(AudioSource source) => _levels.TryGetValue(source, out var l) ? l.Pan : 0f;

    public float PitchOf(AudioSource source) => _levels.TryGetValue(source, out var l) ? l.Pitch : 0f;

    bool IAudioDevice.IsSilent => true;

    void IAudioDevice.Start(AudioSource source, AudioClip clip, float time)
    {
        _voices.Remove(source);
        if (clip.Pcm is not { FrameCount: > 0 })
        {
            return;
        }
        _loaded.Add(clip);
        _voices[source] = clip;
    }

    void IAudioDevice.Stop(AudioSource source)
    {
        _voices.Remove(source);
        _levels.Remove(source);
    }

    void IAudioDevice.Pause(AudioSource source)
    {
    }

    void IAudioDevice.Resume(AudioSource source)
    {
    }

    void IAudioDevice.Seek(AudioSource source, float time)
    {
    }

    void IAudioDevice.Looped(AudioSource source, float time)
    {
    }

    void IAudioDevice.Update(AudioSource source, float volume, float pitch, float pan) => _levels[source] = (volume, pitch, pan);

    void IAudioDevice.DropDestroyed()
    {
        foreach (var clip in _loaded)
        {
            if (clip.IsDestroyed)
            {
                _gone.Add(clip);
            }
        }
        foreach (var (source, clip) in _voices)
        {
            if (clip.IsDestroyed)
            {
                _goneVoices.Add(source);
            }
        }
        foreach (var source in _goneVoices)
        {
            _voices.Remove(source);
            _levels.Remove(source);
        }
        foreach (var clip in _gone)
        {
            _loaded.Remove(clip);
        }
        _gone.Clear();
        _goneVoices.Clear();
    }

    void IAudioDevice.Close()
    {
        _voices.Clear();
        _levels.Clear();
        _loaded.Clear();
    }
}
