using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// The effect, outfit-effect and follower hooks of an entity. They do nothing yet: the entity's effects and its
/// followers come with their own part of the entity layer.
/// </summary>
public abstract partial class BaseEntity
{
    public virtual void OnEffectChange(KvData node)
    {
    }

    public virtual bool CanShowSkillEffect() => false;

    public virtual void OnMotionKey(long keyType, int index)
    {
    }

    public virtual void OnCreattSpecialEffect(object[] args)
    {
    }

    protected virtual void OnCreateBehitEffect(params object[] args)
    {
    }

    public virtual void OnEquipEffectChange()
    {
    }

    public void UpdateFollowList() => OnCreateFollowEntity();

    protected virtual void OnCreateFollowEntity()
    {
    }

    protected virtual void OnDelFollowEntity()
    {
    }
}
