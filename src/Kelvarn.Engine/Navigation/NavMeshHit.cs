namespace Kelvarn.Engine;

/// <summary>A point found on the navigation mesh.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Mask, bool Hit);
