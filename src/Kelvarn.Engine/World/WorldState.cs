namespace Kelvarn.Engine;

/// <summary>
/// State that layers above the engine keep per running world, as the engine keeps its modules: each world (a
/// host, or a test) gets its own instance, made on first use and dropped with the world.
/// </summary>
public static class WorldState
{
    /// <summary>The running world's instance of <typeparamref name="T"/>: read from the world's slot table, without its lock.</summary>
    public static T Get<T>() where T : class, new() => ModuleCache<Holder<T>>.Of(EngineWorld.Current).value;

    internal sealed class Holder<T> : IWorldModule where T : class, new()
    {
        public readonly T value = new();
    }
}
