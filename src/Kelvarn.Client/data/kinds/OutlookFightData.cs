namespace Kelvarn.Data;

/// <summary>The data tree of a fighting outlook; it is nobody's enemy.</summary>
public class OutlookFightData : MonsterData
{
    public OutlookFightData(BaseCoreData core) : base(core)
    {
    }

    public override bool IsEnemy(EntityData? target) => false;
}
