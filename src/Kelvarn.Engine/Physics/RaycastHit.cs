namespace Kelvarn.Engine;

/// <summary>One hit of a cast. <see cref="Point"/> is the zero vector for shapes that overlap at the start of a sweep.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The transform of the hit collider's object; null without a collider.</summary>
    public Transform? Transform => Collider is { } c && EngineObject.IsAlive(c) ? c.Transform : null;
}
