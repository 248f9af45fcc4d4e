/*
 * Serves a search with its cheapest node next: Push sifts a new entry up and Pop sifts one down,
 * over two parallel arrays whose first Count slots are in use and whose slot 0 holds the lowest
 * key.
 */
namespace Kelvarn.Engine;

/// <summary>A binary min-heap of node indices by cost; a node may be pushed again with a lower cost (the search skips stale entries).</summary>
internal sealed class NavHeap
{
    private int[] _nodes = new int[64];
    private float[] _keys = new float[64];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int node, float key)
    {
        if (Count == _nodes.Length)
        {
            Array.Resize(ref _nodes, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }
        var i = Count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            // Parents are shifted down until one is no dearer, so an equal key stays below the
            // entry already there.
            if (_keys[parent] <= key)
            {
                break;
            }
            _nodes[i] = _nodes[parent];
            _keys[i] = _keys[parent];
            i = parent;
        }
        _nodes[i] = node;
        _keys[i] = key;
    }

    public int Pop()
    {
        // Call only while Count is above zero. The last entry fills the hole at the root and sinks
        // from there.
        var top = _nodes[0];
        var count = --Count;
        if (count == 0)
        {
            return top;
        }
        var node = _nodes[count];
        var key = _keys[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            // Takes the cheaper child; the other must not end up under a larger key.
            if (child + 1 < count && _keys[child + 1] < _keys[child])
            {
                child++;
            }
            if (_keys[child] >= key)
            {
                break;
            }
            _nodes[i] = _nodes[child];
            _keys[i] = _keys[child];
            i = child;
        }
        _nodes[i] = node;
        _keys[i] = key;
        return top;
    }
}
