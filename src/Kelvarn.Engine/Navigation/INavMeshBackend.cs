namespace Kelvarn.Engine;

/// <summary>
/// The navigation-mesh queries behind <see cref="NavMesh"/>. The engine's own navigation system answers them; a
/// test may put another backend in its place, which then only needs the queries it is asked.
/// </summary>
public interface INavMeshBackend
{
    /// <summary>The nearest mesh point of the areas in <paramref name="areaMask"/> within <paramref name="maxDistance"/>.</summary>
    bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask);

    bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        return false;
    }

    bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        return false;
    }
}
