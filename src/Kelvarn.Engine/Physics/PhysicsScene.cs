namespace Kelvarn.Engine;

/// <summary>
/// The colliders of one world and the queries over them. Before a query, collider poses are taken again when any
/// transform moved or a collider was added or reshaped; a bounding volume tree over their world boxes narrows
/// every query.
/// </summary>
internal sealed class PhysicsScene : IPhysicsBackend, IWorldModule
{
    private const int RefitsPerRebuild = 32;
    private const float ContactTolerance = 1e-4f;
    private const int MaxSweepSteps = 64;
    private const float MeshSweepReach = 2f;

    private readonly List<Collider> _colliders = new();
    private readonly AabbTree _tree = new();
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();
    private Collider[] _items = [];
    private Vector3[] _mins = [];
    private Vector3[] _maxs = [];
    private readonly List<int> _large = new();
    private bool[] _isLarge = [];
    private bool _membershipChanged;
    private bool _shapeChanged;
    private int _syncedPose = int.MinValue;
    private int _refits;

    public static PhysicsScene Current => Of(EngineWorld.Current);

    /// <summary>The world's scene; the last one asked for is kept at hand, since queries come often.</summary>
    public static PhysicsScene Of(EngineWorld world) => ModuleCache<PhysicsScene>.Of(world);

    /// <summary>Whether queries that do not say otherwise hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>A test or tool backend that answers in place of this scene; null for this scene.</summary>
    public IPhysicsBackend? Override { get; set; }

    public int ColliderCount => _colliders.Count;

    /// <summary>The colliders of objects in a scene, alive, in the order they were made.</summary>
    public List<Collider> CollidersInScenes()
    {
        var list = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (!c.IsDestroyed && c.Owner is not null && c.GameObject.Scene is not null)
            {
                list.Add(c);
            }
        }
        return list;
    }

    public void Register(Collider collider)
    {
        collider.SceneSlot = _colliders.Count;
        _colliders.Add(collider);
        _membershipChanged = true;
    }

    public void MarkShapeChanged(Collider collider)
    {
        collider.HasCachedShape = false;
        _shapeChanged = true;
    }

    /// <summary>Brings the cached shapes up to the colliders' poses when anything moved, was added or reshaped (or with <paramref name="force"/>).</summary>
    public void Sync(bool force = false)
    {
        var pose = Transform.PoseVersion;
        if (!force && !_membershipChanged && !_shapeChanged && pose == _syncedPose)
        {
            return;
        }
        _shapeChanged = false;
        var write = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed)
            {
                c.SceneSlot = -1;
                _membershipChanged = true;
                continue;
            }
            c.SceneSlot = write;
            _colliders[write++] = c;
        }
        _colliders.RemoveRange(write, _colliders.Count - write);
        var count = _colliders.Count;
        if (_mins.Length < count)
        {
            var capacity = Math.Max(count, _mins.Length * 2);
            Array.Resize(ref _mins, capacity);
            Array.Resize(ref _maxs, capacity);
        }
        var moved = false;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            if (c.Owner is null || c.GameObject.Scene is null)
            {
                // Not in a scene yet (or a template): never found.
                moved |= SetBox(i, Vector3.PositiveInfinity, Vector3.NegativeInfinity);
                c.HasCachedShape = false;
                continue;
            }
            var m = c.Transform.LocalToWorldMatrix;
            if (c.HasCachedShape && m == c.CachedMatrix)
            {
                continue;
            }
            var bounds = c.UpdateWorldShape(m);
            c.CachedMatrix = m;
            c.HasCachedShape = true;
            moved |= SetBox(i, bounds.Min, bounds.Max);
        }
        _syncedPose = Transform.PoseVersion;
        if (_membershipChanged || _refits >= RefitsPerRebuild)
        {
            if (_items.Length < count)
            {
                _items = new Collider[Math.Max(count, _items.Length * 2)];
            }
            _colliders.CopyTo(_items);
            Array.Clear(_items, count, _items.Length - count);
            ClassifyLarge(count);
            _tree.Build(TreeMins(count), TreeMaxs(count), count);
            _membershipChanged = false;
            _refits = 0;
        }
        else if (moved)
        {
            _tree.Refit(TreeMins(count), TreeMaxs(count));
            _refits++;
        }
    }

    // Shapes spanning much of the scene (a ground, a terrain) sit outside the tree, where they would make every
    // node on their way large: queries test them first, so a ground hit already cuts the tree's far side.
    private void ClassifyLarge(int count)
    {
        _large.Clear();
        if (_isLarge.Length < count)
        {
            _isLarge = new bool[Math.Max(count, _isLarge.Length * 2)];
        }
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            if (_mins[i].x <= _maxs[i].x)
            {
                min = Vector3.Min(min, _mins[i]);
                max = Vector3.Max(max, _maxs[i]);
            }
        }
        var extent = max - min;
        for (var i = 0; i < count; i++)
        {
            var size = _maxs[i] - _mins[i];
            _isLarge[i] = count >= 16 && _mins[i].x <= _maxs[i].x
                && (size.x > 0.25f * extent.x || size.z > 0.25f * extent.z);
            if (_isLarge[i])
            {
                _large.Add(i);
            }
        }
    }

    private Vector3[] _treeMins = [];
    private Vector3[] _treeMaxs = [];

    private Vector3[] TreeMins(int count) => TreeBoxes(count, _mins, ref _treeMins, Vector3.PositiveInfinity);

    private Vector3[] TreeMaxs(int count) => TreeBoxes(count, _maxs, ref _treeMaxs, Vector3.NegativeInfinity);

    // The tree's copy of the boxes, with the large shapes emptied out.
    private Vector3[] TreeBoxes(int count, Vector3[] source, ref Vector3[] target, Vector3 empty)
    {
        if (_large.Count == 0)
        {
            return source;
        }
        if (target.Length < count)
        {
            target = new Vector3[source.Length];
        }
        Array.Copy(source, target, count);
        foreach (var i in _large)
        {
            target[i] = empty;
        }
        return target;
    }

    private void VisitLarge<T>(ref T visitor) where T : struct, ITreeBoxVisitor
    {
        foreach (var i in _large)
        {
            visitor.Visit(i);
        }
    }

    private void VisitLargeRay<T>(ref T visitor) where T : struct, ITreeRayVisitor
    {
        foreach (var i in _large)
        {
            visitor.Visit(i);
        }
    }

    private bool SetBox(int i, Vector3 min, Vector3 max)
    {
        if (_mins[i].Equals(min) && _maxs[i].Equals(max))
        {
            return false;
        }
        _mins[i] = min;
        _maxs[i] = max;
        return true;
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        c.IsQueryable && (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    private static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Magnitude;
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            unit = Vector3.Zero;
            return false;
        }
        unit = direction / length;
        return true;
    }

    // Rays

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!TryDirection(direction, out var d) || !(maxDistance >= 0f))
        {
            return false;
        }
        Sync();
        var visitor = new NearestRay(_items, origin, d, maxDistance, layerMask, HitsTriggers(triggers));
        VisitLargeRay(ref visitor);
        _tree.Raycast(origin, d, maxDistance, Vector3.Zero, ref visitor);
        if (visitor.Item < 0)
        {
            return false;
        }
        hit = new RaycastHit(_items[visitor.Item], origin + d * visitor.Best, visitor.Normal, visitor.Best);
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hits.Clear();
        if (!TryDirection(direction, out var d) || !(maxDistance >= 0f))
        {
            return [];
        }
        Sync();
        var visitor = new AllRays(_items, _hits, origin, d, maxDistance, layerMask, HitsTriggers(triggers));
        VisitLargeRay(ref visitor);
        _tree.Raycast(origin, d, maxDistance, Vector3.Zero, ref visitor);
        return SortedHits();
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!TryDirection(direction, out var d) || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }
        Sync();
        var visitor = new BufferedRays(_items, results, origin, d, maxDistance, layerMask, HitsTriggers(triggers));
        VisitLargeRay(ref visitor);
        _tree.Raycast(origin, d, maxDistance, Vector3.Zero, ref visitor);
        return visitor.Count;
    }

    // Sweeps

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, QueryTriggerInteraction.UseGlobal);

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hits.Clear();
        if (!(radius >= 0f) || !(maxDistance >= 0f))
        {
            return [];
        }
        Sync();
        var sweep = new SweepAll(this, point1, point2, radius, direction, maxDistance, layerMask, HitsTriggers(triggers), null);
        RunSweep(ref sweep);
        return SortedHits();
    }

    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }
        Sync();
        var sweep = new SweepAll(this, point1, point2, radius, direction, maxDistance, layerMask, HitsTriggers(triggers), results);
        RunSweep(ref sweep);
        return sweep.Count;
    }

    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The nearest hit is the first of a one-slot buffer kept sorted by distance.
        var one = _single;
        var count = CapsuleCastNonAlloc(point1, point2, radius, direction, one, maxDistance, layerMask, triggers);
        hit = count > 0 ? one[0] : default;
        one[0] = default;
        return count > 0;
    }

    private readonly RaycastHit[] _single = new RaycastHit[1];

    private void RunSweep(ref SweepAll sweep)
    {
        var a = sweep.A;
        var b = sweep.B;
        var r = sweep.Radius;
        var half = new Vector3(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y), MathF.Abs(b.z - a.z)) * 0.5f + Vector3.One * r;
        var mid = (a + b) * 0.5f;
        VisitLargeRay(ref sweep);
        if (sweep.Moving)
        {
            _tree.Raycast(mid, sweep.Direction, sweep.MaxDistance, half, ref sweep);
        }
        else
        {
            _tree.Query(mid - half, mid + half, ref sweep);
        }
    }

    /// <summary>
    /// Sweeps the capsule against one collider by conservative advancement: the gap to the shape bounds how far
    /// the capsule can move without touching it, so each step moves by the gap until it closes.
    /// </summary>
    internal static bool Sweep(Collider c, Vector3 a, Vector3 b, float radius, Vector3 direction, bool moving, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = Vector3.Zero;
        normal = -direction;
        var limit = radius + MeshSweepReach;
        var gap = Gap(c, a, b, radius, limit, out _, out _);
        if (gap <= 0f)
        {
            // Already overlapping where the sweep begins: the zero hit.
            return true;
        }
        if (!moving)
        {
            return false;
        }
        var t = 0f;
        for (var step = 0; step < MaxSweepSteps; step++)
        {
            t += gap;
            if (t > maxDistance)
            {
                return false;
            }
            var offset = direction * t;
            gap = Gap(c, a + offset, b + offset, radius, limit, out var onSegment, out var onShape);
            if (gap < ContactTolerance)
            {
                distance = t;
                point = onShape;
                var n = onSegment - onShape;
                normal = n.SqrMagnitude > 1e-12f ? n.Normalized : -direction;
                return true;
            }
        }
        return false;
    }

    // Nothing within the limit (a mesh far away) is at least the limit away.
    private static float Gap(Collider c, Vector3 a, Vector3 b, float radius, float limit, out Vector3 onSegment, out Vector3 onShape)
    {
        var d = c.SegmentDistance(a, b, limit, out onSegment, out onShape);
        return (float.IsFinite(d) ? d : limit) - radius;
    }

    // Overlaps

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        _overlaps.Clear();
        if (!(radius >= 0f))
        {
            return [];
        }
        Sync();
        var visitor = new SphereOverlap(_items, _overlaps, null, position, radius, layerMask, HitsTriggers(triggers));
        VisitLarge(ref visitor);
        var grow = Vector3.One * radius;
        _tree.Query(position - grow, position + grow, ref visitor);
        var result = _overlaps.ToArray();
        _overlaps.Clear();
        return result;
    }

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f))
        {
            return 0;
        }
        Sync();
        var visitor = new SphereOverlap(_items, null, results, position, radius, layerMask, HitsTriggers(triggers));
        VisitLarge(ref visitor);
        var grow = Vector3.One * radius;
        _tree.Query(position - grow, position + grow, ref visitor);
        return visitor.Count;
    }

    /// <summary>Outlines of every collider that takes part in queries.</summary>
    public void AppendDebugLines(List<DebugLine> lines, Color color, Color triggerColor)
    {
        Sync();
        foreach (var c in _colliders)
        {
            if (c.IsQueryable && c.HasCachedShape)
            {
                c.AppendOutline(lines, c.IsTrigger ? triggerColor : color);
            }
        }
    }

    private RaycastHit[] SortedHits()
    {
        if (_hits.Count == 0)
        {
            return [];
        }
        var result = _hits.ToArray();
        _hits.Clear();
        // Stable by distance, ties in collider order, so equal answers come out the same every time.
        Array.Sort(result, static (x, y) =>
        {
            var c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : (x.Collider?.SceneSlot ?? 0).CompareTo(y.Collider?.SceneSlot ?? 0);
        });
        return result;
    }

    /// <summary>Inserts <paramref name="hit"/> into the first <paramref name="count"/> entries, kept sorted by distance; the farthest falls out when full.</summary>
    internal static void InsertSorted(RaycastHit[] buffer, ref int count, in RaycastHit hit)
    {
        if (count == buffer.Length && hit.Distance >= buffer[count - 1].Distance)
        {
            return;
        }
        var i = count < buffer.Length ? count++ : count - 1;
        while (i > 0 && buffer[i - 1].Distance > hit.Distance)
        {
            buffer[i] = buffer[i - 1];
            i--;
        }
        buffer[i] = hit;
    }

    private struct NearestRay : ITreeRayVisitor
    {
        private readonly Collider[] _items;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _mask;
        private readonly bool _triggers;

        public NearestRay(Collider[] items, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
        {
            _items = items;
            _origin = origin;
            _direction = direction;
            _mask = mask;
            _triggers = triggers;
            Best = maxDistance;
            Item = -1;
            Normal = default;
        }

        public float Best;
        public int Item;
        public Vector3 Normal;

        public readonly float Reach(float maxDistance) => Best;

        public void Visit(int item)
        {
            var c = _items[item];
            if (!Accepts(c, _mask, _triggers) || !c.CastRay(_origin, _direction, Best, out var t, out var n))
            {
                return;
            }
            if (Item < 0 || t < Best || (t == Best && c.SceneSlot < _items[Item].SceneSlot))
            {
                Best = t;
                Item = item;
                Normal = n;
            }
        }
    }

    private readonly struct AllRays : ITreeRayVisitor
    {
        private readonly Collider[] _items;
        private readonly List<RaycastHit> _hits;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly float _maxDistance;
        private readonly int _mask;
        private readonly bool _triggers;

        public AllRays(Collider[] items, List<RaycastHit> hits, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
        {
            _items = items;
            _hits = hits;
            _origin = origin;
            _direction = direction;
            _maxDistance = maxDistance;
            _mask = mask;
            _triggers = triggers;
        }

        public float Reach(float maxDistance) => _maxDistance;

        public void Visit(int item)
        {
            var c = _items[item];
            if (Accepts(c, _mask, _triggers) && c.CastRay(_origin, _direction, _maxDistance, out var t, out var n))
            {
                _hits.Add(new RaycastHit(c, _origin + _direction * t, n, t));
            }
        }
    }

    private struct BufferedRays : ITreeRayVisitor
    {
        private readonly Collider[] _items;
        private readonly RaycastHit[] _results;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly float _maxDistance;
        private readonly int _mask;
        private readonly bool _triggers;

        public BufferedRays(Collider[] items, RaycastHit[] results, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
        {
            _items = items;
            _results = results;
            _origin = origin;
            _direction = direction;
            _maxDistance = maxDistance;
            _mask = mask;
            _triggers = triggers;
            Count = 0;
        }

        public int Count;

        // Once the buffer is full only hits nearer than its farthest can enter.
        public readonly float Reach(float maxDistance) => Count == _results.Length ? _results[Count - 1].Distance : _maxDistance;

        public void Visit(int item)
        {
            var c = _items[item];
            if (Accepts(c, _mask, _triggers) && c.CastRay(_origin, _direction, Reach(_maxDistance), out var t, out var n))
            {
                InsertSorted(_results, ref Count, new RaycastHit(c, _origin + _direction * t, n, t));
            }
        }
    }

    private struct SweepAll : ITreeRayVisitor, ITreeBoxVisitor
    {
        private readonly PhysicsScene _scene;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly RaycastHit[]? _results;

        public SweepAll(PhysicsScene scene, Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, RaycastHit[]? results)
        {
            _scene = scene;
            A = a;
            B = b;
            Radius = radius;
            Moving = TryDirection(direction, out var unit) && maxDistance > 0f;
            Direction = unit;
            MaxDistance = Moving ? maxDistance : 0f;
            _mask = mask;
            _triggers = triggers;
            _results = results;
            Count = 0;
        }

        public readonly Vector3 A;
        public readonly Vector3 B;
        public readonly float Radius;
        public readonly Vector3 Direction;
        public readonly bool Moving;
        public readonly float MaxDistance;
        public int Count;

        public readonly float Reach(float maxDistance) =>
            _results is not null && Count == _results.Length ? _results[Count - 1].Distance : MaxDistance;

        public void Visit(int item)
        {
            var c = _scene._items[item];
            if (!Accepts(c, _mask, _triggers)
                || !Sweep(c, A, B, Radius, Direction, Moving, Reach(MaxDistance), out var t, out var point, out var normal))
            {
                return;
            }
            var hit = new RaycastHit(c, point, normal, t);
            if (_results is null)
            {
                _scene._hits.Add(hit);
            }
            else
            {
                InsertSorted(_results, ref Count, hit);
            }
        }
    }

    private struct SphereOverlap : ITreeBoxVisitor
    {
        private readonly Collider[] _items;
        private readonly List<Collider>? _list;
        private readonly Collider[]? _buffer;
        private readonly Vector3 _centre;
        private readonly float _radius;
        private readonly int _mask;
        private readonly bool _triggers;

        public SphereOverlap(Collider[] items, List<Collider>? list, Collider[]? buffer, Vector3 centre, float radius, int mask, bool triggers)
        {
            _items = items;
            _list = list;
            _buffer = buffer;
            _centre = centre;
            _radius = radius;
            _mask = mask;
            _triggers = triggers;
            Count = 0;
        }

        public int Count;

        public void Visit(int item)
        {
            var c = _items[item];
            if (!Accepts(c, _mask, _triggers) || c.SegmentDistance(_centre, _centre, _radius, out _, out _) > _radius)
            {
                return;
            }
            if (_list is not null)
            {
                _list.Add(c);
            }
            else if (_buffer is not null && Count < _buffer.Length)
            {
                _buffer[Count++] = c;
            }
        }
    }
}
