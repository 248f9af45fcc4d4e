/*
 * Ties a pet to its owner for both display and combat. The owner id comes from the core data;
 * creation uses it to set visibility, and IsEnemy hands the decision to that owner's own rule.
 * UpdatePropData loads extras before fight attributes and runs the base update last.
 */
namespace Kelvarn.Data;

/// <summary>The data tree of a pet.</summary>
public class PetData : FightData
{
    protected bool mIsCanShow;
    protected bool mIsShowEffect;
    protected bool mIsAirWarShow;

    public PetData(BaseCoreData core) : base(core)
    {
        mIsCanShow = true;
        mIsShowEffect = true;
        mIsAirWarShow = true;
    }

    /// <summary>
    /// Null when the core data is of another type; owner, star and stage then read 0 and
    /// UpdatePropData skips both loads.
    /// </summary>
    private PetCoreData? petCore => coreData as PetCoreData;

    public long belongID => petCore?.belongID ?? 0;

    public int starLevel => petCore?.starLevel ?? 0;

    public int stageLevel => petCore?.stageLevel ?? 0;

    public bool isCanShow
    {
        get => mIsCanShow;
        set => mIsCanShow = value;
    }

    public bool isAirWarShow
    {
        get => mIsAirWarShow;
        set => mIsAirWarShow = value;
    }

    public override bool isShowEffect
    {
        get => mIsShowEffect;
        set => SetFlagProp(ref mIsShowEffect, value, PropDefine.isShowEffect);
    }

    /// <summary>A pet fights whom its owner fights.</summary>
    public override bool IsEnemy(EntityData? target)
    {
        // The owner is ruled out by id. The safe-area test covers all targets here, whereas a
        // player's rule for monsters outside Special mode does not read it.
        if (target == null || target.id == belongID || target.camp == Camp.None || IsBulletKind(target.coreData.etype) ||
            target.coreProp.GetIntProp(PropDefine.isSafeArea, true) == 1)
        {
            return false;
        }
        // An owner absent from the scene, or a looping owner chain, yields null, and the pet then
        // has no enemies.
        return OwnerOf(this, belongID) is { } owner && owner.IsEnemy(target);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        mIsCanShow = ApplyOwnerDisplay(belongID);
        coreProp.SetProp(PropDefine.level, coreData.level);
        coreProp.SetNotifyType(PropNotifyType.PART);
        // Only single mode turns on local properties here; loading fight attributes does not.
        if (IsSingleMode())
        {
            coreProp.mIsUseLocal = true;
        }
    }

    public override void Init()
    {
        base.Init();
        camp = Camp.Player;
    }

    public override void UpdatePropData()
    {
        var core = petCore;
        if (core?.propExtras != null)
        {
            coreProp.Parse(core.propExtras);
        }
        if (core?.fightAttrs != null)
        {
            coreProp.UpdateFightProps(core.fightAttrs);
        }
        base.UpdatePropData();
    }
}
