using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Where the HUD finds the position of an entity id: a target bound to the id (a scene object), else the entity's
/// data. Main thread only.
/// </summary>
public static class HudTargets
{
    private static readonly Dictionary<long, IHudTarget> s_Bound = new();

    public static void Bind(long entityId, IHudTarget target) => s_Bound[entityId] = target;

    public static void Unbind(long entityId) => s_Bound.Remove(entityId);

    public static void UnbindAll() => s_Bound.Clear();

    public static IHudTarget? Bound(long entityId) =>
        s_Bound.TryGetValue(entityId, out var target) && target.alive ? target : null;

    /// <summary>Whether the id has something to follow: a live bound target or entity data.</summary>
    public static bool Exists(long entityId) => Bound(entityId) != null || SceneHelper.GetEntityData(entityId) != null;

    public static bool TryGetPosition(long entityId, out Vector3 position)
    {
        if (Bound(entityId) is { } target)
        {
            position = target.position;
            return true;
        }

        var data = SceneHelper.GetEntityData(entityId);
        if (data != null)
        {
            position = data.GetPosData().GetPos();
            return true;
        }

        position = default;
        return false;
    }
}
