namespace Kelvarn.Engine;

internal sealed partial class NavMeshRuntime
{
    // Portal points: each portal between two polygons carries points spaced at most this far apart, its ends
    // included. The search runs over them, so a path's cost is a real walk over the mesh whatever the polygons'
    // sizes; the funnel then pulls the chosen corridor tight.
    private const float PortalPointSpacing = 1.5f;
    private const int MaxPortalSegments = 6;

    private int[] _pointStart = [];
    private Vector3[] _pointPos = [];
    private int[] _pointEdge = [];
    private float[] _pointG = [];
    private int[] _pointParent = [];
    private int[] _pointStamp = [];
    private int[] _pointClosed = [];
    private readonly NavHeap _heap = new();

    private void BuildPortalPoints()
    {
        var edgeCount = _edgeStart[_polyCount];
        if (_pointStart.Length < edgeCount + 1)
        {
            _pointStart = new int[edgeCount + 1];
        }
        var total = 0;
        for (var i = 0; i < edgeCount; i++)
        {
            _pointStart[i] = total;
            if (_edgeNeighbour[i] >= 0)
            {
                total += PortalSegments(i) + 1;
            }
        }
        _pointStart[edgeCount] = total;
        // One more slot: the goal.
        if (_pointPos.Length < total + 1)
        {
            var size = total + 1;
            _pointPos = new Vector3[size];
            _pointEdge = new int[size];
            _pointG = new float[size];
            _pointParent = new int[size];
            _pointStamp = new int[size];
            _pointClosed = new int[size];
        }
        else
        {
            Array.Clear(_pointStamp);
            Array.Clear(_pointClosed);
        }
        for (var i = 0; i < edgeCount; i++)
        {
            var first = _pointStart[i];
            var count = _pointStart[i + 1] - first;
            var a = _edgeEnds[2 * i];
            var b = _edgeEnds[2 * i + 1];
            // Ends drawn in a little: a point on a corner would lie on several portals at once, letting the search
            // slip through the polygons around the corner for nothing and pull the funnel onto the corner.
            var length = Vector3.Distance(a, b);
            var inset = length > 0f ? MathF.Min(0.25f, 0.5f * _cs / length) : 0.5f;
            for (var k = 0; k < count; k++)
            {
                var t = count == 1 ? 0.5f : inset + (1f - 2f * inset) * (k / (float)(count - 1));
                _pointPos[first + k] = a + (b - a) * t;
                _pointEdge[first + k] = i;
            }
        }
    }

    private int PortalSegments(int edge)
    {
        var length = Vector3.Distance(_edgeEnds[2 * edge], _edgeEnds[2 * edge + 1]);
        return Math.Clamp((int)MathF.Ceiling(length / PortalPointSpacing), 1, MaxPortalSegments);
    }

    /// <summary>
    /// A* over portal points from <paramref name="startPos"/> on <paramref name="start"/> to <paramref name="endPos"/>
    /// on <paramref name="end"/>, with straight-line costs inside each polygon. Fills <paramref name="corridor"/>;
    /// false (a corridor towards the reachable point nearest the end) when the end cannot be reached.
    /// </summary>
    public bool FindCorridor(int start, Vector3 startPos, int end, Vector3 endPos, List<int> corridor, out Vector3 partialEnd)
    {
        corridor.Clear();
        partialEnd = endPos;
        if (_component[start] != _component[end])
        {
            // Unreachable: walk to the point of the start's component nearest to the target instead.
            var visitor = new NearestPoly(this, endPos, float.PositiveInfinity) { Component = _component[start] };
            _tree.Nearest(endPos, ref visitor);
            FindCorridor(start, startPos, visitor.Poly, visitor.Point, corridor, out _);
            partialEnd = visitor.Point;
            return false;
        }
        corridor.Add(start);
        if (start == end)
        {
            return true;
        }
        var q = NextQuery();
        var goal = _pointStart[_edgeStart[_polyCount]];
        _pointPos[goal] = endPos;
        _heap.Clear();
        Relax(start, -1, startPos, 0f, endPos, q);
        var found = false;
        while (_heap.Count > 0)
        {
            var s = _heap.Pop();
            if (_pointClosed[s] == q)
            {
                continue;
            }
            _pointClosed[s] = q;
            if (s == goal)
            {
                found = true;
                break;
            }
            var from = _pointPos[s];
            var poly = _edgeNeighbour[_pointEdge[s]];
            if (poly == end)
            {
                Push(goal, s, _pointG[s] + Vector3.Distance(from, endPos), endPos, q);
            }
            Relax(poly, s, from, _pointG[s], endPos, q);
        }
        if (!found)
        {
            // Same component, so this does not happen; stand still rather than walk a broken corridor.
            partialEnd = startPos;
            return false;
        }
        var at = corridor.Count;
        for (var s = _pointParent[goal]; s >= 0; s = _pointParent[s])
        {
            corridor.Insert(at, _edgeNeighbour[_pointEdge[s]]);
        }
        return true;
    }

    // Opens every portal point of polygon `poly` seen from `from` (a point on it), except the portals back into
    // the polygon it was entered from.
    private void Relax(int poly, int fromPoint, Vector3 from, float g, Vector3 endPos, int q)
    {
        var came = fromPoint >= 0 ? PolyOfEdge(_pointEdge[fromPoint]) : -1;
        for (var i = _edgeStart[poly]; i < _edgeStart[poly + 1]; i++)
        {
            var n = _edgeNeighbour[i];
            if (n < 0 || n == came)
            {
                continue;
            }
            for (var s = _pointStart[i]; s < _pointStart[i + 1]; s++)
            {
                if (_pointClosed[s] != q)
                {
                    Push(s, fromPoint, g + Vector3.Distance(from, _pointPos[s]), endPos, q);
                }
            }
        }
    }

    private void Push(int s, int parent, float g, Vector3 endPos, int q)
    {
        if (_pointStamp[s] == q && g >= _pointG[s])
        {
            return;
        }
        _pointStamp[s] = q;
        _pointG[s] = g;
        _pointParent[s] = parent;
        _heap.Push(s, g + Vector3.Distance(_pointPos[s], endPos));
    }

    // The polygon whose side an edge is: edges are stored polygon by polygon.
    private int PolyOfEdge(int edge)
    {
        int lo = 0, hi = _polyCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_edgeStart[mid] <= edge)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>Pulls the corridor tight (funnel over its portals); corners go to <paramref name="corners"/> in the world frame.</summary>
    public void StringPull(List<int> corridor, Vector3 startPos, Vector3 endPos, List<Vector3> corners)
    {
        corners.Clear();
        var portalCount = corridor.Count + 1;
        Span<Vector3> lefts = portalCount <= 256 ? stackalloc Vector3[portalCount] : new Vector3[portalCount];
        Span<Vector3> rights = portalCount <= 256 ? stackalloc Vector3[portalCount] : new Vector3[portalCount];
        lefts[0] = rights[0] = startPos;
        for (var i = 0; i + 1 < corridor.Count; i++)
        {
            Portal(corridor[i], corridor[i + 1], out lefts[i + 1], out rights[i + 1]);
        }
        lefts[portalCount - 1] = rights[portalCount - 1] = endPos;

        var apex = startPos;
        var left = lefts[0];
        var right = rights[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(ToWorld(startPos));
        for (var i = 1; i < portalCount; i++)
        {
            var l = lefts[i];
            var r = rights[i];
            // Tighten the right side.
            if (Cross(apex, right, r) >= 0f)
            {
                if (SamePoint(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross(apex, left, l) <= 0f)
            {
                if (SamePoint(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        AddCorner(corners, endPos);
    }

    private void AddCorner(List<Vector3> corners, Vector3 local)
    {
        var world = ToWorld(local);
        if (corners.Count == 0 || (corners[^1] - world).SqrMagnitude > 1e-12f)
        {
            corners.Add(world);
        }
    }

    // Positive when c lies left of the line a→b, seen from above (x right, z up the page).
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);

    private static bool SamePoint(Vector3 a, Vector3 b)
    {
        var dx = a.x - b.x;
        var dz = a.z - b.z;
        return dx * dx + dz * dz < 1e-12f;
    }

    private void Portal(int from, int to, out Vector3 left, out Vector3 right)
    {
        for (var i = _edgeStart[from]; i < _edgeStart[from + 1]; i++)
        {
            if (_edgeNeighbour[i] != to)
            {
                continue;
            }
            var a = _edgeEnds[2 * i];
            var b = _edgeEnds[2 * i + 1];
            // Heights halfway between the two planes, which may differ slightly at the seam.
            a.y = (a.y + Height(to, a.x, a.z)) * 0.5f;
            b.y = (b.y + Height(to, b.x, b.z)) * 0.5f;
            var n = SideNormal(_edgeSide[i]);
            var mid = (a + b) * 0.5f;
            if (Cross(mid, mid + n, a) > 0f)
            {
                left = a;
                right = b;
            }
            else
            {
                left = b;
                right = a;
            }
            return;
        }
        left = right = ClosestPointOnPoly(to, ClosestPointOnPoly(from, default));
    }

    private static Vector3 SideNormal(int side) => side switch
    {
        0 => Vector3.Left,
        1 => Vector3.Forward,
        2 => Vector3.Right,
        _ => Vector3.Back,
    };
}
