namespace Kelvarn.Game;

/// <summary>The stages of a streaming pass.</summary>
public enum QueryState
{
    None = 0,
    Octree = 1,
    Object = 2,
    ObjectSync = 3,
    Finished = 4,
}
