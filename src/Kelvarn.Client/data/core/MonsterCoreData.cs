/*
 * Core record of a monster, whose Parse leaves the extra details to ParseExtra so that subclasses
 * can read further keys.
 */
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Data;

public class MonsterCoreData : DistributeCoreData
{
    public int initState = State.APPEAR;
    public int pathId;
    public Vector3 bornPos;
    public Dictionary<string, object>? propList;

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "MonsterExtraInfo");
        if (extra == null)
        {
            return;
        }
        ParseExtra(extra);
        extra.DestroyObj();
    }

    /// <summary>
    /// Runs only when extra details decoded; an override must not keep extra, because Parse
    /// destroys it right after.
    /// </summary>
    protected virtual void ParseExtra(SpObject extra)
    {
        var appearing = extra["isAppearing"];
        // Without isAppearing, initState keeps its value, which is APPEAR at first.
        if (appearing != null)
        {
            initState = appearing.AsBoolean() ? State.APPEAR : State.STAND;
        }
        propList = PropMap(extra["extraAttr"]) ?? propList;
    }
}
