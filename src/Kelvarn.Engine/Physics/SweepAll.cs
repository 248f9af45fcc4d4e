/*
 * Gathers the hits of a capsule swept through the colliders a tree visits. Without a results array
 * every hit is appended to the list in visiting order; with one, hits are inserted by distance and
 * Count tracks how many it holds.
 */
namespace Kelvarn.Engine;

internal struct SweepAll : ITreeRayVisitor, ITreeBoxVisitor
{
    private readonly Collider[] _items;
    private readonly List<RaycastHit> _hits;
    private readonly int _mask;
    private readonly bool _triggers;
    private readonly RaycastHit[]? _results;

    public SweepAll(Collider[] items, List<RaycastHit> hits, Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, RaycastHit[]? results)
    {
        _items = items;
        _hits = hits;
        A = a;
        B = b;
        Radius = radius;
        // With no usable direction or no positive distance, the sweep becomes an overlap test in
        // place, of length 0.
        Moving = PhysicsScene.TryDirection(direction, out var unit) && maxDistance > 0f;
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

    /// <summary>
    /// A full array limits later sweeps to its last, farthest hit: with distances 1, 2 and 5 held,
    /// nothing beyond 5 matters.
    /// </summary>
    public readonly float Reach(float maxDistance) =>
        _results is not null && Count == _results.Length ? _results[Count - 1].Distance : MaxDistance;

    public void Visit(int item)
    {
        var c = _items[item];
        if (!PhysicsScene.Accepts(c, _mask, _triggers)
            || !c.Sweep(A, B, Radius, Direction, Moving, Reach(MaxDistance), out var t, out var point, out var normal))
        {
            return;
        }
        var hit = new RaycastHit(c, point, normal, t);
        if (_results is null)
        {
            _hits.Add(hit);
        }
        else
        {
            // Reach depends on this ascending order.
            PhysicsScene.InsertSorted(_results, ref Count, hit);
        }
    }
}
