/*
 * Gathers every accepted hit along one ray into the given list: the tree hands Visit the index of
 * an item whose box the ray enters, and Visit filters the collider and casts against its own
 * shape.
 */
namespace Kelvarn.Engine;

internal readonly struct AllRays : ITreeRayVisitor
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

    /// <summary>
    /// Ignores hits already found, so none cuts off farther boxes; the list fills in traversal
    /// order, not by distance.
    /// </summary>
    public float Reach(float maxDistance) => _maxDistance;

    public void Visit(int item)
    {
        var c = _items[item];
        if (PhysicsScene.Accepts(c, _mask, _triggers) && c.CastRay(_origin, _direction, _maxDistance, out var t, out var n))
        {
            _hits.Add(new RaycastHit(c, _origin + _direction * t, n, t));
        }
    }
}
