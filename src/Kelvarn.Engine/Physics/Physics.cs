namespace Kelvarn.Engine;

/// <summary>
/// Collision queries. They go to <see cref="Backend"/>; until a world with shapes is set there,
/// every query finds nothing.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except layer 2 (ignore raycasts).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static readonly IPhysicsBackend s_none = new NoPhysics();

    /// <summary>The query backend; null restores the default one that finds nothing.</summary>
    public static IPhysicsBackend Backend
    {
        get => EngineWorld.Current.Module<PhysicsQueries>().Backend ?? s_none;
        set => EngineWorld.Current.Module<PhysicsQueries>().Backend = value;
    }

    /// <summary>Every hit of a capsule swept along <paramref name="direction"/> over <paramref name="maxDistance"/>.</summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Backend.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask) ?? [];

    private sealed class NoPhysics : IPhysicsBackend
    {
        public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) => [];
    }
}
