/*
 * Registers the assigned mesh data when enabled and keeps the returned instance, which disabling
 * needs to take out that same registration; mAdded limits removal to a registration that was made.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Adds a baked navigation mesh to the scene while enabled.</summary>
public sealed class NavMeshHolder : Behaviour
{
    public NavMeshData? NavData;
    private NavMeshDataInstance mInstance;
    private bool mAdded;

    protected override void OnEnabled()
    {
        if (NavData != null)
        {
            mInstance = NavMesh.AddNavMeshData(NavData);
            mAdded = true;
        }
    }

    protected override void OnDisabled()
    {
        if (NavData != null && mAdded)
        {
            NavMesh.RemoveNavMeshData(mInstance);
            mAdded = false;
        }
    }
}
