namespace Kelvarn.Data;

/// <summary>The data tree of a bullet; bullets are never targets.</summary>
public class BulletData : FightData
{
    public BulletData(BaseCoreData core) : base(core)
    {
    }

    public long belongID => (coreData as BulletCoreData)?.belongID ?? 0;

    public override bool isForbid => true;

    /// <summary>A bullet fights whom its owner fights; without its owner it has no enemies.</summary>
    public override bool IsEnemy(EntityData? target)
    {
        if (target == null || target.id == belongID || target.camp == Camp.None || IsBulletKind(target.coreData.etype))
        {
            return false;
        }
        return OwnerOf(this, belongID) is { } owner && owner.IsEnemy(target);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        effect.belongID = belongID;
        if (coreData is BulletCoreData { skillData: not null } bullet)
        {
            skillHandler.skillData = bullet.skillData;
        }
    }

    public override void Init()
    {
        base.Init();
        camp = Camp.Player;
    }
}
