namespace Kelvarn.Data;

/// <summary>The data tree of a fighting outlook: created like a monster's, but it is nobody's enemy and no monster.</summary>
public class OutlookFightData : FightData
{
    public bool isDeathFlyCheck;
    public bool isNeedDeathFly;

    public OutlookFightData(BaseCoreData core) : base(core)
    {
    }

    public int initState => MonsterKindData.InitState(this);

    protected override void OnCreate()
    {
        base.OnCreate();
        MonsterKindData.OnCreated(this);
        isDeathFlyCheck = false;
        isNeedDeathFly = false;
    }

    public override bool IsEnemy(EntityData? target) => false;

    public override void UpdatePropData()
    {
        MonsterKindData.UpdateProps(this);
        base.UpdatePropData();
    }
}
