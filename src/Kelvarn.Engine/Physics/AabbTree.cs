using System.Runtime.CompilerServices;

namespace Kelvarn.Engine;

/// <summary>
/// A bounding volume tree over item boxes, built top-down by median splits. Leaves may hold their items' boxes grown
/// by a margin, so an item that moves a little stays inside its leaf and one that moves out refits only its own path
/// to the root. Traversals take struct visitors, so a query allocates nothing.
/// </summary>
[SkipLocalsInit]
internal sealed class AabbTree
{
    private const int LeafSize = 2;
    private const float BoxMargin = 1e-4f;

    // Node boxes, flattened for cache-friendly traversal.
    private float[] _minX = [], _minY = [], _minZ = [], _maxX = [], _maxY = [], _maxZ = [];
    // Inner node: left child index, right child = left + 1... stored explicitly. Leaf: first item in _order, count.
    private int[] _left = [], _right = [], _first = [], _count = [], _parent = [];
    private int[] _order = [];
    private int[] _leafOf = [];
    private float _margin;
    private int _nodeCount;
    private Vector3[] _itemMin = [], _itemMax = [];

    public int ItemCount { get; private set; }

    private readonly int[] _rayStack = new int[64];
    private readonly float[] _rayEntries = new float[64];

    public bool IsEmpty => _nodeCount == 0;

    /// <summary>
    /// Builds the tree over <paramref name="count"/> boxes given as min and max corners; leaf boxes are grown by
    /// <paramref name="margin"/> to absorb small moves.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, int count, float margin = 0f)
    {
        ItemCount = count;
        _margin = margin;
        // Geometric growth: colliders arriving one by one must not remake every array on each rebuild.
        if (_itemMin.Length < count)
        {
            var items = Math.Max(count, _itemMin.Length * 2);
            _itemMin = new Vector3[items];
            _itemMax = new Vector3[items];
            _order = new int[items];
            _leafOf = new int[items];
        }
        mins[..count].CopyTo(_itemMin);
        maxs[..count].CopyTo(_itemMax);
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
        }
        var capacity = Math.Max(1, 2 * count);
        if (_minX.Length < capacity)
        {
            capacity = Math.Max(capacity, _minX.Length * 2);
            _minX = new float[capacity]; _minY = new float[capacity]; _minZ = new float[capacity];
            _maxX = new float[capacity]; _maxY = new float[capacity]; _maxZ = new float[capacity];
            _left = new int[capacity]; _right = new int[capacity]; _first = new int[capacity]; _count = new int[capacity];
            _parent = new int[capacity];
        }
        _nodeCount = 0;
        if (count > 0)
        {
            BuildNode(0, count);
            _parent[0] = -1;
        }
    }

    /// <summary>
    /// Gives one item a new box. When it leaves its leaf's box, the leaf and its ancestors are refitted; returns
    /// whether that happened.
    /// </summary>
    public bool UpdateItem(int item, Vector3 min, Vector3 max)
    {
        _itemMin[item] = min;
        _itemMax[item] = max;
        var n = _leafOf[item];
        var empty = !(min.x <= max.x);
        if (empty || (min.x >= _minX[n] && min.y >= _minY[n] && min.z >= _minZ[n] && max.x <= _maxX[n] && max.y <= _maxY[n] && max.z <= _maxZ[n]))
        {
            // A leaf box a little too large only costs a few extra box tests until the next build.
            return false;
        }
        SetLeafBox(n);
        for (n = _parent[n]; n >= 0; n = _parent[n])
        {
            int l = _left[n], r = _right[n];
            _minX[n] = MathF.Min(_minX[l], _minX[r]); _minY[n] = MathF.Min(_minY[l], _minY[r]); _minZ[n] = MathF.Min(_minZ[l], _minZ[r]);
            _maxX[n] = MathF.Max(_maxX[l], _maxX[r]); _maxY[n] = MathF.Max(_maxY[l], _maxY[r]); _maxZ[n] = MathF.Max(_maxZ[l], _maxZ[r]);
        }
        return true;
    }

    private int BuildNode(int start, int count)
    {
        var node = _nodeCount++;
        _first[node] = start;
        _count[node] = count;
        if (count <= LeafSize)
        {
            SetLeafBox(node);
            return node;
        }
        // Split at the median of the item centres along the widest axis of the centres.
        var cmin = Vector3.PositiveInfinity;
        var cmax = Vector3.NegativeInfinity;
        for (var i = start; i < start + count; i++)
        {
            var c = (_itemMin[_order[i]] + _itemMax[_order[i]]) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var extent = cmax - cmin;
        var axis = extent.x >= extent.y && extent.x >= extent.z ? 0 : extent.y >= extent.z ? 1 : 2;
        var mid = count / 2;
        SelectMedian(start, start + count - 1, start + mid, axis);
        _count[node] = 0;
        var left = BuildNode(start, mid);
        var right = BuildNode(start + mid, count - mid);
        _left[node] = left;
        _right[node] = right;
        _parent[left] = node;
        _parent[right] = node;
        _minX[node] = MathF.Min(_minX[left], _minX[right]); _minY[node] = MathF.Min(_minY[left], _minY[right]); _minZ[node] = MathF.Min(_minZ[left], _minZ[right]);
        _maxX[node] = MathF.Max(_maxX[left], _maxX[right]); _maxY[node] = MathF.Max(_maxY[left], _maxY[right]); _maxZ[node] = MathF.Max(_maxZ[left], _maxZ[right]);
        return node;
    }

    private float Centre(int item, int axis) => _itemMin[item][axis] + _itemMax[item][axis];

    // Quickselect on the order array so that the k-th item by centre sits at k.
    private void SelectMedian(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            var pivot = Centre(_order[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Centre(_order[i], axis) < pivot) i++;
                while (Centre(_order[j], axis) > pivot) j--;
                if (i <= j)
                {
                    (_order[i], _order[j]) = (_order[j], _order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    private void SetLeafBox(int node)
    {
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        for (var i = _first[node]; i < _first[node] + _count[node]; i++)
        {
            var item = _order[i];
            _leafOf[item] = node;
            min = Vector3.Min(min, _itemMin[item]);
            max = Vector3.Max(max, _itemMax[item]);
        }
        if (_margin > 0f && min.x <= max.x)
        {
            var grow = new Vector3(_margin, _margin, _margin);
            min -= grow;
            max += grow;
        }
        _minX[node] = min.x; _minY[node] = min.y; _minZ[node] = min.z;
        _maxX[node] = max.x; _maxY[node] = max.y; _maxZ[node] = max.z;
    }

    /// <summary>
    /// Visits the items whose box, grown by <paramref name="grow"/>, the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> enters within <paramref name="maxDistance"/>. The visitor may shorten the reach.
    /// </summary>
    public void Raycast<T>(Vector3 origin, Vector3 direction, float maxDistance, Vector3 grow, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_nodeCount == 0)
        {
            return;
        }
        // A zero component becomes a tiny one: its slab then either holds the origin for the whole ray or
        // is missed, with no 0 × ∞ to produce a NaN.
        var inv = new Vector3(Inverse(direction.x), Inverse(direction.y), Inverse(direction.z));
        // Boxes grown a little, so a ray running along a box side (origin on the slab) still enters it.
        grow += new Vector3(BoxMargin, BoxMargin, BoxMargin);
        var stack = _rayStack;
        var entries = _rayEntries;
        var top = 0;
        if (!RayEntry(0, origin, inv, grow, visitor.Reach(maxDistance), out var rootEntry))
        {
            return;
        }
        stack[top] = 0;
        entries[top++] = rootEntry;
        while (top > 0)
        {
            top--;
            var n = stack[top];
            // The reach may have shrunk since this node was pushed.
            if (entries[top] > visitor.Reach(maxDistance))
            {
                continue;
            }
            if (_count[n] > 0)
            {
                for (var i = _first[n]; i < _first[n] + _count[n]; i++)
                {
                    // The item's own box first: most items a leaf holds are missed by the ray.
                    var item = _order[i];
                    if (_itemMin[item].x <= _itemMax[item].x && RayHitsBox(_itemMin[item] - grow, _itemMax[item] + grow, origin, inv, visitor.Reach(maxDistance)))
                    {
                        visitor.Visit(item);
                    }
                }
                continue;
            }
            if (top + 2 > stack.Length)
            {
                continue;
            }
            var reach = visitor.Reach(maxDistance);
            int l = _left[n], r = _right[n];
            var hitL = RayEntry(l, origin, inv, grow, reach, out var tl);
            var hitR = RayEntry(r, origin, inv, grow, reach, out var tr);
            // Nearer child on top of the stack, so hits found there cut the farther one.
            if (hitL && hitR)
            {
                if (tl <= tr)
                {
                    stack[top] = r; entries[top++] = tr;
                    stack[top] = l; entries[top++] = tl;
                }
                else
                {
                    stack[top] = l; entries[top++] = tl;
                    stack[top] = r; entries[top++] = tr;
                }
            }
            else if (hitL)
            {
                stack[top] = l; entries[top++] = tl;
            }
            else if (hitR)
            {
                stack[top] = r; entries[top++] = tr;
            }
        }
    }

    private static float Inverse(float d) => 1f / (d is > -1e-30f and < 1e-30f ? (d < 0f ? -1e-30f : 1e-30f) : d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b) => a < b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Max(float a, float b) => a > b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RayEntry(int n, Vector3 o, Vector3 inv, Vector3 grow, float reach, out float entry)
    {
        var tx1 = (_minX[n] - grow.x - o.x) * inv.x;
        var tx2 = (_maxX[n] + grow.x - o.x) * inv.x;
        var ty1 = (_minY[n] - grow.y - o.y) * inv.y;
        var ty2 = (_maxY[n] + grow.y - o.y) * inv.y;
        var tz1 = (_minZ[n] - grow.z - o.z) * inv.z;
        var tz2 = (_maxZ[n] + grow.z - o.z) * inv.z;
        var tmin = Max(Max(Min(tx1, tx2), Min(ty1, ty2)), Min(tz1, tz2));
        var tmax = Min(Min(Max(tx1, tx2), Max(ty1, ty2)), Max(tz1, tz2));
        entry = Max(tmin, 0f);
        return tmax >= entry && tmin <= reach;
    }

    private static bool RayHitsBox(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float reach) => Slabs(min, max, o, inv, reach, out _);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slabs(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float reach, out float entry)
    {
        var tx1 = (min.x - o.x) * inv.x;
        var tx2 = (max.x - o.x) * inv.x;
        var tmin = Min(tx1, tx2);
        var tmax = Max(tx1, tx2);
        var ty1 = (min.y - o.y) * inv.y;
        var ty2 = (max.y - o.y) * inv.y;
        tmin = Max(tmin, Min(ty1, ty2));
        tmax = Min(tmax, Max(ty1, ty2));
        var tz1 = (min.z - o.z) * inv.z;
        var tz2 = (max.z - o.z) * inv.z;
        tmin = Max(tmin, Min(tz1, tz2));
        tmax = Min(tmax, Max(tz1, tz2));
        entry = Max(tmin, 0f);
        return tmax >= entry && tmin <= reach;
    }

    /// <summary>Visits the items whose box overlaps the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeBoxVisitor
    {
        if (_nodeCount == 0)
        {
            return;
        }
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var n = stack[--top];
            if (_minX[n] > max.x || _maxX[n] < min.x || _minY[n] > max.y || _maxY[n] < min.y || _minZ[n] > max.z || _maxZ[n] < min.z)
            {
                continue;
            }
            if (_count[n] > 0)
            {
                for (var i = _first[n]; i < _first[n] + _count[n]; i++)
                {
                    var item = _order[i];
                    var a = _itemMin[item];
                    var b = _itemMax[item];
                    if (a.x <= max.x && b.x >= min.x && a.y <= max.y && b.y >= min.y && a.z <= max.z && b.z >= min.z)
                    {
                        visitor.Visit(item);
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = _right[n];
                stack[top++] = _left[n];
            }
        }
    }

    /// <summary>
    /// Visits items nearest-box-first from <paramref name="point"/>, skipping boxes farther than the visitor's current
    /// best distance (squared); the visitor narrows it as it finds closer items.
    /// </summary>
    public void Nearest<T>(Vector3 point, ref T visitor) where T : struct, ITreeNearestVisitor
    {
        if (_nodeCount == 0)
        {
            return;
        }
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var n = stack[--top];
            if (NodeSqrDistance(n, point) > visitor.BestSqrDistance)
            {
                continue;
            }
            if (_count[n] > 0)
            {
                for (var i = _first[n]; i < _first[n] + _count[n]; i++)
                {
                    var item = _order[i];
                    var c = Vector3.Min(Vector3.Max(point, _itemMin[item]), _itemMax[item]);
                    if ((c - point).SqrMagnitude <= visitor.BestSqrDistance)
                    {
                        visitor.Visit(item);
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                int l = _left[n], r = _right[n];
                // Push the farther child first so the nearer one is searched first.
                if (NodeSqrDistance(l, point) < NodeSqrDistance(r, point))
                {
                    stack[top++] = r;
                    stack[top++] = l;
                }
                else
                {
                    stack[top++] = l;
                    stack[top++] = r;
                }
            }
        }
    }

    private float NodeSqrDistance(int n, Vector3 p)
    {
        var dx = MathF.Max(0f, MathF.Max(_minX[n] - p.x, p.x - _maxX[n]));
        var dy = MathF.Max(0f, MathF.Max(_minY[n] - p.y, p.y - _maxY[n]));
        var dz = MathF.Max(0f, MathF.Max(_minZ[n] - p.z, p.z - _maxZ[n]));
        return dx * dx + dy * dy + dz * dz;
    }
}
