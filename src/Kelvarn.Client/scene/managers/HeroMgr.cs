namespace Kelvarn.Game;

/// <summary>Hero control and movement requests; its hooks stay empty until its own subsystem is built.</summary>
public sealed class HeroMgr : BaseMgr
{
    public HeroMgr(SceneManager owner)
        : base(owner, nameof(HeroMgr))
    {
    }
}
