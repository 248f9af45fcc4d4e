/*
 * Keeps a sphere's world centre and radius, which UpdateWorldShape derives from the object's
 * matrix, and answers ray casts, segment distances and outlines from them. ComputeWorldBounds
 * applies the same derivation to a given matrix but leaves the stored values alone. A changed
 * matrix or radius therefore reaches the queries only once UpdateWorldShape has run again.
 */
namespace Kelvarn.Engine;

/// <summary>A sphere of <see cref="Radius"/> around the local centre, scaled by the object's largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    private (Vector3 Center, float Radius) WorldSphere(in Matrix4x4 matrix)
    {
        // One factor for all axes keeps the shape a sphere: radius 0.5 under scales 1, 3 and 2
        // gives 1.5.
        var scale = MathF.Max(AxisScale(matrix, 0), MathF.Max(AxisScale(matrix, 1), AxisScale(matrix, 2)));
        return (matrix.MultiplyPoint3x4(Center), _radius * scale);
    }

    internal override Bounds ComputeWorldBounds(in Matrix4x4 matrix)
    {
        var (c, r) = WorldSphere(matrix);
        return new Bounds(c, Vector3.One * (2f * r));
    }

    internal override Bounds UpdateWorldShape(in Matrix4x4 matrix)
    {
        (_worldCenter, _worldRadius) = WorldSphere(matrix);
        return new Bounds(_worldCenter, Vector3.One * (2f * _worldRadius));
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RaySphere(origin, direction, _worldCenter, _worldRadius, maxDistance, out distance, out normal);

    internal override float SegmentDistance(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
    {
        // The segment point nearest the centre is also the one nearest the sphere's surface.
        onSegment = ShapeMath.ClosestPointOnSegment(_worldCenter, a, b);
        return ShapeMath.GrownDistance(onSegment, _worldCenter, _worldRadius, out onShape);
    }

    internal override void AppendOutline(List<DebugLine> lines, Color color) =>
        DebugLine.AppendSphere(lines, _worldCenter, _worldRadius, color);
}
