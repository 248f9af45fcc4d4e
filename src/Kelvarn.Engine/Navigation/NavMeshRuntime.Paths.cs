namespace Kelvarn.Engine;

internal sealed partial class NavMeshRuntime
{
    // Portal points: each portal between two polygons carries an aimed point, placed where the walk from the point
    // it is reached from towards the end crosses the portal, and a point at each end that is a wall's corner, where
    // shortest paths bend. The search runs over them, so a path's cost is a real walk over the
    // mesh whatever the polygons' sizes; the funnel then pulls the chosen corridor tight.

    // A little above 1: the search opens a third fewer points, and a path found may be at most this much longer
    // than the best over the points (in practice a fraction of a per cent).
    private const float HeuristicWeight = 1.1f;

    private int[] _pointStart = [];
    private float[] _portalInset = [];
    private Vector3[] _pointPos = [];
    private int[] _pointEdge = [];
    private float[] _pointG = [];
    private int[] _pointParent = [];
    private int[] _pointStamp = [];
    private int[] _pointClosed = [];
    private readonly NavHeap _heap = new();
    private Vector3[] _longLefts = [];
    private Vector3[] _longRights = [];

    private void BuildPortalPoints()
    {
        var edgeCount = _edgeStart[_polyCount];
        if (_pointStart.Length < edgeCount + 1)
        {
            _pointStart = new int[edgeCount + 1];
            _portalInset = new float[edgeCount];
        }
        var total = 0;
        for (var i = 0; i < edgeCount; i++)
        {
            _pointStart[i] = total;
            if (_edgeNeighbour[i] >= 0)
            {
                total += 1 + (CornerEnd(i, _edgeEnds[2 * i]) ? 1 : 0) + (CornerEnd(i, _edgeEnds[2 * i + 1]) ? 1 : 0);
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
            if (_pointStart[i + 1] == first)
            {
                continue;
            }
            var a = _edgeEnds[2 * i];
            var b = _edgeEnds[2 * i + 1];
            // Ends drawn in a little: a point on a corner would lie on several portals at once, letting the search
            // slip through the polygons around the corner for nothing and pull the funnel onto the corner.
            var length = Vector3.Distance(a, b);
            var inset = length > 0f ? MathF.Min(0.5f, 0.5f * _cs / length) : 0.5f;
            _portalInset[i] = inset;
            _pointPos[first] = (a + b) * 0.5f;
            _pointEdge[first] = i;
            var k = first + 1;
            if (CornerEnd(i, a))
            {
                _pointPos[k] = a + (b - a) * inset;
                _pointEdge[k++] = i;
            }
            if (CornerEnd(i, b))
            {
                _pointPos[k] = a + (b - a) * (1f - inset);
                _pointEdge[k] = i;
            }
        }
    }

    // Whether a wall of either polygon of portal `edge` ends at `end`.
    private bool CornerEnd(int edge, Vector3 end)
    {
        var from = PolyOfEdge(edge);
        return WallEndsAt(from, end) || WallEndsAt(_edgeNeighbour[edge], end);
    }

    private bool WallEndsAt(int poly, Vector3 point)
    {
        for (var i = _edgeStart[poly]; i < _edgeStart[poly + 1]; i++)
        {
            if (_edgeNeighbour[i] < 0 && (SameXZ(_edgeEnds[2 * i], point) || SameXZ(_edgeEnds[2 * i + 1], point)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.x - b.x) < 1e-4f && MathF.Abs(a.z - b.z) < 1e-4f;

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
                Push(goal, s, _pointG[s] + Vector3.Distance(from, endPos), endPos, endPos, q);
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
            var first = _pointStart[i];
            if (_pointClosed[first] != q)
            {
                var aimed = Aim(from, endPos, _edgeEnds[2 * i], _edgeEnds[2 * i + 1], _portalInset[i]);
                Push(first, fromPoint, g + Vector3.Distance(from, aimed), aimed, endPos, q);
            }
            for (var s = first + 1; s < _pointStart[i + 1]; s++)
            {
                if (_pointClosed[s] != q)
                {
                    Push(s, fromPoint, g + Vector3.Distance(from, _pointPos[s]), _pointPos[s], endPos, q);
                }
            }
        }
    }

    // The point of portal a-b (kept off its ends by the inset) on the shortest walk from `from` to `end` through it:
    // where the line between them crosses, or, with both on one side, where the line to the end's mirror image does.
    private static Vector3 Aim(Vector3 from, Vector3 end, Vector3 a, Vector3 b, float inset)
    {
        var vx = b.x - a.x;
        var vz = b.z - a.z;
        var sideFrom = vx * (from.z - a.z) - vz * (from.x - a.x);
        var sideEnd = vx * (end.z - a.z) - vz * (end.x - a.x);
        var ex = end.x;
        var ez = end.z;
        var len2 = vx * vx + vz * vz;
        if (sideFrom * sideEnd > 0f && len2 > 0f)
        {
            // Mirror the end across the portal's line.
            var k = 2f * sideEnd / len2;
            ex += k * vz;
            ez -= k * vx;
        }
        var ux = ex - from.x;
        var uz = ez - from.z;
        var denom = ux * vz - uz * vx;
        float t;
        if (MathF.Abs(denom) > 1e-9f)
        {
            t = ((a.x - from.x) * uz - (a.z - from.z) * ux) / denom;
        }
        else
        {
            t = len2 > 0f ? ((from.x - a.x) * vx + (from.z - a.z) * vz) / len2 : 0.5f;
        }
        t = Math.Clamp(t, inset, 1f - inset);
        return a + (b - a) * t;
    }

    private void Push(int s, int parent, float g, Vector3 at, Vector3 endPos, int q)
    {
        if (_pointStamp[s] == q && g >= _pointG[s])
        {
            return;
        }
        _pointStamp[s] = q;
        _pointG[s] = g;
        _pointParent[s] = parent;
        _pointPos[s] = at;
        _heap.Push(s, g + HeuristicWeight * Vector3.Distance(at, endPos));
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
        if (portalCount > 256 && _longLefts.Length < portalCount)
        {
            // Long corridors keep their portal buffers for the next one.
            _longLefts = new Vector3[portalCount * 2];
            _longRights = new Vector3[portalCount * 2];
        }
        Span<Vector3> lefts = portalCount <= 256 ? stackalloc Vector3[portalCount] : _longLefts.AsSpan(0, portalCount);
        Span<Vector3> rights = portalCount <= 256 ? stackalloc Vector3[portalCount] : _longRights.AsSpan(0, portalCount);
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
