/*
 * Answers ray, capsule sweep and sphere overlap queries by passing one struct visitor first over
 * the index's Large list and then through its tree. A query checks its arguments, calls Sync,
 * builds the visitor from Index.Items, and reads the answer from the visitor or a shared list.
 * Sync has to come first, because the visitor is handed Index.Items and the tree is searched right
 * after. The lists and the one-slot buffer are reused between calls, so one query on a scene must
 * finish before the next begins.
 */
namespace Kelvarn.Engine;

/// <summary>
/// The queries over the colliders of one world. Before a query the index takes the colliders that moved, were
/// added or reshaped since the last one; its tree over their world boxes narrows every query.
/// </summary>
internal sealed class PhysicsScene : IPhysicsBackend, IWorldModule
{
    /// <summary>
    /// Scratch storage for the queries that return arrays; callers get a copy, never this list.
    /// </summary>
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();

    public static PhysicsScene Current => Of(EngineWorld.Current);

    /// <summary>The world's scene; the last one asked for is kept at hand, since queries come often.</summary>
    public static PhysicsScene Of(EngineWorld world) => ModuleCache<PhysicsScene>.Of(world);

    /// <summary>Whether queries that do not say otherwise hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>A test or tool backend that answers in place of this scene; null for this scene.</summary>
    public IPhysicsBackend? Override { get; set; }

    public int ColliderCount => Index.Count;

    internal ColliderIndex Index { get; } = new();

    /// <summary>The colliders of objects in a scene, alive, in the order they were made.</summary>
    public List<Collider> CollidersInScenes()
    {
        // Builds a new list on each call, so the caller may keep or change it. The destroyed and
        // owner checks come before GameObject is read.
        var list = new List<Collider>();
        foreach (var c in Index.Colliders)
        {
            if (!c.IsDestroyed && c.Owner is not null && c.GameObject.Scene is not null)
            {
                list.Add(c);
            }
        }
        return list;
    }

    public void Register(Collider collider) => Index.Register(collider);

    /// <summary>Brings the cached shapes up to what moved, was added or reshaped (every collider with <paramref name="force"/>).</summary>
    public void Sync(bool force = false) => Index.Sync(force);

    /// <summary>
    /// Visitors are structs passed by ref so that what they gather survives the call; passed by
    /// value, the hits would be lost in a copy.
    /// </summary>
    private void VisitLarge<T>(ref T visitor) where T : struct, ITreeBoxVisitor
    {
        foreach (var i in Index.Large)
        {
            visitor.Visit(i);
        }
    }

    private void VisitLargeRay<T>(ref T visitor) where T : struct, ITreeRayVisitor
    {
        foreach (var i in Index.Large)
        {
            visitor.Visit(i);
        }
    }

    /// <summary>
    /// UseGlobal, and any value outside the enum, falls through to the scene's own setting.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// The layer number picks one bit of the mask: layer 2 tests bit value 4, which
    /// DefaultRaycastLayers leaves out. IsQueryable is tested first, so GameObject is not read for
    /// a collider that is out of play.
    /// </summary>
    internal static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        c.IsQueryable && (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    internal static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Magnitude;
        // Written as a negated comparison so that NaN fails along with zero and tiny lengths; an
        // infinite length is refused too, since dividing by it would not give a unit vector.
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
        // The negated test turns away NaN as well as negative distances, while zero and infinity
        // pass. The same form guards the other queries.
        if (!TryDirection(direction, out var d) || !(maxDistance >= 0f))
        {
            return false;
        }
        Sync();
        // Large colliders go first, so a hit among them has already lowered the visitor's Best
        // when the tree search starts. The zero vector passed to the tree means the ray has no
        // thickness.
        var visitor = new NearestRay(Index.Items, origin, d, maxDistance, layerMask, HitsTriggers(triggers));
        VisitLargeRay(ref visitor);
        Index.Tree.Raycast(origin, d, maxDistance, Vector3.Zero, ref visitor);
        if (visitor.Item < 0)
        {
            return false;
        }
        // The direction is unit length here, so Best is a true distance and the hit point lies
        // exactly that far along the ray.
        hit = new RaycastHit(Index.Items[visitor.Item], origin + d * visitor.Best, visitor.Normal, visitor.Best);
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
        var visitor = new AllRays(Index.Items, _hits, origin, d, maxDistance, layerMask, HitsTriggers(triggers));
        VisitLargeRay(ref visitor);
        Index.Tree.Raycast(origin, d, maxDistance, Vector3.Zero, ref visitor);
        return SortedHits();
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        // An empty buffer returns early because InsertSorted reads the last entry of a full
        // buffer, and a buffer of length 0 counts as full at once.
        if (!TryDirection(direction, out var d) || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }
        Sync();
        var visitor = new BufferedRays(Index.Items, results, origin, d, maxDistance, layerMask, HitsTriggers(triggers));
        VisitLargeRay(ref visitor);
        Index.Tree.Raycast(origin, d, maxDistance, Vector3.Zero, ref visitor);
        return visitor.Count;
    }

    // Sweeps

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, QueryTriggerInteraction.UseGlobal);

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hits.Clear();
        // Unlike the ray queries, a sweep does not reject a zero direction here: RunSweep answers
        // one that is not moving with a plain box query.
        if (!(radius >= 0f) || !(maxDistance >= 0f))
        {
            return [];
        }
        Sync();
        var sweep = new SweepAll(Index.Items, _hits, point1, point2, radius, direction, maxDistance, layerMask, HitsTriggers(triggers), null);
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
        var sweep = new SweepAll(Index.Items, _hits, point1, point2, radius, direction, maxDistance, layerMask, HitsTriggers(triggers), results);
        RunSweep(ref sweep);
        return sweep.Count;
    }

    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The nearest hit is the first of a one-slot buffer kept sorted by distance.
        var one = _single;
        // The buffer is a field, so a cast allocates no array. Its slot is reset after the hit is
        // copied out, so the scene does not keep a reference to the collider.
        var count = CapsuleCastNonAlloc(point1, point2, radius, direction, one, maxDistance, layerMask, triggers);
        hit = count > 0 ? one[0] : default;
        one[0] = default;
        return count > 0;
    }

    private readonly RaycastHit[] _single = new RaycastHit[1];

    /// <summary>
    /// Searches with the box around the capsule at its start: half its extent on each axis plus the
    /// radius. Points (0,0,0) and (0,2,0) with radius 0.5 give centre (0,1,0) and half size
    /// (0.5,1.5,0.5). A moving sweep sends the centre through the tree as a ray with that half
    /// size; a still one queries the box in place. The exact shape test is left to the visitor.
    /// </summary>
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
            Index.Tree.Raycast(mid, sweep.Direction, sweep.MaxDistance, half, ref sweep);
        }
        else
        {
            Index.Tree.Query(mid - half, mid + half, ref sweep);
        }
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
        var visitor = new SphereOverlap(Index.Items, _overlaps, null, position, radius, layerMask, HitsTriggers(triggers));
        VisitLarge(ref visitor);
        // The tree is asked for the cube around the sphere, which also takes in colliders near its
        // corners, so the visitor gets the position and radius as well. A radius of 0 asks about a
        // single point.
        var grow = Vector3.One * radius;
        Index.Tree.Query(position - grow, position + grow, ref visitor);
        var result = _overlaps.ToArray();
        // Cleared after copying so the scene does not hold on to colliders between queries.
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
        var visitor = new SphereOverlap(Index.Items, null, results, position, radius, layerMask, HitsTriggers(triggers));
        VisitLarge(ref visitor);
        var grow = Vector3.One * radius;
        Index.Tree.Query(position - grow, position + grow, ref visitor);
        return visitor.Count;
    }

    /// <summary>Outlines of every collider that takes part in queries.</summary>
    public void AppendDebugLines(List<DebugLine> lines, Color color, Color triggerColor)
    {
        Sync();
        foreach (var c in Index.Colliders)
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
            // Array.Sort does not keep equal elements in order, so the SceneSlot comparison is
            // what makes ties repeatable.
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
}
