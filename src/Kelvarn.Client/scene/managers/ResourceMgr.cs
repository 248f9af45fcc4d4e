namespace Kelvarn.Game;

/// <summary>Entity object load queue; its hooks stay empty until its own subsystem is built.</summary>
public sealed class ResourceMgr : BaseMgr
{
    public ResourceMgr(SceneManager owner)
        : base(owner, nameof(ResourceMgr))
    {
    }
}
