/*
 * Sets up a deputy's properties from its core data and decides its enemies by camp alone, without
 * the level, team, gang or PK mode rules of players. Creation writes level and profession, Init
 * assigns the camp that IsEnemy depends on, and UpdatePropData loads extras and fight attributes.
 */
namespace Kelvarn.Data;

/// <summary>The data tree of a deputy (a player's fighting stand-in).</summary>
public class DeputyData : FightData
{
    public DeputyData(BaseCoreData core) : base(core)
    {
    }

    public override bool IsEnemy(EntityData? target)
    {
        if (target == null || camp == Camp.None || target.camp == Camp.None || target.id == mID || IsBulletKind(target.coreData.etype) ||
            target.coreProp.GetIntProp(PropDefine.isSafeArea, true) == 1)
        {
            return false;
        }
        // The pet's own camp is not compared; its owner goes through all the tests above, and a
        // missing owner means no enemy.
        if (target.coreData.etype == EntityType.Pet)
        {
            return PetOwner(target) is { } owner && IsEnemy(owner);
        }
        return camp != target.camp;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        outlook.UpdateModelID(coreData.prof);
        coreProp.SetProp(PropDefine.level, coreData.level);
        coreProp.SetNotifyType(PropNotifyType.PART);
        if (IsSingleMode())
        {
            coreProp.mIsUseLocal = true;
        }
        coreProp.SetProp(PropDefine.profession, coreData.prof);
    }

    public override void Init()
    {
        base.Init();
        camp = Camp.Deputy;
    }

    public override void UpdatePropData()
    {
        if (coreData is DeputyCoreData deputy)
        {
            if (deputy.propExtras != null)
            {
                coreProp.Parse(deputy.propExtras);
            }
            if (deputy.fightAttrs != null)
            {
                coreProp.UpdateFightProps(deputy.fightAttrs);
                // Fight attributes switch on local properties in networked mode too, not only in
                // single mode.
                coreProp.mIsUseLocal = true;
            }
        }
        base.UpdatePropData();
    }
}
