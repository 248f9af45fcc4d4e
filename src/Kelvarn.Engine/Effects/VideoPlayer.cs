namespace Kelvarn.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> on the real clock up to its length, then loops or stops, keeping a volume per
/// audio track. A clip of a file shows its decoded pictures in <see cref="Texture"/> at the clip's rate and plays its
/// sound; a clip made in code, or any clip when the decoder program is missing (said once), shows a placeholder picture.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private static bool s_saidMissing;

    private readonly Dictionary<ushort, float> _volumes = new();
    private VideoDecoder? _decoder;
    private Color32[]? _pixels;
    private long _shown = -1;
    private bool _decodes;
    private AudioSource? _sound;
    private VideoClip? _clip;
    private double _time;
    private bool _playing;
    private bool _paused;
    private bool _prepared;
    private Texture2D? _frame;

    /// <summary>The decoder program: a name looked up on the path, or a file. A setting, so a machine can name its own.</summary>
    public static string DecoderProgram { get; set; } = "ffmpeg";

    /// <summary>The program that measures a video file (size, rate, length, sound).</summary>
    public static string ProbeProgram { get; set; } = "ffprobe";

    /// <summary>The index of the clip's picture now in <see cref="Texture"/>; -1 before the first (and for the placeholder).</summary>
    public long ShownFrame => _shown;

    /// <summary>The picture shown is decoded from the clip's file (not the placeholder).</summary>
    public bool IsDecoding => _decoder is not null;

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
        set
        {
            _time = Math.Clamp(value, 0, Length);
            if (_decoder is not null)
            {
                Restart();
            }
            if (_sound is not null && _sound.IsPlaying)
            {
                _sound.Time = (float)_time;
            }
        }
    }

    public double Length => EngineObject.IsAlive(_clip) ? _clip!.Length : 0;

    public long Frame => EngineObject.IsAlive(_clip) ? (long)Math.Floor(_time * _clip!.FrameRate) : -1;

    public long FrameCount => EngineObject.IsAlive(_clip) ? _clip!.FrameCount : 0;

    /// <summary>The picture shown: the clip's current picture once prepared (a placeholder without a decoder).</summary>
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
            _frame = null;
        }
        _decodes = false;
        if (_clip!.FilePath is { } path && _clip.Length > 0 && StartDecoder(0))
        {
            _frame = new Texture2D(_clip.Width, _clip.Height) { Name = _clip.Name };
            _pixels = new Color32[_clip.Width * _clip.Height];
            // The first picture is there when prepared; later ones come ahead of their time.
            if (_decoder!.TryTake(out var first, 5000))
            {
                Upload(first);
                _decoder.Return(first);
                _shown = 0;
            }
            _decodes = true;
            PrepareSound(path);
        }
        else
        {
            if (_clip.FilePath is not null && !s_saidMissing)
            {
                s_saidMissing = true;
                EngineLog.LogWarning("No video decoder (\"" + DecoderProgram + "\", \"" + ProbeProgram + "\" not found or failed): videos show a placeholder picture.");
            }
            _frame = new Texture2D(Math.Min(_clip.Width, 256), Math.Min(_clip.Height, 256)) { Name = _clip.Name + " (placeholder)" };
            var pixels = new Color32[_frame.Width * _frame.Height];
            Array.Fill(pixels, new Color32(24, 24, 32, 255));
            _frame.SetPixels32(pixels);
            _frame.Apply();
        }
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
        if (_decoder is null && _decodes)
        {
            // Stopped before: decode again from where the time stands.
            Restart();
        }
        PlaySound(resumed);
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
            _sound?.Pause();
        }
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        StopDecoder();
        if (EngineObject.IsAlive(_sound))
        {
            _sound!.Stop();
        }
    }

    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        _volumes[trackIndex] = Math.Clamp(volume, 0f, 1f);
        if (trackIndex == 0 && EngineObject.IsAlive(_sound))
        {
            _sound!.Volume = _volumes[0];
        }
    }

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
        StopDecoder();
        if (EngineObject.IsAlive(_sound))
        {
            EngineObject.Destroy(_sound!.Clip);
            EngineObject.Destroy(_sound);
        }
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
            ShowFrames();
            return true;
        }
        Invoke(LoopPointReached);
        if (IsLooping && length > 0)
        {
            _time %= length;
            if (_decoder is not null)
            {
                Restart();
                ShowFrames();
            }
            if (EngineObject.IsAlive(_sound))
            {
                _sound!.Stop();
                _sound.Play();
                _sound.Time = (float)_time;
            }
            return true;
        }
        _time = length;
        _playing = false;
        StopDecoder();
        return false;
    }

    // Takes the decoded pictures up to the current time; only the newest reaches the texture.
    private void ShowFrames()
    {
        if (_decoder is null || _clip is null)
        {
            return;
        }
        var target = Math.Min((long)Math.Floor(_time * _clip.FrameRate), _clip.FrameCount - 1);
        byte[]? newest = null;
        while (_shown < target && _decoder.TryTake(out var frame))
        {
            if (newest is not null)
            {
                _decoder.Return(newest);
            }
            newest = frame;
            _shown++;
        }
        if (newest is not null)
        {
            Upload(newest);
            _decoder.Return(newest);
        }
    }

    private bool StartDecoder(long frame)
    {
        StopDecoder();
        var start = _clip!.FrameRate > 0 ? frame / _clip.FrameRate : 0;
        _decoder = VideoDecoder.Start(DecoderProgram, _clip.FilePath!, start, _clip.Width, _clip.Height);
        _shown = frame - 1;
        return _decoder is not null;
    }

    // Decodes again from the picture at the current time.
    private void Restart()
    {
        var frame = Math.Max(0, Math.Min((long)Math.Floor(_time * _clip!.FrameRate), _clip.FrameCount - 1));
        if (StartDecoder(frame) && _decoder!.TryTake(out var first, 5000))
        {
            Upload(first);
            _decoder.Return(first);
            _shown = frame;
        }
    }

    private void StopDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    // The decoder's rows run from the top; the texture's from the bottom.
    private void Upload(byte[] rgba)
    {
        if (_frame is null || _pixels is null)
        {
            return;
        }
        int w = _frame.Width, h = _frame.Height;
        var source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan(0, w * h * 4));
        for (var y = 0; y < h; y++)
        {
            source.Slice(y * w, w).CopyTo(_pixels.AsSpan((h - 1 - y) * w, w));
        }
        _frame.SetPixels32(_pixels);
        _frame.Apply();
    }

    private void PrepareSound(string path)
    {
        if (EngineObject.IsAlive(_sound))
        {
            _sound!.Stop();
            EngineObject.Destroy(_sound.Clip);
            _sound.Clip = null;
        }
        if (!_clip!.HasAudio || VideoDecoder.DecodeAudio(DecoderProgram, path) is not { } samples)
        {
            return;
        }
        var audio = AudioClip.Create(_clip.Name + " (sound)", samples.Length / 2, 2, 44100);
        audio.SetData(samples, 0);
        if (!EngineObject.IsAlive(_sound))
        {
            _sound = GameObject.AddComponent<AudioSource>();
            _sound.PlayOnAwake = false;
        }
        _sound!.Clip = audio;
        _sound.Volume = GetDirectAudioVolume(0);
    }

    private void PlaySound(bool resumed)
    {
        if (!EngineObject.IsAlive(_sound) || _sound!.Clip is null)
        {
            return;
        }
        if (resumed)
        {
            _sound.UnPause();
            return;
        }
        _sound.Play();
        _sound.Time = (float)_time;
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
