namespace Kelvarn.Engine;

/// <summary>
/// The module of the world asked for last, kept at hand for modules asked for very often: asks from one world in a
/// row skip the world's lock and lookup.
/// </summary>
internal static class ModuleCache<T> where T : class, IWorldModule, new()
{
    // One reference, so a reader on another thread sees a world and its module together.
    private static Entry? s_last;

    public static T Of(EngineWorld world)
    {
        var last = s_last;
        if (last is not null && ReferenceEquals(last.World, world))
        {
            return last.Module;
        }
        var module = world.Module<T>();
        s_last = new Entry(world, module);
        return module;
    }

    private sealed record Entry(EngineWorld World, T Module);
}
