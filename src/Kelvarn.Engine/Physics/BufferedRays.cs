/*
 * Keeps hits of one ray in a fixed-size array ordered by distance, while the tree feeds candidates
 * to Visit. Once the array is full, Reach drops to the last kept distance, which prunes tree nodes
 * and shortens later casts.
 */
namespace Kelvarn.Engine;

internal struct BufferedRays : ITreeRayVisitor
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

    /// <summary>
    /// Filled entries at the front of the results; Visit changes it, so a copied visitor would
    /// count separately.
    /// </summary>
    public int Count;

    // Once the buffer is full only hits nearer than its farthest can enter.
    public readonly float Reach(float maxDistance) => Count == _results.Length ? _results[Count - 1].Distance : _maxDistance;

    public void Visit(int item)
    {
        var c = _items[item];
        // With three slots holding distances 2, 5 and 9, this cast extends only to 9.
        if (PhysicsScene.Accepts(c, _mask, _triggers) && c.CastRay(_origin, _direction, Reach(_maxDistance), out var t, out var n))
        {
            PhysicsScene.InsertSorted(_results, ref Count, new RaycastHit(c, _origin + _direction * t, n, t));
        }
    }
}
