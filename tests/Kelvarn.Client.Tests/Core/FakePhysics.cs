/*
 * Replaces the static physics and nav-mesh backends from construction to disposal. Capsule casts
 * return the preset hits and record their arguments, while mesh samples are worked out from the
 * listed points.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>Collision and navigation queries that answer what a test sets; installed until disposed.</summary>
internal sealed class FakePhysics : IPhysicsBackend, INavMeshBackend, IDisposable
{
    public FakePhysics()
    {
        Physics.Backend = this;
        NavMesh.Backend = this;
    }

    public RaycastHit[] Hits { get; set; } = [];

    public (Vector3 Point1, Vector3 Point2, float Radius, Vector3 Direction, float MaxDistance)? LastCast { get; private set; }

    /// <summary>Mesh points answered by <see cref="SamplePosition"/>: the nearest within reach wins.</summary>
    public List<Vector3> MeshPoints { get; } = new();

    /// <summary>
    /// The layer mask is neither applied nor recorded, so Hits come back whatever mask is passed.
    /// </summary>
    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        LastCast = (point1, point2, radius, direction, maxDistance);
        return Hits;
    }

    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var best = float.MaxValue;
        foreach (var p in MeshPoints)
        {
            var d = Vector3.Distance(p, sourcePosition);
            // The reach is inclusive, and the strict comparison keeps the earlier of two equally
            // distant points.
            if (d <= maxDistance && d < best)
            {
                best = d;
                hit = new NavMeshHit(p, d, areaMask, true);
            }
        }
        // With no point in reach, best keeps its starting value, so the result is false and hit
        // stays default.
        return best < float.MaxValue;
    }

    public void Dispose()
    {
        Physics.Backend = null!;
        NavMesh.Backend = null!;
    }
}
