/*
 * Collects the colliders that touch a sphere, from the item indices a tree hands to Visit.
 * Accepted hits go to the list when there is one, otherwise to the buffer.
 */
namespace Kelvarn.Engine;

internal struct SphereOverlap : ITreeBoxVisitor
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
        // Both segment ends are the centre, so this measures from a point; a distance equal to the
        // radius still counts.
        if (!PhysicsScene.Accepts(c, _mask, _triggers) || c.SegmentDistance(_centre, _centre, _radius, out _, out _) > _radius)
        {
            return;
        }
        if (_list is not null)
        {
            _list.Add(c);
        }
        else if (_buffer is not null && Count < _buffer.Length)
        {
            // Count advances only here, so it stays 0 when a list is used.
            _buffer[Count++] = c;
        }
    }
}
