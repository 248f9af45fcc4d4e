namespace Kelvarn.Game;

/// <summary>Entity registry; its hooks stay empty until its own subsystem is built.</summary>
public sealed class EntityMgr : BaseMgr
{
    public EntityMgr(SceneManager owner)
        : base(owner, nameof(EntityMgr))
    {
    }
}
