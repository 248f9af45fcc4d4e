/*
 * Adds magicalList and extra properties to the base record when the extra details decode. Parse
 * leaves mapId, isRobot and aiName alone; Copy carries these three and magicalList, but not
 * propExtras.
 */
namespace Kelvarn.Data;

/// <summary>The core record of a player (the hero's included).</summary>
public class PlayerCoreData : BaseCoreData
{
    public int mapId;
    public Dictionary<string, object>? propExtras;
    public bool isRobot;
    public string aiName = "";

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "PlayerExtraInfo");
        if (extra == null)
        {
            return;
        }
        magicalList = ProtoHelper.ToIntArray(extra["magicalList"]);
        propExtras = PropMap(extra["extraAttr"]) ?? propExtras;
        extra.DestroyObj();
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not PlayerCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.mapId = mapId;
        target.isRobot = isRobot;
        target.aiName = aiName;
        // Cloned, so the records do not share one array; a null list also replaces the target's.
        target.magicalList = CopyList(magicalList);
    }
}
