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
    private static IPhysicsBackend s_backend = s_none;

    /// <summary>The query backend; null restores the default one that finds nothing.</summary>
    public static IPhysicsBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? s_none;
    }

    /// <summary>Every hit of a capsule swept along <paramref name="direction"/> over <paramref name="maxDistance"/>.</summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        s_backend.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask) ?? [];

    private sealed class NoPhysics : IPhysicsBackend
    {
        public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) => [];
    }
}
