namespace Kelvarn.Engine;

/// <summary>A line drawn in world space for one frame.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);
