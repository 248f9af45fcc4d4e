/*
 * Reuses the monster parsing and adds magicalList from the same extra details.
 */
namespace Kelvarn.Data;

/// <summary>A fighting outlook: a monster-like placed entity dressed in outfits.</summary>
public class OutlookFightCoreData : MonsterCoreData
{
    protected override void ParseExtra(SpObject extra)
    {
        base.ParseExtra(extra);
        magicalList = ProtoHelper.ToIntArray(extra["magicalList"]);
    }

    public override void Copy(BaseCoreData? newData)
    {
        // Any monster record will do as target, since magicalList sits in BaseCoreData.
        if (newData is not MonsterCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.magicalList = CopyList(magicalList);
    }
}
