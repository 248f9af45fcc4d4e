namespace Kelvarn.Engine;

/// <summary>
/// Base of the collision shapes. Queries only: nothing here moves objects. A collider takes part in queries while
/// it is enabled, its object is active and it lies in a scene; it follows its object's pose.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _enabled = true;
    private bool _isTrigger;

    private readonly PhysicsScene _scene;
    private Transform? _watched;

    protected Collider()
    {
        _scene = PhysicsScene.Current;
        _scene.Register(this);
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Triggers report overlaps but do not block; queries skip them when asked to.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The shape's axis-aligned box in world space, from the object's pose now.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Owner is null)
            {
                return default;
            }
            var m = Transform.LocalToWorldMatrix;
            return ComputeWorldBounds(m);
        }
    }

    /// <summary>Enabled, alive, its object active.</summary>
    internal bool IsQueryable => _enabled && !IsDestroyed && Owner is not null && GameObject.ActiveInHierarchy;

    /// <summary>Index in the physics scene's list; -1 while not listed.</summary>
    internal int SceneSlot { get; set; } = -1;

    /// <summary>The pose the cached world shape was made from.</summary>
    internal Matrix4x4 CachedMatrix { get; set; }

    internal bool HasCachedShape { get; set; }

    /// <summary>Waiting in the scene's list of colliders to take again.</summary>
    internal bool QueuedMove { get; set; }

    /// <summary>The next collider on the same transform, which tells them all when it moves.</summary>
    internal Collider? NextOnTransform { get; set; }

    /// <summary>Has the transform tell this collider when it moves; from then on the scene hears of its moves.</summary>
    internal void Watch()
    {
        if (_watched is not null || Owner is null || IsDestroyed)
        {
            return;
        }
        _watched = Transform;
        _watched.AddCollider(this);
    }

    /// <summary>Destroyed: the transform forgets it and the scene empties its box.</summary>
    internal void Forget()
    {
        _watched?.RemoveCollider(this);
        _watched = null;
        PoseChanged();
    }

    internal void PoseChanged()
    {
        if (!QueuedMove)
        {
            QueuedMove = true;
            _scene.Index.Queue(this);
        }
    }

    /// <summary>The point of the shape (surface or inside) nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        _scene.Sync();
        if (!IsQueryable)
        {
            return position;
        }
        SegmentDistance(position, position, float.PositiveInfinity, out _, out var onShape);
        return onShape;
    }

    /// <summary>A ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        _scene.Sync();
        if (!IsQueryable || !CastRay(ray.origin, ray.direction, maxDistance, out var t, out var normal))
        {
            return false;
        }
        hit = new RaycastHit(this, ray.origin + ray.direction * t, normal, t);
        return true;
    }

    /// <summary>A size, centre or shape setting changed: the cached world shape is stale.</summary>
    protected void ShapeChanged()
    {
        HasCachedShape = false;
        PoseChanged();
    }

    internal abstract Bounds ComputeWorldBounds(in Matrix4x4 matrix);

    /// <summary>Caches the world shape under <paramref name="matrix"/> and returns its world box.</summary>
    internal abstract Bounds UpdateWorldShape(in Matrix4x4 matrix);

    /// <summary>The cached world shape against a unit-direction ray that starts outside it.</summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>
    /// Distance between segment <paramref name="a"/>-<paramref name="b"/> and the cached world shape (0 when they
    /// touch), with the closest points. A result of at least <paramref name="limit"/> may be a lower bound only.
    /// </summary>
    internal abstract float SegmentDistance(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape);

    /// <summary>
    /// The first contact of a capsule swept along unit <paramref name="direction"/> with the cached world shape;
    /// an overlap where it starts is the zero hit.
    /// </summary>
    internal virtual bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 direction, bool moving, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        var shape = new ConvexCollider(this);
        return ShapeSweep.Sweep(ref shape, a, b, radius, direction, moving, maxDistance, out distance, out point, out normal);
    }

    private readonly struct ConvexCollider(Collider collider) : IConvexDistance
    {
        public float Distance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape) =>
            collider.SegmentDistance(a, b, float.PositiveInfinity, out onSegment, out onShape);
    }

    /// <summary>Line segments outlining the cached world shape, for debug drawing.</summary>
    internal abstract void AppendOutline(List<DebugLine> lines, Color color);

    /// <summary>World box of a local box of <paramref name="localSize"/> around <see cref="Center"/>, under <paramref name="matrix"/>.</summary>
    private protected Bounds WorldBox(in Matrix4x4 matrix, Vector3 localSize) => OrientedBox.From(matrix, _center, localSize).Bounds;

    /// <summary>The largest absolute scale of the matrix's axes.</summary>
    private protected static float AxisScale(in Matrix4x4 matrix, int axis) => matrix.MultiplyVector(axis switch
    {
        0 => Vector3.Right,
        1 => Vector3.Up,
        _ => Vector3.Forward,
    }).Magnitude;
}
