namespace Kelvarn.Game;

/// <summary>Full-screen and scene effects; its hooks stay empty until its own subsystem is built.</summary>
public sealed class EffectMgr : BaseMgr
{
    public EffectMgr(SceneManager owner)
        : base(owner, nameof(EffectMgr))
    {
    }
}
