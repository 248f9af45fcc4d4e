namespace Kelvarn.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> as a stand-in: it shows one placeholder picture (<see cref="Texture"/>) while its
/// time runs on the real clock up to the clip's length, loops or stops there, and keeps a volume per audio track.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private readonly Dictionary<ushort, float> _volumes = new();
    private VideoClip? _clip;
    private double _time;
    private bool _playing;
    private bool _paused;
    private bool _prepared;
    private Texture2D? _frame;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
            _prepared = false;
        }
    }

    /// <summary>Kept for callers; the stand-in plays <see cref="Clip"/> only.</summary>
    public string Url { get; set; } = string.Empty;

    public bool IsLooping { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsPrepared => _prepared;

    /// <summary>Seconds of the clip shown; setting it jumps there.</summary>
    public double Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, Length);
    }

    public double Length => EngineObject.IsAlive(_clip) ? _clip!.Length : 0;

    public long Frame => EngineObject.IsAlive(_clip) ? (long)Math.Floor(_time * _clip!.FrameRate) : -1;

    public long FrameCount => EngineObject.IsAlive(_clip) ? _clip!.FrameCount : 0;

    /// <summary>The picture shown: a placeholder of the clip's size once prepared.</summary>
    public Texture2D? Texture => _frame;

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer>? PlaybackStarted;

    /// <summary>Raised when the clip's end is reached (then it loops or stops).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void Prepare()
    {
        if (_prepared || !EngineObject.IsAlive(_clip))
        {
            return;
        }
        if (_frame is not null)
        {
            // The picture of the clip before goes, so changing clips leaves no texture behind.
            EngineObject.Destroy(_frame);
        }
        _frame = new Texture2D(Math.Min(_clip!.Width, 256), Math.Min(_clip.Height, 256)) { Name = _clip.Name + " (placeholder)" };
        var pixels = new Color32[_frame.Width * _frame.Height];
        Array.Fill(pixels, new Color32(24, 24, 32, 255));
        _frame.SetPixels32(pixels);
        _frame.Apply();
        _prepared = true;
        Invoke(Prepared);
    }

    public void Play()
    {
        if (!EngineObject.IsAlive(_clip))
        {
            return;
        }
        Prepare();
        if (_playing && !_paused)
        {
            return;
        }
        var resumed = _paused;
        if (!resumed && _time >= Length)
        {
            // Played again after its end: from the start.
            _time = 0;
        }
        _playing = true;
        _paused = false;
        EffectsModule.Of(World).Add(this);
        if (!resumed)
        {
            Invoke(PlaybackStarted);
        }
    }

    public void Pause()
    {
        if (_playing)
        {
            _paused = true;
        }
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
    }

    public void SetDirectAudioVolume(ushort trackIndex, float volume) => _volumes[trackIndex] = Math.Clamp(volume, 0f, 1f);

    public float GetDirectAudioVolume(ushort trackIndex) => _volumes.GetValueOrDefault(trackIndex, 1f);

    protected override void OnEnabled()
    {
        if (PlayOnAwake && !_playing && EngineObject.IsAlive(_clip))
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroying()
    {
        EffectsModule.Of(World).Remove(this);
        if (_frame is not null)
        {
            EngineObject.Destroy(_frame);
        }
    }

    /// <summary>The frame's step on the real clock.</summary>
    internal bool Step(double realDelta)
    {
        if (!_playing)
        {
            return false;
        }
        if (_paused)
        {
            return true;
        }
        _time += realDelta * PlaybackSpeed;
        var length = Length;
        if (_time < length)
        {
            return true;
        }
        Invoke(LoopPointReached);
        if (IsLooping && length > 0)
        {
            _time %= length;
            return true;
        }
        _time = length;
        _playing = false;
        return false;
    }

    private void Invoke(Action<VideoPlayer>? handler)
    {
        if (handler is null)
        {
            return;
        }
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
    }
}
