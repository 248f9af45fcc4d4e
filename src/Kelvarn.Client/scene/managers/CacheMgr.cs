namespace Kelvarn.Game;

/// <summary>Pooled scene objects by path; its hooks stay empty until its own subsystem is built.</summary>
public sealed class CacheMgr : BaseMgr
{
    public CacheMgr(SceneManager owner)
        : base(owner, nameof(CacheMgr))
    {
    }
}
