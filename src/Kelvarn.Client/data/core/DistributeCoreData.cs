/*
 * Adds the placement in distData to the base record. Parse requires groupId, and Copy hands over
 * four placement fields, to which subclasses add their own.
 */
namespace Kelvarn.Data;

/// <summary>The core record of an entity the scene places.</summary>
public class DistributeCoreData : BaseCoreData
{
    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        distData.groupId = Required(data, "groupId").AsInt();
        // Starts at 0; DoodadCoreData overwrites it afterwards from its extra details.
        distData.distId = 0;
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not DistributeCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.distData.bornPos = distData.bornPos;
        target.distData.groupId = distData.groupId;
        target.distData.pathId = distData.pathId;
        target.distData.distId = distData.distId;
    }
}
