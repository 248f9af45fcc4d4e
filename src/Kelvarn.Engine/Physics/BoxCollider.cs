/*
 * Answers ray, segment and outline requests from a cached world-space box, which UpdateWorldShape
 * rebuilds from the matrix, centre and size and which must be current before those calls.
 */
namespace Kelvarn.Engine;

/// <summary>A box of <see cref="Size"/> around the local centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private OrientedBox _world;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// A reference into the cached field, so a holder sees later rebuilds.
    /// </summary>
    internal ref readonly OrientedBox WorldShape => ref _world;

    /// <summary>
    /// Works from the given matrix and leaves the cached box untouched, unlike UpdateWorldShape.
    /// </summary>
    internal override Bounds ComputeWorldBounds(in Matrix4x4 matrix) => WorldBox(matrix, _size);

    internal override Bounds UpdateWorldShape(in Matrix4x4 matrix)
    {
        _world = OrientedBox.From(matrix, Center, _size);
        return _world.Bounds;
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayBox(origin, direction, _world, maxDistance, out distance, out normal);

    /// <summary>
    /// The limit is not applied here, so the returned distance can exceed it.
    /// </summary>
    internal override float SegmentDistance(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape) =>
        ShapeMath.SegmentBox(a, b, _world, out onSegment, out onShape);

    internal override void AppendOutline(List<DebugLine> lines, Color color) => DebugLine.AppendBox(lines, _world, color);
}
