namespace Kelvarn.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> on the real (unscaled) clock: play, play after a delay, pause, stop, loop,
/// volume, pitch and a position in the clip. Whether it is playing follows that clock with or without a sound
/// device, so a clip of 2 s at pitch 2 ends after 1 s. <see cref="SpatialBlend"/> 1 makes it fade with the
/// distance to the <see cref="AudioListener"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private double _frame;
    private double _delay;
    private bool _playing;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays twice as fast (and an octave up). Kept within 0 and 3: sound does not play backwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (value < 0f)
            {
                EngineLog.LogWarning($"The audio source of \"{Name}\" cannot play backwards: pitch {value} is taken as 0.", this);
            }
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
        }
    }

    /// <summary>0 plays flat, 1 fully in space: fading between <see cref="MinDistance"/> and <see cref="MaxDistance"/> from the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>Playing, or waiting out a delay before playing; a paused source is not playing.</summary>
    public bool IsPlaying => _playing && !_paused && IsActiveAndEnabled;

    /// <summary>The position in the clip, in seconds.</summary>
    public float Time
    {
        get => _clip is { Frequency: > 0 } c ? (float)(_frame / c.Frequency) : 0f;
        set
        {
            if (_clip is { Frequency: > 0 } c)
            {
                _frame = Math.Clamp(value, 0f, c.Length) * (double)c.Frequency;
                AudioModule.Of(World).Device.Seek(this, Time);
            }
        }
    }

    /// <summary>The position in the clip, in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)_frame;
        set
        {
            if (_clip is not null)
            {
                _frame = Math.Clamp(value, 0, _clip.Samples);
                AudioModule.Of(World).Device.Seek(this, Time);
            }
        }
    }

    /// <summary>Plays from the current position (from the start after it stopped).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays after <paramref name="delay"/> real seconds; counts as playing meanwhile.</summary>
    public void PlayDelayed(float delay)
    {
        if (!EngineObject.IsAlive(_clip) || _clip!.Samples == 0)
        {
            return;
        }
        if (!_playing && _frame >= _clip.Samples)
        {
            _frame = 0;
        }
        _delay = Math.Max(0f, delay);
        _playing = true;
        _paused = false;
        var module = AudioModule.Of(World);
        module.Add(this);
        if (_delay <= 0)
        {
            module.Device.Start(this, _clip, Time);
        }
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            AudioModule.Of(World).Device.Pause(this);
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            if (_delay <= 0)
            {
                AudioModule.Of(World).Device.Resume(this);
            }
        }
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        var was = _playing;
        _playing = false;
        _paused = false;
        _delay = 0;
        _frame = 0;
        if (was)
        {
            AudioModule.Of(World).Device.Stop(this);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over this source, on a source of its own that goes when the clip ends.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!EngineObject.IsAlive(clip))
        {
            return;
        }
        var shot = new GameObject("One shot audio");
        shot.Transform.Position = Transform.Position;
        var source = shot.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = Volume * volumeScale;
        source.Pitch = Pitch;
        source.SpatialBlend = SpatialBlend;
        source.Play();
        EngineObject.Destroy(shot, clip.Length / MathF.Max(0.01f, MathF.Abs(Pitch)));
    }

    /// <summary>
    /// The last <paramref name="samples"/>.Length samples of <paramref name="channel"/> this source sent out, at its
    /// volume (oldest first); zeros while it is silent.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Array.Clear(samples);
        if (!IsPlaying || _delay > 0 || Mute || !EngineObject.IsAlive(_clip) || channel < 0 || channel >= _clip!.Channels)
        {
            return;
        }
        var data = _clip.Pcm;
        if (data is null)
        {
            return;
        }
        var step = _pitch;
        var n = samples.Length;
        for (var i = 0; i < n; i++)
        {
            var at = (long)Math.Floor(_frame - (n - i) * (double)step);
            if (Loop)
            {
                at %= data.FrameCount;
                if (at < 0)
                {
                    at += data.FrameCount;
                }
            }
            if (at >= 0 && at < data.FrameCount)
            {
                samples[i] = data.Samples[at * data.Channels + channel] * _volume;
            }
        }
    }

    /// <summary>The volume after the distance to the listener, for the device.</summary>
    internal float EffectiveVolume(AudioListener? listener)
    {
        if (Mute)
        {
            return 0f;
        }
        var v = _volume;
        if (SpatialBlend > 0f && listener is not null && EngineObject.IsAlive(listener))
        {
            var d = Vector3.Distance(Transform.Position, listener.Transform.Position);
            var min = MathF.Max(0.01f, MinDistance);
            // Falls off as min / d past the minimum distance, to nothing at the maximum.
            var fade = d <= min ? 1f : d >= MaxDistance ? 0f : min / d;
            v *= 1f - SpatialBlend + SpatialBlend * fade;
        }
        return v;
    }

    /// <summary>
    /// Where the source sounds from, for the device: −1 fully left of the listener, 1 fully right, 0 ahead, behind
    /// or flat (by its spatial blend).
    /// </summary>
    internal float Pan(AudioListener? listener)
    {
        if (!(SpatialBlend > 0f) || listener is null || !EngineObject.IsAlive(listener))
        {
            return 0f;
        }
        var listening = listener.Transform;
        var offset = Transform.Position - listening.Position;
        var length = offset.Magnitude;
        if (length < 1e-4f)
        {
            return 0f;
        }
        var side = Vector3.Dot(listening.Right, offset / length);
        return Math.Clamp(side * Math.Clamp(SpatialBlend, 0f, 1f), -1f, 1f);
    }

    /// <summary>Moves the play position on by <paramref name="realDelta"/> seconds; false once it stopped.</summary>
    internal bool Advance(double realDelta)
    {
        if (!_playing)
        {
            return false;
        }
        if (_paused || !IsActiveAndEnabled || !EngineObject.IsAlive(_clip))
        {
            return true;
        }
        var clip = _clip!;
        if (_delay > 0)
        {
            _delay -= realDelta;
            if (_delay > 0)
            {
                return true;
            }
            // The delay ends within this step: play the rest of it.
            realDelta = -_delay;
            _delay = 0;
            AudioModule.Of(World).Device.Start(this, clip, Time);
        }
        _frame += realDelta * clip.Frequency * _pitch;
        if (_frame < clip.Samples && _frame >= 0)
        {
            return true;
        }
        if (Loop && clip.Samples > 0)
        {
            _frame %= clip.Samples;
            if (_frame < 0)
            {
                _frame += clip.Samples;
            }
            AudioModule.Of(World).Device.Looped(this, Time);
            return true;
        }
        _playing = false;
        _frame = clip.Samples;
        AudioModule.Of(World).Device.Stop(this);
        return false;
    }

    protected override void OnDisabled()
    {
        if (_playing)
        {
            AudioModule.Of(World).Device.Pause(this);
        }
    }

    protected override void OnEnabled()
    {
        if (!_playing && PlayOnAwake && EngineObject.IsAlive(_clip))
        {
            Play();
        }
        else if (_playing && !_paused && _delay <= 0)
        {
            AudioModule.Of(World).Device.Resume(this);
        }
    }

    protected override void OnDestroying()
    {
        Stop();
        AudioModule.Of(World).Remove(this);
    }
}
