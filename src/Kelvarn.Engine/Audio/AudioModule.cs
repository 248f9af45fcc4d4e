namespace Kelvarn.Engine;

/// <summary>
/// The sound of one world: the playing sources, moved on by the real clock in the frame's simulation step, the
/// listener, the master volume, and the device that sounds them.
/// </summary>
internal sealed class AudioModule : IWorldModule
{
    private static AudioModule? s_last;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _snapshot = new();
    private EngineWorld? _world;
    private IAudioDevice _device = SilentAudioDevice.Instance;

    public static AudioModule Current
    {
        get
        {
            var world = EngineWorld.Current;
            var last = s_last;
            if (last is not null && ReferenceEquals(last._world, world))
            {
                return last;
            }
            var module = world.Module(static w => new AudioModule { _world = w });
            s_last = module;
            return module;
        }
    }

    public IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? SilentAudioDevice.Instance;
    }

    public AudioListener? Listener { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public bool Paused { get; set; }

    public int PlayingCount => _sources.Count;

    public void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void Remove(AudioSource source) => _sources.Remove(source);

    /// <summary>Frame step 7: every playing source moves on by the real time since the last frame.</summary>
    public void Simulate()
    {
        var delta = (double)Time.UnscaledDeltaTime;
        _device.DropDestroyed();
        if (Paused)
        {
            return;
        }
        _snapshot.Clear();
        _snapshot.AddRange(_sources);
        foreach (var source in _snapshot)
        {
            if (!EngineObject.IsAlive(source) || !source.Advance(delta))
            {
                _sources.Remove(source);
                continue;
            }
            if (source.IsPlaying)
            {
                _device.Update(source, source.EffectiveVolume(Listener) * MasterVolume, source.Pitch, source.Pan(Listener));
            }
        }
    }

    public void TearDown()
    {
        _sources.Clear();
        _device.Close();
        _device = SilentAudioDevice.Instance;
    }
}
