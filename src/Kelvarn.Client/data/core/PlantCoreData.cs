/*
 * Core record of a plant: Parse adds a property map from the extra details, and Copy passes on
 * plantType and config but not that map.
 */
using Kelvarn.Config;

namespace Kelvarn.Data;

public class PlantCoreData : BaseCoreData
{
    /// <summary>
    /// Parse does not set this, so a parsed record keeps Default until something else assigns it.
    /// </summary>
    public PlantType plantType = PlantType.Default;
    public Dictionary<string, object>? propList;

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "PlantExtraInfo");
        if (extra == null)
        {
            return;
        }
        propList = PropMap(extra["extraAttr"]) ?? propList;
        extra.DestroyObj();
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not PlantCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.plantType = plantType;
        target.config = config;
    }
}
