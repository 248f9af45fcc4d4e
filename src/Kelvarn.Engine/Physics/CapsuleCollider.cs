/*
 * Places a capsule in the world as a segment with a radius and answers queries against it.
 * UpdateWorldShape derives _worldA, _worldB and _worldRadius from the local settings and the
 * matrix; the ray, distance and outline methods read only those three, so it has to run first. The
 * setters call ShapeChanged, which marks that cache stale and queues the collider for the next
 * sync.
 */
namespace Kelvarn.Engine;

/// <summary>A capsule: a radius swept along one local axis over <see cref="Height"/> (end caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _worldA;
    private Vector3 _worldB;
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

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>The capsule's axis: 0 x, 1 y (default), 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Values other than 0 and 2 act as y, though Direction still returns what was set: 7 reads
    /// back as 7.
    /// </summary>
    private int Axis => _direction is 0 or 2 ? _direction : 1;

    private Vector3 AxisVector => Axis switch { 0 => Vector3.Right, 2 => Vector3.Forward, _ => Vector3.Up };

    internal override Bounds ComputeWorldBounds(in Matrix4x4 matrix)
    {
        // A height below the diameter leaves a sphere: radius 0.5 with height 0.4 gives length 1.
        var length = MathF.Max(_height, _radius * 2f);
        var diameter = _radius * 2f;
        var size = Axis switch
        {
            0 => new Vector3(length, diameter, diameter),
            2 => new Vector3(diameter, diameter, length),
            _ => new Vector3(diameter, length, diameter),
        };
        return WorldBox(matrix, size);
    }

    internal override Bounds UpdateWorldShape(in Matrix4x4 matrix)
    {
        var axis = Axis;
        // A capsule has one radius, so the larger of the two cross-axis scales wins. With scale
        // (2, 1, 3) along y, radius 0.5 becomes 1.5.
        var radiusScale = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (i != axis)
            {
                radiusScale = MathF.Max(radiusScale, AxisScale(matrix, i));
            }
        }
        _worldRadius = _radius * radiusScale;
        var centre = matrix.MultiplyPoint3x4(Center);
        var along = matrix.MultiplyVector(AxisVector);
        var axisLength = along.Magnitude;
        // Height includes the caps, so the radius comes off each half: the unscaled defaults give
        // 2 * 0.5 - 0.5 = 0.5. Clamping at zero makes a short capsule a sphere.
        var halfSegment = MathF.Max(0f, _height * axisLength * 0.5f - _worldRadius);
        // A zero scale along the axis would divide by zero; halfSegment is 0 then, so the
        // substitute direction moves nothing.
        var unit = axisLength > 0f ? along / axisLength : Vector3.Up;
        _worldA = centre - unit * halfSegment;
        _worldB = centre + unit * halfSegment;
        var min = Vector3.Min(_worldA, _worldB) - Vector3.One * _worldRadius;
        var max = Vector3.Max(_worldA, _worldB) + Vector3.One * _worldRadius;
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayCapsule(origin, direction, _worldA, _worldB, _worldRadius, maxDistance, out distance, out normal);

    internal override float SegmentDistance(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
    {
        ShapeMath.ClosestPointsSegments(a, b, _worldA, _worldB, out onSegment, out var onAxis);
        return ShapeMath.GrownDistance(onSegment, onAxis, _worldRadius, out onShape);
    }

    internal override void AppendOutline(List<DebugLine> lines, Color color) =>
        DebugLine.AppendCapsule(lines, _worldA, _worldB, _worldRadius, color);
}
