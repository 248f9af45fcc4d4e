/*
 * Turns a grid of linked floors into rectangular polygons, and remakes them when obstacles change
 * which floors are blocked. Build works in a fixed order: GrowRectangle claims floors, BuildEdges
 * reads those claims to find neighbours, and the tree, components and search buffers follow from
 * the result. ApplyObstacles calls Build only when the blocked set differs from the kept one. The
 * surface walks read the flattened edge arrays and share one queue and one stamp counter, so two
 * of them must not overlap on one instance. A polygon number is an index into parallel arrays and
 * holds only until the next Build.
 */
namespace Kelvarn.Engine;

/// <summary>
/// One added piece of navigation data, ready for queries: its floors merged into rectangular polygons that lie on
/// a plane each, the portals and walls along their sides, a tree over them, and the search buffers. Queries work
/// in the data's own frame; the instance's position and turn about the vertical axis place it in the world.
/// </summary>
internal sealed partial class NavMeshRuntime
{
    public readonly NavMeshData Data;
    public readonly int Id;
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly Quaternion _inverse;
    /// <summary>
    /// Lets the frame conversions skip the quaternion work for an unturned instance; the position
    /// still applies.
    /// </summary>
    private readonly bool _identity;
    private readonly float _cs;
    private readonly float _ox;
    private readonly float _oz;

    private bool[] _blocked;
    /// <summary>
    /// Polygon that owns each floor, −1 for a blocked one once Build is done. During Build, −1 also
    /// means not yet claimed.
    /// </summary>
    private int[] _floorPoly;

    // Polygons: cell rectangle [X0, X1) x [Z0, Z1) and the plane y = A x + B z + C (data frame).
    private int _polyCount;
    /// <summary>
    /// The upper bounds are exclusive cell indices: x0 = 2 and x1 = 5 cover cells 2, 3 and 4, and
    /// with a cell size of 0.5 they span 1.0 to 2.5 from the origin.
    /// </summary>
    private int[] _x0 = [], _z0 = [], _x1 = [], _z1 = [];
    private float[] _a = [], _b = [], _c = [];

    // Sides cut into runs that face one neighbour (or none: a wall), polygon by polygon.
    private int[] _edgeStart = [];
    private readonly List<NavEdge> _edges = new();
    // The same edges flattened for the searches: neighbour, side and both ends in the data frame.
    private int[] _edgeNeighbour = [];
    /// <summary>
    /// Needed when a query point lies on the wall itself: ClosestEdge then has no offset to take a
    /// normal from and uses the side's.
    /// </summary>
    private int[] _edgeSide = [];
    /// <summary>
    /// Two entries per edge: edge i has its ends at 2i and 2i + 1.
    /// </summary>
    private Vector3[] _edgeEnds = [];

    private readonly AabbTree _tree = new();

    // Polygons that portals join share a component: a target in another one is never reached.
    private int[] _component = [];

    // Search state, reused by every query: polygon stamps for the walks over the surface, and per portal point
    // for the path search.
    private int[] _stamp = [];
    /// <summary>
    /// Number of the current walk. A polygon counts as seen when its stamp equals this, so it must
    /// restart only together with cleared stamps.
    /// </summary>
    private int _query;
    /// <summary>
    /// Shared by component labelling and the surface walks; each clears it before use, since a walk
    /// may stop early.
    /// </summary>
    private readonly Queue<int> _queue = new();

    public NavMeshRuntime(NavMeshData data, Vector3 position, Quaternion rotation, int id)
    {
        Data = data;
        Id = id;
        _position = position;
        // Normalised first, because both the inverse and the identity test below depend on it.
        _rotation = Quaternion.Normalize(rotation);
        _inverse = Quaternion.Inverse(_rotation);
        _identity = _rotation == Quaternion.Identity;
        _cs = data.CellSize;
        _ox = data.Origin.x;
        _oz = data.Origin.z;
        _blocked = new bool[data.FloorCount];
        _floorPoly = new int[data.FloorCount];
        // Must come last: it reads the cell size, the origin and the two floor arrays set above.
        Build();
    }

    /// <summary>Raised up whenever the polygons are made again; handles to them are stale then.</summary>
    public int Version { get; private set; }

    public int PolygonCount => _polyCount;

    public NavMeshBuildSettings Settings => Data.Settings;

    public Vector3 ToLocal(Vector3 world) => _identity ? world - _position : _inverse * (world - _position);

    public Vector3 ToWorld(Vector3 local) => _identity ? local + _position : _rotation * local + _position;

    /// <summary>
    /// Directions turn with the instance but take no offset from its position.
    /// </summary>
    public Vector3 DirectionToWorld(Vector3 local) => _identity ? local : _rotation * local;

    /// <summary>Marks the floors that carving obstacles cover and makes the polygons again.</summary>
    public void ApplyObstacles(IReadOnlyList<OrientedBox> obstacles)
    {
        // Starts empty on each call, so the list must hold all obstacles in force; one left out
        // frees its floors again.
        var blocked = new bool[Data.FloorCount];
        var h = Settings.AgentHeight;
        var r = Settings.AgentRadius;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var box in obstacles)
        {
            // An agent standing at floor y fills [y, y + h] and its radius around: grow the box by both.
            var grown = box;
            // Worked example for an upright box from y = 1 to 2 and an agent 2 high: the half
            // height goes from 0.5 to 1.5 and the centre from 1.5 to 0.5, which covers floors from
            // −1 to 2. Those are the floors where the agent's body would touch the box.
            grown.Half = new Vector3(box.Half.x + r, box.Half.y + h * 0.5f, box.Half.z + r);
            grown.Center = box.Center - box.AxisY * (h * 0.5f);
            var local = grown.Bounds;
            var lmin = ToLocal(local.Min);
            var lmax = ToLocal(local.Max);
            var min = Vector3.Min(lmin, lmax);
            var max = Vector3.Max(lmin, lmax);
            if (!_identity)
            {
                // A turned instance: take the whole footprint's box in the data frame.
                grown.Corners(corners);
                min = Vector3.PositiveInfinity;
                max = Vector3.NegativeInfinity;
                foreach (var c in corners)
                {
                    var l = ToLocal(c);
                    min = Vector3.Min(min, l);
                    max = Vector3.Max(max, l);
                }
            }
            // Clamping to the grid leaves an empty range, first above last, for a box wholly
            // outside it, so the loops below do nothing.
            var cx0 = Math.Max(0, (int)MathF.Floor((min.x - _ox) / _cs));
            var cx1 = Math.Min(Data.Width - 1, (int)MathF.Floor((max.x - _ox) / _cs));
            var cz0 = Math.Max(0, (int)MathF.Floor((min.z - _oz) / _cs));
            var cz1 = Math.Min(Data.Depth - 1, (int)MathF.Floor((max.z - _oz) / _cs));
            for (var z = cz0; z <= cz1; z++)
            {
                for (var x = cx0; x <= cx1; x++)
                {
                    var column = x + z * Data.Width;
                    for (var f = Data.ColumnStart[column]; f < Data.ColumnStart[column + 1]; f++)
                    {
                        // The range above is only a coarse one. The exact test uses the cell's
                        // centre in the world frame, where the box has its own orientation.
                        var centre = ToWorld(new Vector3(_ox + (x + 0.5f) * _cs, Data.FloorY[f], _oz + (z + 0.5f) * _cs));
                        if (grown.SqrDistance(centre) <= 0f)
                        {
                            blocked[f] = true;
                        }
                    }
                }
            }
        }
        // With the same floors covered, the polygons stay as they are and Version does not move,
        // so handles held by callers remain good.
        if (blocked.AsSpan().SequenceEqual(_blocked))
        {
            return;
        }
        _blocked = blocked;
        Build();
    }

    private void Build()
    {
        // Raised before anything else changes; the constructor's own Build makes it 1.
        Version++;
        var data = Data;
        Array.Fill(_floorPoly, -1);
        _polyCount = 0;
        var maxCells = Settings.MaxPolygonCells;
        var tol = Settings.HeightTolerance;
        // Scratch space for one rectangle, reused without clearing: GrowRectangle reads only the
        // entries it has written for the current one.
        var chosen = new int[maxCells * maxCells];
        var rowFloors = new int[maxCells];
        for (var z = 0; z < data.Depth; z++)
        {
            for (var x = 0; x < data.Width; x++)
            {
                var column = x + z * data.Width;
                for (var f = data.ColumnStart[column]; f < data.ColumnStart[column + 1]; f++)
                {
                    // A floor may already belong to a rectangle begun at an earlier cell. Skipping
                    // it keeps each floor in at most one polygon.
                    if (_blocked[f] || _floorPoly[f] >= 0)
                    {
                        continue;
                    }
                    GrowRectangle(f, x, z, maxCells, tol, chosen, rowFloors);
                }
            }
        }
        // Needs all floors claimed first, since a neighbour may have a higher polygon number than
        // the one being cut.
        BuildEdges();
        var mins = new Vector3[_polyCount];
        var maxs = new Vector3[_polyCount];
        for (var p = 0; p < _polyCount; p++)
        {
            PolyBox(p, out mins[p], out maxs[p]);
        }
        // Tree items are polygon numbers, so the boxes must be in polygon order.
        _tree.Build(mins, maxs, _polyCount);
        LabelComponents();
        if (_stamp.Length < _polyCount)
        {
            _stamp = new int[_polyCount];
        }
        else
        {
            // Old stamps could equal the numbers handed out after the counter restarts, and would
            // make unvisited polygons look seen.
            Array.Clear(_stamp);
        }
        BuildPortalPoints();
        _query = 0;
    }

    private void LabelComponents()
    {
        if (_component.Length < _polyCount)
        {
            // Sized to the polygon arrays' capacity, which is at least the polygon count, so small
            // later growth needs no new array.
            _component = new int[_x0.Length];
        }
        Array.Fill(_component, -1, 0, _polyCount);
        var next = 0;
        for (var p = 0; p < _polyCount; p++)
        {
            if (_component[p] >= 0)
            {
                continue;
            }
            var label = next++;
            // Labelled when queued rather than when taken out, so no polygon enters the queue
            // twice.
            _component[p] = label;
            _queue.Clear();
            _queue.Enqueue(p);
            while (_queue.Count > 0)
            {
                var c = _queue.Dequeue();
                for (var i = _edgeStart[c]; i < _edgeStart[c + 1]; i++)
                {
                    var n = _edgeNeighbour[i];
                    if (n >= 0 && _component[n] < 0)
                    {
                        _component[n] = label;
                        _queue.Enqueue(n);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Takes −1 for a missing link, so callers can pass a link straight in.
    /// </summary>
    private bool Free(int f) => f >= 0 && !_blocked[f] && _floorPoly[f] < 0;

    // Greedy: run along +x as far as floors link up and stay on one line, then add rows along +z while every
    // cell of the next row links to the one below it and to its left neighbour and stays on the plane.
    private void GrowRectangle(int first, int x0, int z0, int maxCells, float tol, int[] chosen, int[] row)
    {
        var data = Data;
        var y0 = data.FloorY[first];
        var sx = 0f;
        var sz = 0f;
        var w = 1;
        row[0] = first;
        while (w < maxCells)
        {
            // Link slots per floor are 0 for −x, 1 for +z, 2 for +x and 3 for −z, the same numbers
            // as the edge sides.
            var next = data.Links[row[w - 1] * 4 + 2];
            if (!Free(next) || data.Links[next * 4] != row[w - 1])
            {
                break;
            }
            var h = data.FloorY[next];
            // The first step sets the slope and later cells must keep to it. With heights 0, 0.1,
            // 0.2, 0.45 and a tolerance of 0.05, the slope is 0.1; the fourth cell should be at
            // 0.3, so the run stops at three cells.
            if (w == 1)
            {
                sx = h - y0;
            }
            else if (MathF.Abs(h - (y0 + sx * w)) > tol)
            {
                break;
            }
            row[w++] = next;
        }
        Array.Copy(row, chosen, w);
        var d = 1;
        while (d < maxCells)
        {
            var ok = true;
            // Held apart from sz until the whole row passes, so a rejected second row leaves the
            // plane level along z.
            var slope = sz;
            for (var i = 0; i < w && ok; i++)
            {
                var below = chosen[(d - 1) * maxCells + i];
                var up = data.Links[below * 4 + 1];
                // The links must agree both ways. A neighbour that merely lies in the right cell
                // may be on another level; row[i - 1] already holds this new row's previous floor.
                if (!Free(up) || data.Links[up * 4 + 3] != below || (i > 0 && data.Links[up * 4] != row[i - 1]))
                {
                    ok = false;
                    break;
                }
                var h = data.FloorY[up];
                if (d == 1 && i == 0)
                {
                    slope = h - y0;
                }
                else if (MathF.Abs(h - (y0 + sx * i + slope * d)) > tol)
                {
                    ok = false;
                }
                row[i] = up;
            }
            if (!ok)
            {
                break;
            }
            sz = slope;
            // Only accepted rows are copied, so a row that fails halfway leaves no trace in
            // chosen. Rows are maxCells apart, whatever the width.
            Array.Copy(row, 0, chosen, d * maxCells, w);
            d++;
        }
        var p = _polyCount++;
        EnsurePolyCapacity(_polyCount);
        _x0[p] = x0;
        _z0[p] = z0;
        _x1[p] = x0 + w;
        _z1[p] = z0 + d;
        // Plane through the first cell's centre with the per-cell slopes found.
        var a = sx / _cs;
        var b = sz / _cs;
        var cx = _ox + (x0 + 0.5f) * _cs;
        var cz = _oz + (z0 + 0.5f) * _cs;
        _a[p] = a;
        _b[p] = b;
        // Solved so that the first cell's centre lies exactly on the plane. With y0 = 1, a = 0.2,
        // b = 0 and cx = 2, C is 0.6, and the height at x = 2 is 1 again. Other cells may be off
        // by up to the tolerance.
        _c[p] = y0 - a * cx - b * cz;
        for (var j = 0; j < d; j++)
        {
            for (var i = 0; i < w; i++)
            {
                _floorPoly[chosen[j * maxCells + i]] = p;
            }
        }
    }

    private void EnsurePolyCapacity(int count)
    {
        if (_x0.Length >= count)
        {
            return;
        }
        // Doubling is enough because the count rises by one per call. All seven arrays must grow
        // together, as they share the polygon index.
        var size = Math.Max(64, _x0.Length * 2);
        Array.Resize(ref _x0, size);
        Array.Resize(ref _z0, size);
        Array.Resize(ref _x1, size);
        Array.Resize(ref _z1, size);
        Array.Resize(ref _a, size);
        Array.Resize(ref _b, size);
        Array.Resize(ref _c, size);
    }

    /// <summary>
    /// A column can hold several stacked floors, but a polygon takes only one per cell, so the
    /// first match is the only one.
    /// </summary>
    private int FloorOf(int poly, int x, int z)
    {
        var column = x + z * Data.Width;
        for (var f = Data.ColumnStart[column]; f < Data.ColumnStart[column + 1]; f++)
        {
            if (_floorPoly[f] == poly)
            {
                return f;
            }
        }
        return -1;
    }

    private void BuildEdges()
    {
        _edges.Clear();
        // One entry more than there are polygons: the last marks the end, so the edges of p always
        // run from entry p up to entry p + 1.
        if (_edgeStart.Length < _polyCount + 1)
        {
            _edgeStart = new int[_polyCount + 1];
        }
        for (var p = 0; p < _polyCount; p++)
        {
            _edgeStart[p] = _edges.Count;
            for (var side = 0; side < 4; side++)
            {
                var alongX = side is 1 or 3;
                var count = alongX ? _x1[p] - _x0[p] : _z1[p] - _z0[p];
                var runStart = 0;
                // Differs from both a polygon number and the −1 of a wall, so the first cell
                // always opens a run.
                var runNeighbour = int.MinValue;
                // Goes one step past the last cell to close the final run. Neighbours 3, 3, −1,
                // −1, 7 give the runs [0, 2) to 3, [2, 4) as wall and [4, 5) to 7.
                for (var k = 0; k <= count; k++)
                {
                    var neighbour = -1;
                    if (k < count)
                    {
                        // Sides 0 and 2 fix the column and step along z; sides 1 and 3 fix the row
                        // and step along x. The upper bounds are exclusive, hence the − 1.
                        int x = side switch { 0 => _x0[p], 2 => _x1[p] - 1, _ => _x0[p] + k };
                        int z = side switch { 1 => _z1[p] - 1, 3 => _z0[p], _ => _z0[p] + k };
                        var f = FloorOf(p, x, z);
                        var n = f >= 0 ? Data.Links[f * 4 + side] : -1;
                        // A link to a blocked floor becomes a wall, which is how carving closes a
                        // passage.
                        neighbour = n >= 0 && !_blocked[n] ? _floorPoly[n] : -1;
                    }
                    if (k == count || neighbour != runNeighbour)
                    {
                        if (k > 0)
                        {
                            _edges.Add(new NavEdge(runNeighbour, side, runStart, k));
                        }
                        runStart = k;
                        runNeighbour = neighbour;
                    }
                }
            }
        }
        _edgeStart[_polyCount] = _edges.Count;
        var edgeCount = _edges.Count;
        // The three arrays only grow, so entries past the current edge count may be left from an
        // earlier build; reach them through _edgeStart.
        if (_edgeNeighbour.Length < edgeCount)
        {
            _edgeNeighbour = new int[edgeCount];
            _edgeSide = new int[edgeCount];
            _edgeEnds = new Vector3[edgeCount * 2];
        }
        for (var p = 0; p < _polyCount; p++)
        {
            for (var i = _edgeStart[p]; i < _edgeStart[p + 1]; i++)
            {
                var e = _edges[i];
                _edgeNeighbour[i] = e.Neighbour;
                _edgeSide[i] = e.Side;
                EdgeEnds(p, e, out _edgeEnds[2 * i], out _edgeEnds[2 * i + 1]);
            }
        }
    }

    // Geometry in the data frame

    private float X0(int p) => _ox + _x0[p] * _cs;
    private float X1(int p) => _ox + _x1[p] * _cs;
    private float Z0(int p) => _oz + _z0[p] * _cs;
    private float Z1(int p) => _oz + _z1[p] * _cs;

    public float Height(int p, float x, float z) => _a[p] * x + _b[p] * z + _c[p];

    /// <summary>
    /// A plane over a rectangle is lowest and highest at corners, so the four corner heights bound
    /// the polygon.
    /// </summary>
    private void PolyBox(int p, out Vector3 min, out Vector3 max)
    {
        float x0 = X0(p), x1 = X1(p), z0 = Z0(p), z1 = Z1(p);
        var y00 = Height(p, x0, z0);
        var y01 = Height(p, x0, z1);
        var y10 = Height(p, x1, z0);
        var y11 = Height(p, x1, z1);
        min = new Vector3(x0, MathF.Min(MathF.Min(y00, y01), MathF.Min(y10, y11)), z0);
        max = new Vector3(x1, MathF.Max(MathF.Max(y00, y01), MathF.Max(y10, y11)), z1);
    }

    /// <summary>
    /// Clamps in x and z, then takes the plane's height there, so on a slope the point is the
    /// nearest as seen from above.
    /// </summary>
    public Vector3 ClosestPointOnPoly(int p, Vector3 local)
    {
        var x = Math.Clamp(local.x, X0(p), X1(p));
        var z = Math.Clamp(local.z, Z0(p), Z1(p));
        return new Vector3(x, Height(p, x, z), z);
    }

    /// <summary>
    /// Bounds are inclusive, so a point on a shared side is in both polygons. Height is not looked
    /// at: stacked polygons can both hold the point.
    /// </summary>
    private bool Contains(int p, float x, float z) => x >= X0(p) && x <= X1(p) && z >= Z0(p) && z <= Z1(p);

    /// <summary>The two ends of an edge in the data frame, in increasing order along its side.</summary>
    private void EdgeEnds(int p, in NavEdge e, out Vector3 from, out Vector3 to)
    {
        // Heights come from p's own plane, so the two polygons at a portal may give its ends
        // slightly different heights.
        float fx, fz, tx, tz;
        switch (e.Side)
        {
            case 0:
                fx = tx = X0(p);
                fz = _oz + (_z0[p] + e.Start) * _cs;
                tz = _oz + (_z0[p] + e.End) * _cs;
                break;
            case 2:
                fx = tx = X1(p);
                fz = _oz + (_z0[p] + e.Start) * _cs;
                tz = _oz + (_z0[p] + e.End) * _cs;
                break;
            case 1:
                fz = tz = Z1(p);
                fx = _ox + (_x0[p] + e.Start) * _cs;
                tx = _ox + (_x0[p] + e.End) * _cs;
                break;
            default:
                fz = tz = Z0(p);
                fx = _ox + (_x0[p] + e.Start) * _cs;
                tx = _ox + (_x0[p] + e.End) * _cs;
                break;
        }
        from = new Vector3(fx, Height(p, fx, fz), fz);
        to = new Vector3(tx, Height(p, tx, tz), tz);
    }

    /// <summary>
    /// Distance ignores height, though the returned point has its height interpolated. For a = (0,
    /// 0), b = (4, 0) and p = (5, 3) in x and z, t is 20 / 16, clamped to 1, so the result is b at
    /// squared distance 10. A segment of no length gives a.
    /// </summary>
    private static Vector3 ClosestOnSegmentXZ(Vector3 p, Vector3 a, Vector3 b, out float sqrDistance)
    {
        var abx = b.x - a.x;
        var abz = b.z - a.z;
        var len2 = abx * abx + abz * abz;
        var t = len2 > 0f ? Math.Clamp(((p.x - a.x) * abx + (p.z - a.z) * abz) / len2, 0f, 1f) : 0f;
        var q = a + (b - a) * t;
        var dx = p.x - q.x;
        var dz = p.z - q.z;
        sqrDistance = dx * dx + dz * dz;
        return q;
    }

    public void AppendDebugLines(List<DebugLine> lines, Color wall, Color portal)
    {
        for (var p = 0; p < _polyCount; p++)
        {
            for (var i = _edgeStart[p]; i < _edgeStart[p + 1]; i++)
            {
                var e = _edges[i];
                // Each portal is shared by two polygons: draw it once.
                if (e.Neighbour >= 0 && e.Neighbour < p)
                {
                    continue;
                }
                EdgeEnds(p, e, out var a, out var b);
                lines.Add(new DebugLine(ToWorld(a), ToWorld(b), e.Neighbour < 0 ? wall : portal));
            }
        }
    }

    /// <summary>
    /// Start and End count cells from the rectangle's lower corner along the side, End exclusive. A
    /// negative Neighbour is a wall.
    /// </summary>
    private readonly record struct NavEdge(int Neighbour, int Side, int Start, int End);
}
