/*
 * Pairs an origin with a direction that the constructor normalises, so GetPoint moves by real
 * distance; a nearly zero direction becomes zero, and GetPoint then returns the origin.
 */
namespace Kelvarn.Engine;

/// <summary>A half-line; the direction is kept normalised.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => "Origin: " + origin + ", Dir: " + direction;
}
