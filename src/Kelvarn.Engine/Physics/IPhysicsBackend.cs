namespace Kelvarn.Engine;

/// <summary>The collision queries behind <see cref="Physics"/>.</summary>
public interface IPhysicsBackend
{
    /// <summary>Every hit of a capsule (segment <paramref name="point1"/>-<paramref name="point2"/>, <paramref name="radius"/>) swept along a unit direction.</summary>
    RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask);
}
