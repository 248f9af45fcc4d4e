using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A loot record; its fields come from the scripts or local creation.</summary>
public class LootCoreData : BaseCoreData
{
    public string? param;
    public long traceEid;
    public Vector3 targetPos;

    // The server's loot object names no kind; the record is a loot all the same.
    public LootCoreData()
    {
        etype = EntityType.Loot;
    }

    public override void Parse(SpObject data, long entityId)
    {
        // The server's id stands even without details: a local id would make it a single-mode loot.
        id = entityId;
        DecodeExtra(data, "LootExtraInfo")?.DestroyObj();
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not LootCoreData target)
        {
            return;
        }
        target.forward = forward;
        target.rotation = rotation;
        target.etype = etype;
        target.configID = configID;
        target.position = position;
        target.param = param;
        target.traceEid = traceEid;
        target.targetPos = targetPos;
    }
}
