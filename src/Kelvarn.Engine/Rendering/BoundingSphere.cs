/*
 * Pairs a centre with a radius, both stored as given.
 */
namespace Kelvarn.Engine;

public struct BoundingSphere
{
    public Vector3 position;
    public float radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        this.position = position;
        this.radius = radius;
    }
}
