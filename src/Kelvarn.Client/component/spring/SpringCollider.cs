using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>A sphere marker kept with spring-bone assets; the simulation itself does not collide.</summary>
public sealed class SpringCollider : Behaviour
{
    public float radius = 0.5f;
    public Vector3 offset;

    /// <summary>The sphere's centre: its position plus the offset turned into world direction.</summary>
    public Vector3 GetPos() => Transform.Position + Transform.TransformDirection(offset);
}
