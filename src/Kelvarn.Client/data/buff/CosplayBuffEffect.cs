/*
 * Lets several transformations overlap on one entity. Excute counts the effect, pushes it on
 * cosPlayData and shows its monster; Destroy pops it and either shows the newest one left or
 * restores the model kept from before the first. The type with properties also switches the entity
 * to its change table, which is left again when the last transformation ends. Both ends set the
 * container's transformation flag, which can flag local buffs for removal, and halt the entity.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>Transforms the entity into a monster for the buff's life; type 11 also swaps in the monster's properties.</summary>
public class CosplayBuffEffect : BuffEffect
{
    protected FlxMap mMonsterConfig;

    /// <summary>
    /// Each effect remembers its own model and monster, so it can be shown again when a newer one
    /// ends.
    /// </summary>
    private int mModel;
    private int mMonster;

    public CosplayBuffEffect(FightData data, FlxMap config) : base(data, config)
    {
    }

    private bool withProps => effectType == BuffEffectType.CosPlayProp;

    public override void Excute()
    {
        base.Excute();
        // A heartbeat must not transform again: the model it would keep as "before" is the monster's own.
        if (mApplyCount > 0)
        {
            return;
        }
        mApplyCount = 1;
        // Counted before the monster lookup, so Destroy can take the count back even if the row
        // was missing.
        mSelfData.buffData.AddState(effectType);
        var monsterId = ToInt(effectValue);
        // The row is looked up first: a missing monster must not leave the container flagged.
        mMonsterConfig = ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, monsterId);
        if (mMonsterConfig.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "BuffData:Cosplay() can't find monsterID = {0} !!", monsterId));
            return;
        }
        mSelfData.buffData.SetCosPlay(true);
        mSelfData.coreProp.SetProp(PropDefine.rideId, 0);
        var cosplay = mSelfData.cosPlayData;
        // Read before Push, and only the first transformation stores the model: from model 10 to
        // 20 and then 30, beforeID stays 10.
        var stacked = cosplay.isTransformed;
        if (!stacked)
        {
            cosplay.beforeID = mSelfData.outlook.curModel;
        }
        cosplay.Push(this);
        mModel = mMonsterConfig["modelId"].AsInt;
        mMonster = mMonsterConfig["configId"].AsInt;
        Show(cosplay);
        HaltEntity(true, true);
        // Once a transformation brings the change table, it stays in use until the last one ends.
        cosplay.isChangeProp = withProps || (stacked && cosplay.isChangeProp);
        if (withProps)
        {
            SwapInMonsterProps();
        }
    }

    private void Show(CosPlayData cosplay)
    {
        cosplay.monsterID = mMonster;
        cosplay.afterID = mModel;
        mSelfData.outlook.curModel = mModel;
    }

    private void SwapInMonsterProps()
    {
        // Comes first so that the switch is made before the monster's properties are parsed.
        mSelfData.SwichPropData(false);
        EntityUtil.ParseMonsterProp(mMonsterConfig, mSelfData, true, true);
        var core = mSelfData.coreProp;
        var change = mSelfData.changeProp;
        var coreMax = core.GetDoubleProp(PropDefine.base_hpMax);
        var changeMax = change.GetDoubleProp(PropDefine.base_hpMax);
        // With differing maxima, say 1000 and 5000, the monster starts full at 5000 and core takes
        // that maximum. With equal ones the current hit points carry over, so 400 of 1000 stays
        // 400.
        if (coreMax != changeMax)
        {
            change.SetProp(PropDefine.base_hp, changeMax);
            core.SetProp(PropDefine.base_hpMax, changeMax);
        }
        else
        {
            change.SetProp(PropDefine.base_hp, core.GetDoubleProp(PropDefine.base_hp));
        }
        change.GetProp(PropDefine.base_hp)!.isNeedAysn = true;
        change.GetProp(PropDefine.base_hpMax)!.isNeedAysn = true;
        change.SetProp(PropDefine.fightState, 1);
        change.DirtyData();
    }

    public override void Destroy()
    {
        if (mApplyCount == 0)
        {
            return;
        }
        mApplyCount = 0;
        mSelfData.buffData.RemoveState(effectType);
        var cosplay = mSelfData.cosPlayData;
        // Must be read before Pop, which can change the newest entry.
        var wasNewest = cosplay.newest == this;
        if (!cosplay.Pop(this))
        {
            return;
        }
        if (cosplay.isTransformed)
        {
            // Only the end of the newest changes what is seen; an older one ending beneath it
            // leaves the shown model alone.
            if (wasNewest)
            {
                cosplay.newest!.Show(cosplay);
            }
            return;
        }
        if (cosplay.beforeID >= 1)
        {
            // Leaves the change table, fills the hit points to core's maximum and requests the
            // player's data again.
            if (cosplay.isChangeProp)
            {
                mSelfData.SwichPropData(true);
                var core = mSelfData.coreProp;
                core.SetProp(PropDefine.base_hp, core.GetDoubleProp(PropDefine.base_hpMax));
                core.GetProp(PropDefine.base_hp)!.isNeedAysn = true;
                core.GetProp(PropDefine.base_hpMax)!.isNeedAysn = true;
                core.DirtyData();
                ProtoHelper.QueryPlayerData(mSelfData.id);
            }
            cosplay.aysnHp = true;
            cosplay.isChangeProp = false;
            cosplay.monsterID = 0;
            cosplay.afterID = 0;
            mSelfData.outlook.curModel = cosplay.beforeID;
            cosplay.beforeID = 0;
        }
        // Reached only when no transformation is left, even if there was no earlier model to
        // restore.
        mSelfData.buffData.SetCosPlay(false);
        HaltEntity(true, true);
    }
}
