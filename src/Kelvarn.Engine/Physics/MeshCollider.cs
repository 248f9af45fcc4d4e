/*
 * Collides against a triangle soup by keeping world-space vertices and a tree over the triangles'
 * boxes. SetTriangles stores local data and marks the shape stale; UpdateWorldShape then refills
 * the world vertices, the tree and the world box, which has to happen before a query because
 * Corners combines the current indices with those cached vertices. Rays, distances and sweeps each
 * walk the tree with a struct visitor that tests candidate triangles exactly and keeps the best
 * result, read back once the walk ends.
 */
namespace Kelvarn.Engine;

/// <summary>
/// A triangle mesh in the object's local space. Rays hit its triangles from either side; sweeps and overlaps
/// measure against its surface.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Vector3[] _worldVertices = [];
    private readonly AabbTree _triangleTree = new();
    /// <summary>
    /// Triangle boxes by triangle number. The arrays only grow, so entries past TriangleCount may
    /// be left over from an earlier mesh.
    /// </summary>
    private Vector3[] _triMin = [];
    private Vector3[] _triMax = [];
    /// <summary>
    /// Box of the local vertices without Center, which ComputeWorldBounds adds.
    /// </summary>
    private Bounds _localBounds;
    private Vector3 _worldMin;
    private Vector3 _worldMax;
    private Mesh? _sharedMesh;

    /// <summary>The mesh whose triangles (all sub-meshes) collide; setting it takes them, null empties the collider.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            // A destroyed mesh empties the collider just as null does, though the property still
            // returns the reference.
            if (value is null || !EngineObject.IsAlive(value))
            {
                SetTriangles([], []);
                return;
            }
            SetTriangles(value.Vertices, value.Triangles);
        }
    }

    /// <summary>The local vertices of the collision mesh.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Triangle corner indices, three per triangle.</summary>
    public IReadOnlyList<int> Triangles => _indices;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the collision mesh; indices out of range or a count not divisible by three throw.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        // Validation finishes before a field is assigned, so a throw here leaves the previous
        // triangles in place.
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        }
        foreach (var i in indices)
        {
            // The unsigned cast checks both ends at once: -1 turns into 4294967295 and fails the
            // same comparison as an index that is too large.
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), i, "A triangle index is outside the vertex list.");
            }
        }
        // Copies keep later edits to the caller's arrays from bypassing the index check and the
        // ShapeChanged call.
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _localBounds = default;
        if (_vertices.Length > 0)
        {
            var min = Vector3.PositiveInfinity;
            var max = Vector3.NegativeInfinity;
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            _localBounds.SetMinMax(min, max);
        }
        ShapeChanged();
    }

    internal override Bounds ComputeWorldBounds(in Matrix4x4 matrix)
    {
        if (_vertices.Length == 0)
        {
            return new Bounds(matrix.MultiplyPoint3x4(Center), Vector3.Zero);
        }
        // Boxes the transformed local box rather than the vertices, so under rotation it can be
        // larger than the box UpdateWorldShape returns.
        return OrientedBox.From(matrix, _localBounds.center + Center, _localBounds.Size).Bounds;
    }

    internal override Bounds UpdateWorldShape(in Matrix4x4 matrix)
    {
        if (_worldVertices.Length != _vertices.Length)
        {
            _worldVertices = new Vector3[_vertices.Length];
        }
        // With no vertices these stay inverted infinities and reach _worldMin and _worldMax.
        // SegmentDistance returns before reading them, since validated indices cannot exist
        // without vertices.
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        for (var i = 0; i < _vertices.Length; i++)
        {
            // Center is added before the matrix applies, so it scales and rotates with the object.
            var w = matrix.MultiplyPoint3x4(_vertices[i] + Center);
            _worldVertices[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var count = TriangleCount;
        if (_triMin.Length < count)
        {
            _triMin = new Vector3[count];
            _triMax = new Vector3[count];
        }
        for (var t = 0; t < count; t++)
        {
            Corners(t, out var a, out var b, out var c);
            _triMin[t] = Vector3.Min(a, Vector3.Min(b, c));
            _triMax[t] = Vector3.Max(a, Vector3.Max(b, c));
        }
        // Tree items are triangle numbers, which is what lets the visitors hand an item straight
        // to Corners.
        _triangleTree.Build(_triMin, _triMax, count);
        _worldMin = min;
        _worldMax = max;
        var bounds = new Bounds(matrix.MultiplyPoint3x4(Center), Vector3.Zero);
        if (_vertices.Length > 0)
        {
            bounds.SetMinMax(min, max);
        }
        return bounds;
    }

    /// <summary>
    /// World corners of one triangle; triangle 2 reads index entries 6, 7 and 8.
    /// </summary>
    private void Corners(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _worldVertices[_indices[triangle * 3]];
        b = _worldVertices[_indices[triangle * 3 + 1]];
        c = _worldVertices[_indices[triangle * 3 + 2]];
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var visitor = new RayVisitor(this, origin, direction, maxDistance);
        _triangleTree.Raycast(origin, direction, maxDistance, Vector3.Zero, ref visitor);
        // On a miss this is still maxDistance, because Best starts there, and the normal is zero;
        // callers must go by the return value.
        distance = visitor.Best;
        normal = visitor.Normal;
        return visitor.Found;
    }

    /// <summary>
    /// Infinity means no triangle was found within reach, and both points are then just a.
    /// </summary>
    internal override float SegmentDistance(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
    {
        onSegment = a;
        onShape = a;
        if (TriangleCount == 0)
        {
            return float.PositiveInfinity;
        }
        var reach = float.IsFinite(limit) ? limit : float.PositiveInfinity;
        if (!float.IsFinite(reach))
        {
            // Without a limit, start from the distance to the mesh's box: every triangle lies within that plus its diagonal.
            var box = new Bounds();
            box.SetMinMax(_worldMin, _worldMax);
            // For a box from (0, 0, 0) to (1, 1, 1) and a segment from (3, 0, 0) to (3, 4, 0),
            // this is 2 + 1.73 + 4 = 7.73.
            reach = MathF.Sqrt(box.SqrDistance(a)) + box.Size.Magnitude + (b - a).Magnitude;
        }
        var visitor = new SegmentVisitor(this, a, b);
        var grow = Vector3.One * reach;
        _triangleTree.Query(Vector3.Min(a, b) - grow, Vector3.Max(a, b) + grow, ref visitor);
        // The searched box reaches further at its corners than along its axes. With reach 1 it can
        // hold a triangle 1.4 away diagonally while missing one 1.2 away straight ahead, so a best
        // beyond reach proves nothing.
        if (!visitor.Found || visitor.Best > reach)
        {
            // Triangles outside the searched box could be nearer than one found beyond the reach.
            return float.PositiveInfinity;
        }
        onSegment = visitor.OnSegment;
        onShape = visitor.OnShape;
        return visitor.Best;
    }

    // Triangle by triangle, each convex, so the first contact over the whole mesh is found however far it lies.
    internal override bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 direction, bool moving, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        var visitor = new SweepVisitor(this, a, b, radius, direction, moving, maxDistance);
        // Half size of the capsule's box. Sweeping that box equals casting a ray from its middle
        // against triangle boxes grown by this much: a = (0, 0, 0), b = (0, 2, 0) and radius 0.5
        // give middle (0, 1, 0) and half (0.5, 1.5, 0.5).
        var half = new Vector3(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y), MathF.Abs(b.z - a.z)) * 0.5f + Vector3.One * radius;
        var mid = (a + b) * 0.5f;
        // Without movement there is no path to follow, so only triangles around the capsule's
        // resting box are candidates.
        if (moving)
        {
            _triangleTree.Raycast(mid, direction, maxDistance, half, ref visitor);
        }
        else
        {
            _triangleTree.Query(mid - half, mid + half, ref visitor);
        }
        distance = visitor.Best;
        point = visitor.Point;
        normal = visitor.Normal;
        return visitor.Found;
    }

    internal override void AppendOutline(List<DebugLine> lines, Color color)
    {
        // Triangles are drawn independently, so an edge shared by two of them is added twice.
        for (var t = 0; t < TriangleCount; t++)
        {
            Corners(t, out var a, out var b, out var c);
            lines.Add(new DebugLine(a, b, color));
            lines.Add(new DebugLine(b, c, color));
            lines.Add(new DebugLine(c, a, color));
        }
    }

    /// <summary>
    /// Mutable struct that carries the result, so it must travel by ref; a copy would lose the hit.
    /// </summary>
    private struct RayVisitor : ITreeRayVisitor
    {
        private readonly MeshCollider _mesh;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;

        public RayVisitor(MeshCollider mesh, Vector3 origin, Vector3 direction, float maxDistance)
        {
            _mesh = mesh;
            _origin = origin;
            _direction = direction;
            Best = maxDistance;
            Normal = default;
            Found = false;
        }

        public float Best;
        public Vector3 Normal;
        public bool Found;

        /// <summary>
        /// Returns the nearest hit so far instead of the argument, so the reach shrinks as hits
        /// come in. Best starts at maxDistance, which keeps the first answer right.
        /// </summary>
        public readonly float Reach(float maxDistance) => Best;

        public void Visit(int item)
        {
            _mesh.Corners(item, out var a, out var b, out var c);
            // The first hit is taken even when it equals maxDistance; after that only a strictly
            // nearer one replaces it, so ties keep the triangle visited first.
            if (ShapeMath.RayTriangle(_origin, _direction, a, b, c, Best, out var t, out var n) && (!Found || t < Best))
            {
                Best = t;
                Normal = n;
                Found = true;
            }
        }
    }

    /// <summary>
    /// Knows no limit itself: Best starts at infinity, and SegmentDistance compares the outcome
    /// with its reach.
    /// </summary>
    private struct SegmentVisitor : ITreeBoxVisitor
    {
        private readonly MeshCollider _mesh;
        private readonly Vector3 _a;
        private readonly Vector3 _b;

        public SegmentVisitor(MeshCollider mesh, Vector3 a, Vector3 b)
        {
            _mesh = mesh;
            _a = a;
            _b = b;
            Best = float.PositiveInfinity;
            OnSegment = OnShape = default;
            Found = false;
        }

        public float Best;
        public Vector3 OnSegment;
        public Vector3 OnShape;
        public bool Found;

        public void Visit(int item)
        {
            _mesh.Corners(item, out var a, out var b, out var c);
            var d = ShapeMath.SegmentTriangle(_a, _b, a, b, c, out var s, out var t);
            if (d < Best)
            {
                Best = d;
                OnSegment = s;
                OnShape = t;
                Found = true;
            }
        }
    }

    /// <summary>
    /// Presents one triangle as a convex shape, so ShapeSweep can handle a mesh that need not be
    /// convex as a whole.
    /// </summary>
    private readonly struct Triangle(Vector3 a, Vector3 b, Vector3 c) : IConvexDistance
    {
        public float Distance(Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onShape) =>
            ShapeMath.SegmentTriangle(p, q, a, b, c, out onSegment, out onShape);
    }

    /// <summary>
    /// Implements both visitor interfaces so one type serves the moving sweep through Raycast and
    /// the resting test through Query; Reach matters only to the former.
    /// </summary>
    private struct SweepVisitor : ITreeRayVisitor, ITreeBoxVisitor
    {
        private readonly MeshCollider _mesh;
        private readonly Vector3 _a;
        private readonly Vector3 _b;
        private readonly float _radius;
        private readonly Vector3 _direction;
        private readonly bool _moving;

        public SweepVisitor(MeshCollider mesh, Vector3 a, Vector3 b, float radius, Vector3 direction, bool moving, float maxDistance)
        {
            _mesh = mesh;
            _a = a;
            _b = b;
            _radius = radius;
            _direction = direction;
            _moving = moving;
            Best = maxDistance;
            Point = Normal = default;
            Found = false;
        }

        public float Best;
        public Vector3 Point;
        public Vector3 Normal;
        public bool Found;

        public readonly float Reach(float maxDistance) => Best;

        public void Visit(int item)
        {
            _mesh.Corners(item, out var a, out var b, out var c);
            var triangle = new Triangle(a, b, c);
            // Best goes in as the maximum distance, so each sweep looks no further than the
            // nearest contact yet. Once a starting overlap sets it to 0, further overlaps tie and
            // the first keeps its point and normal.
            if (ShapeSweep.Sweep(ref triangle, _a, _b, _radius, _direction, _moving, Best, out var t, out var p, out var n)
                && (!Found || t < Best))
            {
                Best = t;
                Point = p;
                Normal = n;
                Found = true;
            }
        }
    }
}
