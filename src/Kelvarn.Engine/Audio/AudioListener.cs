namespace Kelvarn.Engine;

/// <summary>The ears of the scene: sources in space are heard from the last enabled listener. One volume and pause for all sound.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume of the world's sound, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioModule.Current.MasterVolume;
        set => AudioModule.Current.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences every source; their clocks stand still meanwhile.</summary>
    public static bool Pause
    {
        get => AudioModule.Current.Paused;
        set => AudioModule.Current.Paused = value;
    }

    protected override void OnEnabled() => AudioModule.Of(World).Listener = this;

    protected override void OnDisabled()
    {
        var module = AudioModule.Of(World);
        if (ReferenceEquals(module.Listener, this))
        {
            module.Listener = null;
        }
    }
}
