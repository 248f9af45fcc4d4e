/*
 * Loads a plant's properties from its core data's list, passing null when the core is no
 * PlantCoreData.
 */
namespace Kelvarn.Data;

public class PlantData : EntityData
{
    public PlantData(BaseCoreData core) : base(core)
    {
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        coreProp.SetNotifyType(PropNotifyType.PART);
    }

    public override void UpdatePropData() => ParseProp((coreData as PlantCoreData)?.propList);
}
