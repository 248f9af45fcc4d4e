namespace Kelvarn.Game;

/// <summary>Scene music and sound channels; its hooks stay empty until its own subsystem is built.</summary>
public sealed class AudioMgr : BaseMgr
{
    public AudioMgr(SceneManager owner)
        : base(owner, nameof(AudioMgr))
    {
    }
}
