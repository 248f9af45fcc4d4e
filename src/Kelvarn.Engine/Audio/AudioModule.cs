namespace Kelvarn.Engine;

/// <summary>
/// The sound of one world: the playing sources, moved on by the real clock in the frame's simulation step, the
/// listener, the master volume, and the device that sounds them.
/// </summary>
internal sealed class AudioModule : IWorldModule
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _snapshot = new();
    private IAudioDevice _device = SilentAudioDevice.Instance;

    public static AudioModule Current => Of(EngineWorld.Current);

    /// <summary>The world's module; the last one asked for is kept at hand.</summary>
    public static AudioModule Of(EngineWorld world) => ModuleCache<AudioModule>.Of(world);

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

    public int StepOrder => ModuleOrder.Audio;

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
