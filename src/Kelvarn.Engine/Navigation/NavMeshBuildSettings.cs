namespace Kelvarn.Engine;

/// <summary>What the navigation baker takes as walkable, and how finely it samples the level.</summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Walkable areas keep this far from walls and drops.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Free height an agent needs above the floor.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float AgentSlope { get; init; } = 45f;

    /// <summary>Highest step an agent walks up or down.</summary>
    public float AgentClimb { get; init; } = 0.4f;

    /// <summary>Horizontal sampling cell; finer follows walls more closely at more memory.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Largest side of one navigation polygon, in cells.</summary>
    public int MaxPolygonCells { get; init; } = 64;

    /// <summary>How far a polygon's cells may stray from its plane.</summary>
    public float HeightTolerance { get; init; } = 0.05f;

    /// <summary>Rejects settings a bake cannot use.</summary>
    public void Validate()
    {
        if (!(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(AgentClimb >= 0f) || !(CellSize > 0.01f)
            || !(AgentSlope >= 0f && AgentSlope < 90f) || MaxPolygonCells < 1 || !(HeightTolerance >= 0f))
        {
            throw new ArgumentException($"Navigation bake settings out of range: {this}.");
        }
    }
}
