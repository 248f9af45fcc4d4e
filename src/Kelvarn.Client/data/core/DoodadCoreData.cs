/*
 * Core record of a scene-placed object whose details depend on doodadType. Parse works through
 * layers: the entity object in the base classes, then the encoded extra details, then for types 6
 * and 2 a further message encoded inside those, which fills the jump or teleport fields of
 * distData. Copy adds ownership and those fields to the inherited copy.
 */
namespace Kelvarn.Data;

public class DoodadCoreData : DistributeCoreData
{
    public int ownerType;
    public long owner;
    public int doodadType;

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "DoodadExtraInfo");
        if (extra == null)
        {
            return;
        }
        // The conversions below can throw on a malformed value; the finally block still destroys
        // extra before the exception leaves.
        try
        {
            ownerType = extra["ownerType"]?.AsInt() ?? 0;
            owner = extra["owner"]?.AsLong() ?? 0;
            doodadType = extra["doodadType"]?.AsInt() ?? 0;
            distData.distId = extra["distId"]?.AsInt() ?? 0;
            var index = extra["index"];
            // Unlike distId, which falls to 0, a missing index leaves distIndex as it was.
            if (index != null)
            {
                distData.distIndex = index.AsInt();
            }
            var inner = extra["extraData"]?.AsString();
            // Type 6 carries a JumpInfo message; an empty text or a failed decode leaves jumpId
            // unchanged.
            if (doodadType == 6)
            {
                var jump = string.IsNullOrEmpty(inner) ? null : ProtoHelper.DecodeMsg(inner, "JumpInfo");
                if (jump != null)
                {
                    distData.jumpId = jump["jumpId"]?.AsInt() ?? 0;
                    jump.DestroyObj();
                }
            }
            else if (doodadType == 2)
            {
                // Type 2 carries a TeleporterInfo message; without toPos the earlier position
                // stays, while a missing sceneId or isToSpawnPos becomes 0 or false.
                var teleporter = string.IsNullOrEmpty(inner) ? null : ProtoHelper.DecodeMsg(inner, "TeleporterInfo");
                if (teleporter != null)
                {
                    distData.sceneId = teleporter["sceneId"]?.AsInt() ?? 0;
                    distData.isToSpawnPos = teleporter["isToSpawnPos"]?.AsBoolean() ?? false;
                    var toPos = teleporter["toPos"];
                    if (toPos != null)
                    {
                        distData.toPos = ProtoHelper.ToVector3(toPos);
                    }
                    teleporter.DestroyObj();
                }
            }
        }
        finally
        {
            extra.DestroyObj();
        }
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not DoodadCoreData target)
        {
            return;
        }
        base.Copy(target);
        // The inherited Copy leaves config out, so it is added here.
        target.config = config;
        target.ownerType = ownerType;
        target.owner = owner;
        target.doodadType = doodadType;
        target.distData.sceneId = distData.sceneId;
        target.distData.isToSpawnPos = distData.isToSpawnPos;
        target.distData.toPos = distData.toPos;
        target.distData.jumpId = distData.jumpId;
    }
}
