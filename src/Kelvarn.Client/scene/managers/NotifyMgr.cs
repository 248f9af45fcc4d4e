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
        OnCreateEntity(data.createHandler);
        Bindings(data, true, (node, handler) => node?.Bind(handler));
        if (hub.IsHero(id))
        {
            hub.SendEvent(MgrEvent.OnHeroCreate, id);
        }
        if (SceneHelper.IsHeroPet(id, data))
        {
            hub.SendEvent(MgrEvent.OnHeroPetCreate, id);
        }
        hub.SendEvent(MgrEvent.OnRoleCreate, id);
        OnStateChange(data.stateData);
    }

    public void OnDataUnBind(long id)
    {
        var hub = EngineObject.Alive(sceneMgr);
        var data = hub == null ? null : hub.GetEntityData(id);
        if (data != null)
        {
            Bindings(data, false, (node, handler) => node?.UnBind(handler));
        }
    }

    // The nodes of an entity's tree and their handlers, in binding order. Unbinding takes the skill cooldowns of
    // every fighting tree, as a tree's mode may have changed since it was bound.
    private void Bindings(EntityData data, bool binding, Action<KvData?, OnDataNotify> each)
    {
        each(data.createHandler, OnCreateEntity);
        each(data.dieHandler, OnDeadEntity);
        each(data.delHandler, OnDelEntity);
        each(data.fadeHandler, OnFadeHandler);
        var type = data.coreData.etype;
        if (TracksPosition(type, binding))
        {
            each(data.coreData.posData, OnEntityPosChange);
        }
        each(data.modelData, OnModelChange);
        each(data.effect, OnEffectChange);
        each(data.stateData, OnStateChange);
        each(data.coreProp, OnPropUpdate);
        if (data is FightData fight)
        {
            each(fight.damage, OnDamageChange);
            if (!binding || type == EntityType.Hero || fight.IsSingleMode())
            {
                each(fight.skillCDData, OnSkillCDChange);
            }
            each(fight.changeProp, OnPropUpdate);
            each(fight.buffData.notify, OnBuffUpdate);
        }
        if (data is PlayerData player)
        {
            each(player.phaseData, OnEntityPhaseChange);
            each(player.storyData, OnEntityStoryChange);
        }
        if (data is HeroData hero)
        {
            each(hero.outlook, OnHeroOutlookChange);
            each(hero.buffData, OnHeroBuffUpdate);
            each(hero.coreData.forwardData, OnHeroForwardChange);
        }
        if (data is LootData loot)
        {
            each(loot.mLootStateHandler, OnLootStateData);
        }
    }

    /// <summary>Hands a list to the scripts as the hero's or another entity's data.</summary>
    public void ToLua(long id, List<KvKeyValue> list)
    {
        var hub = EngineObject.Alive(sceneMgr);
        var type = hub != null && hub.IsHero(id) ? KvDataType.Hero : KvDataType.Entity;
        ToLua(type, list);
    }

    private static void ToLua(KvDataType type, List<KvKeyValue> list) => EngineObject.Alive(GlobalContext.luaManager)?.DoData(type, list);
}
