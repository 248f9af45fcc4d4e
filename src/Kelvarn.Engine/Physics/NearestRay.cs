/*
 * Keeps the closest accepted hit while PhysicsScene runs a ray over its colliders. Best starts at
 * the maximum distance and drops with each nearer hit; Reach hands out that shrinking limit in
 * place of its argument.
 */
namespace Kelvarn.Engine;

internal struct NearestRay : ITreeRayVisitor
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
        if (!PhysicsScene.Accepts(c, _mask, _triggers) || !c.CastRay(_origin, _direction, Best, out var t, out var n))
        {
            return;
        }
        // With no hit yet, one at exactly the maximum distance counts; later ties go to the lower
        // SceneSlot, whatever the visiting order.
        if (Item < 0 || t < Best || (t == Best && c.SceneSlot < _items[Item].SceneSlot))
        {
            Best = t;
            Item = item;
            Normal = n;
        }
    }
}
