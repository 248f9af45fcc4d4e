namespace Kelvarn.Engine;

/// <summary>
/// A module asked for very often, found in its world's slot table without the world's lock and lookup. The slot
/// number is the only static: no world is kept here, so a torn-down world can go.
/// </summary>
internal static class ModuleCache<T> where T : class, IWorldModule, new()
{
    private static readonly int s_slot = ModuleSlots.Take();

    public static T Of(EngineWorld world) => world.SlotModule<T>(s_slot);
}
