namespace Kelvarn.Engine;

/// <summary>
/// Where sound goes. The engine keeps every source's clock itself; a device only follows: it starts, stops, pauses
/// and moves the voices it has, and takes their volume and pitch each frame.
/// </summary>
internal interface IAudioDevice
{
    /// <summary>A device that makes no sound (headless, or no sound card).</summary>
    bool IsSilent { get; }

    void Start(AudioSource source, AudioClip clip, float time);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Seek(AudioSource source, float time);

    /// <summary>A looping source went round.</summary>
    void Looped(AudioSource source, float time);

    /// <summary>
    /// Once per frame, for every playing source: its volume after distance, its pitch, and its pan from −1 (left)
    /// to 1 (right).
    /// </summary>
    void Update(AudioSource source, float volume, float pitch, float pan);

    /// <summary>Once per frame: sounds loaded for clips destroyed since are stopped and freed.</summary>
    void DropDestroyed();

    void Close();
}
