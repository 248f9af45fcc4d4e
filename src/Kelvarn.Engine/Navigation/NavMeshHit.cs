namespace Kelvarn.Engine;

/// <summary>A point found on the navigation mesh; <see cref="Normal"/> points away from the edge for edge queries.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Mask, bool Hit)
{
    public Vector3 Normal { get; init; }
}
