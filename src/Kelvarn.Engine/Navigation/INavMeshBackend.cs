namespace Kelvarn.Engine;

/// <summary>The navigation-mesh queries behind <see cref="NavMesh"/>.</summary>
public interface INavMeshBackend
{
    /// <summary>The nearest mesh point of the areas in <paramref name="areaMask"/> within <paramref name="maxDistance"/>.</summary>
    bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask);
}
