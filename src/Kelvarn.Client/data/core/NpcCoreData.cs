/*
 * Core record of an NPC, which adds a birth position and a path from the extra details to the
 * placement data; Copy adds config to the inherited copy.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

public class NpcCoreData : DistributeCoreData
{
    public Vector3 bornPos;
    public int pathId;

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "NpcExtraInfo");
        if (extra == null)
        {
            return;
        }
        var born = extra["bornPos"];
        // A missing key keeps the old bornPos, while a missing pathId becomes 0.
        if (born != null)
        {
            bornPos = ProtoHelper.ToVector3(born);
        }
        pathId = extra["pathId"]?.AsInt() ?? 0;
        extra.DestroyObj();
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not NpcCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.config = config;
    }
}
