/*
 * Attaches the handlers of this class to an entity's data nodes when the hub raises OnDataBind and
 * takes them off again on OnDataUnBind. OnDataBind first works off the creations already queued,
 * then binds by the kind of data, and last announces the entity with scene events and its present
 * state. The handlers pass what the scripts need through ToLua, which labels a list as the hero's
 * or another entity's. A node added to OnDataBind needs its counterpart in OnDataUnBind, with the
 * same handler.
 */
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Listens to the data tree of every built entity and turns its changes into key/value lists for the scripts
/// and into scene events; it also carries out the creations and removals the data trees queue.
/// </summary>
public sealed partial class NotifyMgr : BaseMgr
{
    private const int BuffCosPlay = 10;
    private const int BuffCosPlayProp = 11;
    private const int BossMonsterType = 3;

    /// <summary>
    /// Held in a field so that the hub is given the same delegate instance for adding and for
    /// removing.
    /// </summary>
    private readonly OneDelegate<long> mOnBind;
    private readonly OneDelegate<long> mOnUnBind;

    public NotifyMgr(SceneManager owner)
        : base(owner, nameof(NotifyMgr))
    {
        mOnBind = OnDataBind;
        mOnUnBind = OnDataUnBind;
    }

    public override void OnInit()
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub == null)
        {
            return;
        }
        hub.AddEvent(MgrEvent.OnDataBind, mOnBind);
        hub.AddEvent(MgrEvent.OnDataUnBind, mOnUnBind);
    }

    public override void OnUninit()
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub == null)
        {
            return;
        }
        hub.RemoveEvent(MgrEvent.OnDataBind, mOnBind);
        hub.RemoveEvent(MgrEvent.OnDataUnBind, mOnUnBind);
    }

    /// <summary>
    /// The class keeps no state but its two delegates, so there is nothing to reset here.
    /// </summary>
    public override void OnBefore()
    {
    }

    // Bullets and showcase fighters never report their position; the unbinding removes from showcase fighters
    // too, which is harmless as nothing was bound.
    private static bool TracksPosition(int type, bool binding) =>
        type is not (EntityType.Bullet or EntityType.HeroBullet) && (!binding || type is not (EntityType.OutlookFight or EntityType.OutlookFightPet));

    public void OnDataBind(long id)
    {
        var hub = EngineObject.Alive(sceneMgr);
        var data = hub == null ? null : hub.GetEntityData(id);
        if (hub == null || data == null)
        {
            return;
        }
        // Works off the records queued before the binding; without this call they would wait for
        // the node's next change.
        OnCreateEntity(data.createHandler);
        data.createHandler.Bind(OnCreateEntity);
        data.dieHandler.Bind(OnDeadEntity);
        data.delHandler.Bind(OnDelEntity);
        data.fadeHandler.Bind(OnFadeHandler);
        var type = data.coreData.etype;
        if (TracksPosition(type, true))
        {
            data.coreData.posData.Bind(OnEntityPosChange);
        }
        data.modelData.Bind(OnModelChange);
        data.effect.Bind(OnEffectChange);
        data.stateData.Bind(OnStateChange);
        data.coreProp.Bind(OnPropUpdate);
        if (data is FightData fight)
        {
            fight.damage.Bind(OnDamageChange);
            // These are the same owners that OnSkillCDChange lets through.
            if (type == EntityType.Hero || fight.IsSingleMode())
            {
                fight.skillCDData.Bind(OnSkillCDChange);
            }
            fight.changeProp.Bind(OnPropUpdate);
            fight.buffData.notify.Bind(OnBuffUpdate);
        }
        if (data is PlayerData player)
        {
            // Both phaseData and storyData may be null, and such a node is passed over here and in
            // OnDataUnBind.
            player.phaseData?.Bind(OnEntityPhaseChange);
            player.storyData?.Bind(OnEntityStoryChange);
        }
        if (data is HeroData hero)
        {
            hero.outlook.Bind(OnHeroOutlookChange);
            hero.buffData.Bind(OnHeroBuffUpdate);
            hero.coreData.forwardData.Bind(OnHeroForwardChange);
        }
        if (data is LootData loot)
        {
            loot.mLootStateHandler.Bind(OnLootStateData);
        }
        if (hub.IsHero(id))
        {
            // The events come after the bindings, so a change that a listener makes to the data is
            // already heard. This one lets HeroMgr fetch and bind the hero's data; the pet event
            // and the general OnRoleCreate follow it.
            hub.SendEvent(MgrEvent.OnHeroCreate, id);
        }
        if (SceneHelper.IsHeroPet(id, data))
        {
            hub.SendEvent(MgrEvent.OnHeroPetCreate, id);
        }
        hub.SendEvent(MgrEvent.OnRoleCreate, id);
        // Sends the present state by hand, so the scripts have it without waiting for the first
        // change. OnStateChange drops it for bullets.
        OnStateChange(data.stateData);
    }

    public void OnDataUnBind(long id)
    {
        var hub = EngineObject.Alive(sceneMgr);
        // The hub must still know the entity at this point: if its data is gone, the method
        // returns and the handlers stay attached.
        var data = hub == null ? null : hub.GetEntityData(id);
        if (data == null)
        {
            return;
        }
        data.createHandler.UnBind(OnCreateEntity);
        data.dieHandler.UnBind(OnDeadEntity);
        data.delHandler.UnBind(OnDelEntity);
        data.fadeHandler.UnBind(OnFadeHandler);
        if (TracksPosition(data.coreData.etype, false))
        {
            data.coreData.posData.UnBind(OnEntityPosChange);
        }
        data.modelData.UnBind(OnModelChange);
        data.effect.UnBind(OnEffectChange);
        data.stateData.UnBind(OnStateChange);
        data.coreProp.UnBind(OnPropUpdate);
        if (data is FightData fight)
        {
            fight.damage.UnBind(OnDamageChange);
            // Unbound without the test used for binding, so the result does not depend on whether
            // the fighter's single mode has changed since.
            fight.skillCDData.UnBind(OnSkillCDChange);
            fight.changeProp.UnBind(OnPropUpdate);
            fight.buffData.notify.UnBind(OnBuffUpdate);
        }
        if (data is PlayerData player)
        {
            player.phaseData?.UnBind(OnEntityPhaseChange);
            player.storyData?.UnBind(OnEntityStoryChange);
        }
        if (data is HeroData hero)
        {
            hero.outlook.UnBind(OnHeroOutlookChange);
            hero.buffData.UnBind(OnHeroBuffUpdate);
            hero.coreData.forwardData.UnBind(OnHeroForwardChange);
        }
        if (data is LootData loot)
        {
            loot.mLootStateHandler.UnBind(OnLootStateData);
        }
    }

    /// <summary>Hands a list to the scripts as the hero's or another entity's data.</summary>
    public void ToLua(long id, List<KvKeyValue> list)
    {
        var hub = EngineObject.Alive(sceneMgr);
        // Without a live hub the list is labelled as an ordinary entity's.
        var type = hub != null && hub.IsHero(id) ? KvDataType.Hero : KvDataType.Entity;
        ToLua(type, list);
    }

    /// <summary>
    /// With no live script manager the list is dropped, not kept for later.
    /// </summary>
    private static void ToLua(KvDataType type, List<KvKeyValue> list) => EngineObject.Alive(GlobalContext.luaManager)?.DoData(type, list);
}
