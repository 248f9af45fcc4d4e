namespace Kelvarn.Engine;

internal sealed partial class NavMeshRuntime
{
    /// <summary>The nearest polygon point to a data-frame point within <paramref name="maxSqrDistance"/>; −1 when none.</summary>
    public int Nearest(Vector3 local, float maxSqrDistance, out Vector3 nearest)
    {
        var visitor = new NearestPoly(this, local, maxSqrDistance);
        _tree.Nearest(local, ref visitor);
        nearest = visitor.Point;
        return visitor.Poly;
    }

    /// <summary>The nearest polygon point within a box of half size (h, v, h) around the point; −1 when none.</summary>
    public int Locate(Vector3 local, float horizontal, float vertical, out Vector3 nearest)
    {
        var visitor = new NearestPoly(this, local, 2f * horizontal * horizontal + vertical * vertical) { Horizontal = horizontal, Vertical = vertical };
        _tree.Nearest(local, ref visitor);
        nearest = visitor.Point;
        return visitor.Poly;
    }

    /// <summary>
    /// As <see cref="Locate"/>, but a point found more than a step above (the top of a block the point stands
    /// inside) gives way to the nearest point at the point's own level, where there is one.
    /// </summary>
    public int LocateAtLevel(Vector3 local, float horizontal, float vertical, out Vector3 nearest)
    {
        var poly = Locate(local, horizontal, vertical, out nearest);
        var climb = Settings.AgentClimb;
        if (poly < 0 || nearest.y - local.y <= climb)
        {
            return poly;
        }
        var visitor = new NearestPoly(this, local, float.PositiveInfinity) { Vertical = climb };
        _tree.Nearest(local, ref visitor);
        if (visitor.Poly < 0)
        {
            return poly;
        }
        nearest = visitor.Point;
        return visitor.Poly;
    }

    // Stamps mark what a query has seen without clearing arrays between queries.
    private int NextQuery()
    {
        if (_query == int.MaxValue - 1)
        {
            Array.Clear(_stamp);
            Array.Clear(_pointStamp);
            Array.Clear(_pointClosed);
            _query = 0;
        }
        return ++_query;
    }

    /// <summary>
    /// Moves from a point on polygon <paramref name="start"/> towards <paramref name="target"/>, staying on the mesh:
    /// the target itself when a polygon it can reach holds it, else the nearest wall point to it.
    /// </summary>
    public int MoveAlongSurface(int start, Vector3 startPos, Vector3 target, out Vector3 result)
    {
        var q = NextQuery();
        _queue.Clear();
        _queue.Enqueue(start);
        _stamp[start] = q;
        var dx = target.x - startPos.x;
        var dz = target.z - startPos.z;
        var reach = MathF.Sqrt(dx * dx + dz * dz) + _cs;
        var reach2 = reach * reach;
        var bestPoly = start;
        var best = ClosestPointOnPoly(start, target);
        var bestD = SqrXZ(best, target);
        while (_queue.Count > 0)
        {
            var p = _queue.Dequeue();
            if (Contains(p, target.x, target.z))
            {
                result = new Vector3(target.x, Height(p, target.x, target.z), target.z);
                _queue.Clear();
                return p;
            }
            for (var i = _edgeStart[p]; i < _edgeStart[p + 1]; i++)
            {
                var neighbour = _edgeNeighbour[i];
                var a = _edgeEnds[2 * i];
                var b = _edgeEnds[2 * i + 1];
                if (neighbour < 0)
                {
                    var w = ClosestOnSegmentXZ(target, a, b, out var d);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = w;
                        bestPoly = p;
                    }
                }
                else if (_stamp[neighbour] != q)
                {
                    ClosestOnSegmentXZ(startPos, a, b, out var d);
                    if (d <= reach2)
                    {
                        _stamp[neighbour] = q;
                        _queue.Enqueue(neighbour);
                    }
                }
            }
        }
        result = new Vector3(best.x, Height(bestPoly, best.x, best.z), best.z);
        return bestPoly;
    }

    private static float SqrXZ(Vector3 a, Vector3 b)
    {
        var dx = a.x - b.x;
        var dz = a.z - b.z;
        return dx * dx + dz * dz;
    }

    /// <summary>The wall point nearest to a point on polygon <paramref name="start"/>, searching outwards through portals.</summary>
    public bool ClosestEdge(int start, Vector3 from, out Vector3 point, out Vector3 normal, out float distance)
    {
        var q = NextQuery();
        _queue.Clear();
        _queue.Enqueue(start);
        _stamp[start] = q;
        var bestD = float.PositiveInfinity;
        point = from;
        normal = Vector3.Zero;
        var bestSide = 0;
        while (_queue.Count > 0)
        {
            var p = _queue.Dequeue();
            for (var i = _edgeStart[p]; i < _edgeStart[p + 1]; i++)
            {
                var neighbour = _edgeNeighbour[i];
                var w = ClosestOnSegmentXZ(from, _edgeEnds[2 * i], _edgeEnds[2 * i + 1], out var d);
                if (neighbour < 0)
                {
                    if (d < bestD)
                    {
                        bestD = d;
                        point = w;
                        bestSide = _edgeSide[i];
                    }
                }
                else if (_stamp[neighbour] != q && d < bestD)
                {
                    _stamp[neighbour] = q;
                    _queue.Enqueue(neighbour);
                }
            }
        }
        distance = MathF.Sqrt(bestD);
        if (!float.IsFinite(distance))
        {
            return false;
        }
        var away = new Vector3(from.x - point.x, 0f, from.z - point.z);
        normal = away.SqrMagnitude > 1e-12f ? away.Normalized : -SideNormal(bestSide);
        return true;
    }

    /// <summary>Polygon outlines in the world frame: walls in one colour, portals in another.</summary>

    private struct NearestPoly : ITreeNearestVisitor
    {
        private readonly NavMeshRuntime _mesh;
        private readonly Vector3 _point;

        public NearestPoly(NavMeshRuntime mesh, Vector3 point, float maxSqrDistance)
        {
            _mesh = mesh;
            _point = point;
            BestSqrDistance = maxSqrDistance;
            Poly = -1;
            Point = point;
            Horizontal = float.PositiveInfinity;
            Vertical = float.PositiveInfinity;
            Component = -1;
        }

        public int Component;
        public float Horizontal;
        public float Vertical;
        public int Poly;
        public Vector3 Point;

        public float BestSqrDistance { get; private set; }

        public void Visit(int item)
        {
            if (Component >= 0 && _mesh._component[item] != Component)
            {
                return;
            }
            var c = _mesh.ClosestPointOnPoly(item, _point);
            var d = (c - _point).SqrMagnitude;
            if (d > BestSqrDistance || (d == BestSqrDistance && Poly >= 0 && item > Poly))
            {
                return;
            }
            if (MathF.Abs(c.x - _point.x) > Horizontal || MathF.Abs(c.z - _point.z) > Horizontal || MathF.Abs(c.y - _point.y) > Vertical)
            {
                return;
            }
            BestSqrDistance = d;
            Poly = item;
            Point = c;
        }
    }
}
