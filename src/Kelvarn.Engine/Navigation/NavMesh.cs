namespace Kelvarn.Engine;

/// <summary>
/// Navigation-mesh queries over the navigation data added to the current world, and adding and removing that
/// data. A backend put in <see cref="Backend"/> answers the queries in its place.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The query backend; null restores the world's own navigation system.</summary>
    public static INavMeshBackend Backend
    {
        get
        {
            var world = NavMeshWorld.Current;
            return (INavMeshBackend?)world.Override ?? world;
        }
        set => NavMeshWorld.Current.Override = value;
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

    /// <summary>
    /// A path between two points near the mesh into <paramref name="path"/>: complete, or partial up to the reachable
    /// point nearest to the target. False, with an invalid path, when either point lies off the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Backend.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }

    /// <summary>The mesh boundary point nearest to where <paramref name="sourcePosition"/> meets the mesh.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        if (Backend.FindClosestEdge(sourcePosition, out hit, areaMask))
        {
            return true;
        }
        hit = default;
        return false;
    }

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => AddNavMeshData(data, Vector3.Zero, Quaternion.Identity);

    /// <summary>Adds baked data, placed at <paramref name="position"/> and turned about the vertical axis by <paramref name="rotation"/>.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, Vector3 position, Quaternion rotation) =>
        NavMeshWorld.Current.Add(data, position, rotation);

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => NavMeshWorld.Current.Remove(instance.Id);

    public static void RemoveAllNavMeshData() => NavMeshWorld.Current.RemoveAll();

    /// <summary>Appends the mesh's polygon sides for a debug overlay: walls in one colour, portals between polygons in another.</summary>
    public static void AppendDebugLines(List<DebugLine> lines, Color? wall = null, Color? portal = null)
    {
        ArgumentNullException.ThrowIfNull(lines);
        NavMeshWorld.Current.AppendDebugLines(lines, wall ?? Color.Cyan, portal ?? new Color(0f, 0.5f, 1f, 0.5f));
    }
}
