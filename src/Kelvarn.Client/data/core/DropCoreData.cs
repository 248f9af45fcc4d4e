/*
 * Core record of a dropped item. Parse reads the base values, then the owner, the start position
 * and three properties from the extra details. UpdateProp, which Parse uses for those properties,
 * can also refresh a single key later. Copy passes on owner and start position, but not propList.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

public class DropCoreData : BaseCoreData
{
    public long ownerId;
    public Dictionary<string, object>? propList;
    public Vector3 beginPos = Vector3.Zero;

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "LootExtraInfo");
        if (extra == null)
        {
            return;
        }
        // Replaced rather than merged, but only once the extra details have decoded.
        propList = new Dictionary<string, object>();
        ownerId = extra["ownerId"]?.AsLong() ?? 0;
        var origin = extra["origPos"];
        if (origin != null)
        {
            beginPos = ProtoHelper.ToVector3(origin);
        }
        UpdateProp(extra, "createTime");
        UpdateProp(extra, "itemId");
        UpdateProp(extra, "teamId");
        extra.DestroyObj();
    }

    /// <summary>Takes the value as a 32-bit integer, a 64-bit integer or a text.</summary>
    public void UpdateProp(SpObject data, string prop)
    {
        var value = data[prop];
        if (value == null)
        {
            return;
        }
        propList ??= new Dictionary<string, object>();
        // An int is boxed as int and a long as long, so readers must unbox the matching type.
        if (value.IsInt())
        {
            propList[prop] = value.AsInt();
        }
        else if (value.IsLong())
        {
            propList[prop] = value.AsLong();
        }
        else if (value.IsString())
        {
            propList[prop] = value.AsString()!;
        }
    }

    public override void Copy(BaseCoreData? newData)
    {
        // A null or a record of another type gets nothing, not even the base values.
        if (newData is not DropCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.ownerId = ownerId;
        target.beginPos = beginPos;
    }
}
