namespace Kelvarn.Game;

/// <summary>Scene and role lights; its hooks stay empty until its own subsystem is built.</summary>
public sealed class LightMgr : BaseMgr
{
    public LightMgr(SceneManager owner)
        : base(owner, nameof(LightMgr))
    {
    }
}
