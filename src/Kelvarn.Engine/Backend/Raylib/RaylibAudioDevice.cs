/*
 * Plays engine audio sources through raylib. Start makes sure the clip's samples are loaded once,
 * then gives the source its own alias, so several sources can play one clip at the same time with
 * separate volume, pitch and pan. The other per-source calls look that alias up and do nothing
 * when the source has none. Aliases play the samples of the sound they came from, so both
 * DropDestroyed and Close free voices before sounds.
 */
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// Sounds the sources through the window's audio device: one loaded sound per clip, one voice (an alias of it)
/// per source. The engine keeps each source's clock; a voice only follows its starts, stops, pauses and loops.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Keyed by identity, so two clips or sources count as the same only when they are the same
    /// object.
    /// </summary>
    private readonly Dictionary<AudioClip, RL.Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, RL.Sound> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _gone = new();
    private readonly List<AudioSource> _goneVoices = new();

    public bool IsSilent => false;

    public void Start(AudioSource source, AudioClip clip, float time)
    {
        // The old voice goes first, even when the new clip turns out to have no samples; otherwise
        // its alias would be overwritten below and never unloaded.
        Stop(source);
        if (Sound(clip) is not { } sound)
        {
            return;
        }
        // A loaded sound plays from its start; a start inside the clip plays from the start too.
        var voice = RL.Raylib.LoadSoundAlias(sound);
        _voices[source] = voice;
        RL.Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            RL.Raylib.StopSound(voice);
            RL.Raylib.UnloadSoundAlias(voice);
        }
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.PauseSound(voice);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.ResumeSound(voice);
        }
    }

    public void Seek(AudioSource source, float time)
    {
    }

    /// <summary>
    /// The device plays a voice through once, so each loop of the engine's clock starts it again
    /// from the beginning.
    /// </summary>
    public void Looped(AudioSource source, float time)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.PlaySound(voice);
        }
    }

    /// <summary>
    /// A pitch of zero or below is raised to 0.01 before it reaches the device. Pan is turned round
    /// and rescaled: -1 becomes 1, 0 becomes 0.5 and 1 becomes 0.
    /// </summary>
    public void Update(AudioSource source, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.SetSoundVolume(voice, volume);
            RL.Raylib.SetSoundPitch(voice, MathF.Max(0.01f, pitch));
            // The device's pan puts 1 fully in the left channel and 0 fully in the right.
            RL.Raylib.SetSoundPan(voice, 0.5f - 0.5f * pan);
        }
    }

    public void DropDestroyed()
    {
        foreach (var clip in _sounds.Keys)
        {
            if (clip.IsDestroyed)
            {
                _gone.Add(clip);
            }
        }
        // Voices are only examined when at least one clip has been destroyed, which keeps the
        // usual call to a single walk over the clips.
        if (_gone.Count == 0)
        {
            return;
        }
        foreach (var (source, voice) in _voices)
        {
            if (source.Clip is null || IsGone(source.Clip))
            {
                RL.Raylib.StopSound(voice);
                RL.Raylib.UnloadSoundAlias(voice);
                _goneVoices.Add(source);
            }
        }
        foreach (var source in _goneVoices)
        {
            _voices.Remove(source);
        }
        // By now the voices of these clips are unloaded, so no alias is left reading the samples
        // freed here.
        foreach (var clip in _gone)
        {
            if (_sounds.Remove(clip, out var sound))
            {
                RL.Raylib.UnloadSound(sound);
            }
        }
        _gone.Clear();
        _goneVoices.Clear();
    }

    private bool IsGone(AudioClip clip)
    {
        foreach (var gone in _gone)
        {
            if (ReferenceEquals(gone, clip))
            {
                return true;
            }
        }
        return false;
    }

    public void Close()
    {
        foreach (var voice in _voices.Values)
        {
            RL.Raylib.StopSound(voice);
            RL.Raylib.UnloadSoundAlias(voice);
        }
        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            RL.Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
    }

    /// <summary>
    /// Loads a clip's samples on first use and returns the same sound afterwards. A clip without
    /// samples or with zero frames gives null and is not remembered, so a later Start tries it
    /// again.
    /// </summary>
    private unsafe RL.Sound? Sound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known))
        {
            return known;
        }
        if (clip.Pcm is not { FrameCount: > 0 } pcm)
        {
            return null;
        }
        fixed (float* data = pcm.Samples)
        {
            // SampleCount takes frames, not single values: one second of stereo at 44,100 Hz is
            // 44,100 here, though the array holds 88,200 floats. A SampleSize of 32 bits matches
            // those floats.
            var wave = new RL.Wave
            {
                SampleCount = (uint)pcm.FrameCount,
                SampleRate = (uint)pcm.Frequency,
                SampleSize = 32,
                Channels = (uint)pcm.Channels,
                Data = data,
            };
            // The sound takes its own copy of the samples.
            var sound = RL.Raylib.LoadSoundFromWave(wave);
            _sounds[clip] = sound;
            return sound;
        }
    }
}
