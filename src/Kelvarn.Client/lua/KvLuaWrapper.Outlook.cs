using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn;

/// <summary>The scripts' access to the showcase characters' model objects, for their render-texture panels.</summary>
public static partial class KvLuaWrapper
{
    /// <summary>The outlook's model object; none while the entity is missing or its motions are not ready.</summary>
    public static GameObject? GetOutlookEntityObj(long id)
    {
        var outlook = SceneHelper.GetObjectById<OutlookEntity>(id);
        return outlook != null && outlook.IsModelMotionReady() ? EngineObject.Alive(outlook.gameObject) : null;
    }

    /// <summary>The fighting outlook's model object, as soon as the entity exists.</summary>
    public static GameObject? GetOutlookFightEntityObj(long id) => EngineObject.Alive(SceneHelper.GetObjectById<OutlookFightEntity>(id)?.gameObject);
}
