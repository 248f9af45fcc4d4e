/*
 * Runs a pet whose stats come from two config rows and whose visibility is recomputed after each
 * base loop. GenEntityConfig reads the rows, Init pins the hit points and binds to the
 * isShowEffect property, and Loop calls FollowMaster to derive isInHide from the master. Uninit
 * releases the binding and drops the cached master, so that a later use starts from fresh state.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A player's battle pet: it fights with skills like any fighter but never loses hit points or dies, and it shows
/// and hides with its master as the pet display settings say.
/// </summary>
public class PetEntity : FightEntity
{
    public const int FOLLOW_DELAY = 10;
    public const int FOLLOW_HERO_DELAY = 5;

    public static float FOLLOW_DIS;
    public static float FOLLOW_CHILD;
    public static float AWAY_RADIUS;

    protected FlxMap mPetConfig;
    protected PetData? mPetData;
    protected int mFollowCount = FOLLOW_DELAY;
    protected FightData? mMasterData;
    protected bool mIsHeroPet;

    private PropBaseData? mShowEffectProp;
    /// <summary>
    /// Kept in a field so that Bind and UnBind are given the same delegate.
    /// </summary>
    private readonly OnDataNotify mOnShowEffectChange;

    public PetEntity()
    {
        mOnShowEffectChange = n => OnShowEffectChange(n);
    }

    public bool isHeroPet => mIsHeroPet;

    /// <summary>The master's fight data, looked up until the master is in the scene.</summary>
    public FightData? MasterData
    {
        get
        {
            // A failed lookup is retried on the next read; a found master stays cached until
            // Uninit, with no further lookup.
            if (mMasterData == null && mPetData != null)
            {
                mMasterData = SceneHelper.GetEntityData(mPetData.belongID) as FightData;
            }
            return mMasterData;
        }
    }

    protected override void InitComponent()
    {
        base.InitComponent();
        mState = Add<Kelvarn.Com.IState>(new PetSM());
    }

    protected override void GenEntityConfig()
    {
        FOLLOW_DIS = ParamConfigHelper.GetFloat("petFollowMinDis");
        FOLLOW_CHILD = ParamConfigHelper.GetFloat("childrenFollowMinDis");
        AWAY_RADIUS = ParamConfigHelper.GetFloat("petConstraintDis");
        var data = mEntityData!;
        mPetData = data as PetData;
        // The pet's own row comes first because its magicalId selects the magic row used as the
        // entity's config. Without a pet row the method leaves mConfigData as it was. The id
        // stored in configId is still the pet row's, not the magic row's.
        mPetConfig = ConfigHelper.GetFlxConfig(ResourceDefine.PetAttrCfg, data.coreData.configID);
        if (mPetConfig.Length <= 0)
        {
            return;
        }
        var config = mConfigData!;
        config.config = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, mPetConfig["magicalId"].AsInt);
        config.configId = mPetConfig["id"].AsInt;
        config.modelId = 0;
    }

    public override void Init()
    {
        base.Init();
        var data = mEntityData!;
        var props = data.coreProp;
        // Hit points are fixed at 1 of 1, and N_HP at 1. OnGotDamage is empty and OnDeadCheck
        // returns false, so a hit takes nothing from them here.
        props.SetProp(PropDefine.base_hpMax, 1);
        props.SetProp(PropDefine.base_hp, 1);
        props.SetProp(PropDefine.base_speed, 5.0f);
        SetParamValue(ParamConst.N_HP, 1.0d);
        data.UpdatePropData();
        // An existing property is reused; otherwise one is created from data.isShowEffect, so
        // there is something to bind to.
        mShowEffectProp = props.GetProp(PropDefine.isShowEffect) ?? props.SetProp(PropDefine.isShowEffect, data.isShowEffect);
        mShowEffectProp?.Bind(mOnShowEffectChange);
        SetCurState(State.STAND);
    }

    public override void Loop()
    {
        base.Loop();
        FollowMaster();
    }

    /// <summary>Shows or hides the pet with its master.</summary>
    public void FollowMaster()
    {
        var master = MasterData;
        var pet = mPetData;
        if (master == null || pet == null)
        {
            return;
        }
        mIsHeroPet = master.coreData.etype == EntityType.Hero;
        // A hero's pet looks only at isAirWarShow; another master's pet needs both flags and a
        // visible master. With isCanShow false and isAirWarShow true, the hero's pet shows and the
        // other is hidden.
        pet.isInHide = mIsHeroPet ? !pet.isAirWarShow : !(pet.isCanShow && pet.isAirWarShow) || master.isInHide;
    }

    /// <summary>
    /// While the master is in view the pet may not jump straight to its target position; otherwise
    /// the base rule decides.
    /// </summary>
    public override bool CanSetPosImmediatelyWhenMoveTo() =>
        MasterData is { isInView: true } ? false : base.CanSetPosImmediatelyWhenMoveTo();

    public override bool OnDeadCheck() => false;

    public override void OnGotDamage(long hitId, long hurt, HitBoxStruct? hitBoxConfig)
    {
    }

    public void OnShowEffectChange(KvData node)
    {
        var fight = mFightData;
        if (node is not PropBaseData prop || fight == null)
        {
            return;
        }
        // Switching off removes the buff effects even from a hidden pet; switching on rebuilds
        // them only while it is visible.
        if (!prop.GetBoolValue())
        {
            fight.buffData.DelAllBuffEffect();
        }
        else if (!fight.isInHide)
        {
            fight.buffData.UpdateAllBuffEffect();
        }
    }

    public override void Uninit()
    {
        base.Uninit();
        // The property is held in its own field, so unbinding does not depend on what base.Uninit
        // has done to the entity data.
        mShowEffectProp?.UnBind(mOnShowEffectChange);
        mShowEffectProp = null;
        mPetConfig = default;
        mPetData = null;
        mFollowCount = FOLLOW_DELAY;
        mMasterData = null;
        mIsHeroPet = false;
    }
}
