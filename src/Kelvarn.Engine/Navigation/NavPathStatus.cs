namespace Kelvarn.Engine;

public enum NavPathStatus
{
    /// <summary>The path ends at the target.</summary>
    Complete = 0,

    /// <summary>The target cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial = 1,

    /// <summary>No path: an end lies off the mesh, or nothing was computed.</summary>
    Invalid = 2,
}
