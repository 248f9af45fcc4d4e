using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Data;

/// <summary>
/// What the entity data model shares between its entities, kept per running world so that two hosts in one
/// process see nothing of each other: the property node pool, the entity clock, the scene it asks, and the
/// tables cached from the configuration.
/// </summary>
public sealed class DataModelState
{
    internal readonly Stack<PropBaseData> propPool = new();
    internal Func<float> clock = EntityTime.DefaultClock;
    internal Kelvarn.Game.SceneManager? scene;
    internal EntityUtilCache caches = new();

    public static DataModelState Current => WorldState.Get<DataModelState>();
}
