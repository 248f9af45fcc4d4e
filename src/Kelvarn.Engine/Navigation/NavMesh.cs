namespace Kelvarn.Engine;

/// <summary>
/// Navigation-mesh queries. They go to <see cref="Backend"/>; until mesh data is set there,
/// no point is found.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly INavMeshBackend s_none = new NoMesh();

    /// <summary>The query backend; null restores the default one without a mesh.</summary>
    public static INavMeshBackend Backend
    {
        get => EngineWorld.Current.Module<NavMeshQueries>().Backend ?? s_none;
        set => EngineWorld.Current.Module<NavMeshQueries>().Backend = value;
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/>; false (and an empty hit) when there is none.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (Backend.SamplePosition(sourcePosition, out hit, maxDistance, areaMask))
        {
            return true;
        }
        hit = default;
        return false;
    }

    private sealed class NoMesh : INavMeshBackend
    {
        public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
        {
            hit = default;
            return false;
        }
    }
}
