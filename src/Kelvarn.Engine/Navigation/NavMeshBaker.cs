/*
 * Turns triangles, given directly or gathered from colliders, into a grid of linked floors for
 * navigation. Bake checks the input, sizes the grid and rasterizes each triangle into a SpanField,
 * which merges overlapping height ranges per column. BuildFloors then reads the finished field,
 * Erode marks the floors to keep, and Compact renumbers them into the NavMeshData. The order
 * matters: ceilings and covered floors are known only when the last triangle is in, and links must
 * exist before erosion can measure distances along them.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Bakes navigation data from level geometry: every triangle is sampled into columns of solid spans; the tops of
/// spans that are flat enough and have the agent's height free above them are floors; floors link to neighbours
/// within a step; floors nearer than the agent radius to a wall or a drop are dropped.
/// </summary>
public static class NavMeshBaker
{
    /// <summary>
    /// Upper limit on width times depth, tested in 64-bit arithmetic before the field is allocated;
    /// below it the later int products of the two cannot overflow.
    /// </summary>
    private const int MaxColumns = 16_000_000;

    /// <summary>Bakes world-space triangles (three indices each); the winding does not matter.</summary>
    public static NavMeshData Bake(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, NavMeshBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        settings ??= new NavMeshBuildSettings();
        settings.Validate();
        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        }
        var cs = settings.CellSize;
        // The bounds start inverted so that the first vertex replaces both. They grow only by
        // vertices that a triangle uses, so stray vertices do not enlarge the grid.
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        foreach (var i in indices)
        {
            // The cast to uint turns a negative index into a huge one, so a single comparison
            // rejects both ends of the range.
            if ((uint)i >= (uint)vertices.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), i, "A triangle index is outside the vertex list.");
            }
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        // Without triangles the bounds are still infinite, so this must return before the origin
        // is computed. The single 0 is the start table of a grid with no columns.
        if (indices.Count == 0)
        {
            return new NavMeshData(settings, Vector3.Zero, 0, 0, [0], [], []);
        }
        // Snaps x and z down to a multiple of the cell size, and leaves y at the lowest vertex.
        // With cells of 0.25 and min.x 0.6 the origin is 0.5; a max.x of 1.3 then needs 3.2 cells,
        // rounded up to 4.
        var origin = new Vector3(MathF.Floor(min.x / cs) * cs, min.y, MathF.Floor(min.z / cs) * cs);
        // At least one cell each way, so that geometry with no extent along x or z still gets a
        // column.
        var width = Math.Max(1, (int)MathF.Ceiling((max.x - origin.x) / cs));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.z - origin.z) / cs));
        if ((long)width * depth > MaxColumns)
        {
            throw new ArgumentException($"The level needs {width} x {depth} cells; use a larger cell size.");
        }
        var field = new SpanField(width, depth);
        var upward = UpwardSign(vertices, indices);
        // The slope limit in degrees becomes a lower bound for the unit normal's y: 45 degrees
        // gives about 0.707, and flatter faces have a larger y.
        var minUp = MathF.Cos(settings.AgentSlope * MathF.PI / 180f);
        // A triangle clipped against four planes gains at most one corner per plane, 7 in all, so
        // 12 slots are enough. The buffers are allocated once and reused for every cell.
        Span<Vector3> poly = stackalloc Vector3[12];
        Span<Vector3> scratch = stackalloc Vector3[12];
        for (var t = 0; t < indices.Count; t += 3)
        {
            var a = vertices[indices[t]];
            var b = vertices[indices[t + 1]];
            var c = vertices[indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var len = n.Magnitude;
            // Skips triangles with no area, whose normal cannot be normalised. Written as a
            // negation so that a NaN length is skipped too.
            if (!(len > 1e-12f))
            {
                continue;
            }
            n /= len;
            var walkable = n.y * upward >= minUp;
            // A face turned down is the underside of something solid: a floor it rests on is covered.
            var cover = n.y * upward < -0.01f;
            Rasterize(field, a, b, c, n, upward, walkable, cover, origin, cs, settings.AgentClimb, poly, scratch);
        }
        return BuildFloors(field, settings, origin);
    }

    /// <summary>Bakes the solid box and mesh colliders of the active objects in the world's scenes.</summary>
    public static NavMeshData BakeSceneColliders(NavMeshBuildSettings? settings = null, int layerMask = ~0) =>
        BakeColliders(PhysicsScene.Current.CollidersInScenes(), settings, layerMask);

    /// <summary>
    /// Bakes the solid colliders (boxes and meshes; triggers left out) of active objects,
    /// with <paramref name="layerMask"/> choosing their layers.
    /// </summary>
    public static NavMeshData BakeColliders(IEnumerable<Collider> colliders, NavMeshBuildSettings? settings = null, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var c in colliders)
        {
            // The liveness test comes first so that the others read only live colliders. The
            // object's layer number picks one bit of the mask.
            if (!EngineObject.IsAlive(c) || !c.IsQueryable || c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0)
            {
                continue;
            }
            var m = c.Transform.LocalToWorldMatrix;
            switch (c)
            {
                case BoxCollider box:
                    AddBox(vertices, indices, m, box.Center, box.Size);
                    break;
                case MeshCollider mesh:
                    // Mesh indices count from the mesh's own first vertex, so they are shifted by
                    // the vertices already gathered: after one box, which adds 8, index 2 becomes
                    // 10.
                    var start = vertices.Count;
                    foreach (var v in mesh.Vertices)
                    {
                        vertices.Add(m.MultiplyPoint3x4(v + mesh.Center));
                    }
                    foreach (var i in mesh.Triangles)
                    {
                        indices.Add(start + i);
                    }
                    break;
            }
        }
        return Bake(vertices, indices, settings);
    }

    /// <summary>Adds the twelve triangles of a box (a local box of <paramref name="size"/> around <paramref name="center"/> under <paramref name="matrix"/>).</summary>
    public static void AddBox(List<Vector3> vertices, List<int> indices, Matrix4x4 matrix, Vector3 center, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        Span<Vector3> corners = stackalloc Vector3[8];
        OrientedBox.From(matrix, center, size).Corners(corners);
        // Taken before the corners are appended, so the box's triangles point at its own corners
        // in a list that may already hold other shapes.
        var first = vertices.Count;
        foreach (var p in corners)
        {
            vertices.Add(p);
        }
        foreach (var i in s_boxTriangles)
        {
            indices.Add(first + i);
        }
    }

    // Corners in OrientedBox order: bottom 0-3, top 4-7; faces wound outward.
    private static readonly int[] s_boxTriangles =
    [
        4, 7, 6, 4, 6, 5, // top
        0, 1, 2, 0, 2, 3, // bottom
        0, 4, 5, 0, 5, 1, // -z
        3, 2, 6, 3, 6, 7, // +z
        0, 3, 7, 0, 7, 4, // -x
        1, 5, 6, 1, 6, 2, // +x
    ];

    // Winding conventions differ between sources: the level's floors face up, so the sign of the
    // area-weighted upward normal says which way round its triangles are wound.
    private static float UpwardSign(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        // The cross products are not normalised: their length is twice the triangle's area, so a
        // large floor outweighs many small faces. A sum of zero counts as +1.
        var sum = 0.0;
        for (var t = 0; t < indices.Count; t += 3)
        {
            var a = vertices[indices[t]];
            var n = Vector3.Cross(vertices[indices[t + 1]] - a, vertices[indices[t + 2]] - a);
            sum += n.y;
        }
        return sum < 0 ? -1f : 1f;
    }

    /// <summary>
    /// Adds the triangle to each column it passes through: the triangle is cut to the cell's
    /// square, and the height range of the remaining piece becomes a span.
    /// </summary>
    private static void Rasterize(SpanField field, Vector3 a, Vector3 b, Vector3 c, Vector3 normal, float upward, bool walkable, bool cover, Vector3 origin,
        float cs, float climb, Span<Vector3> poly, Span<Vector3> scratch)
    {
        var tmin = Vector3.Min(a, Vector3.Min(b, c));
        var tmax = Vector3.Max(a, Vector3.Max(b, c));
        // The clamp matters at the far edge: in a grid 4 cells wide, a vertex exactly on the last
        // border gives index 4, which becomes 3.
        var x0 = Math.Clamp((int)MathF.Floor((tmin.x - origin.x) / cs), 0, field.Width - 1);
        var x1 = Math.Clamp((int)MathF.Floor((tmax.x - origin.x) / cs), 0, field.Width - 1);
        var z0 = Math.Clamp((int)MathF.Floor((tmin.z - origin.z) / cs), 0, field.Depth - 1);
        var z1 = Math.Clamp((int)MathF.Floor((tmax.z - origin.z) / cs), 0, field.Depth - 1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cx0 = origin.x + x * cs;
                var cz0 = origin.z + z * cs;
                // The clipping below overwrites poly, so the whole triangle is loaded again for
                // each cell.
                poly[0] = a;
                poly[1] = b;
                poly[2] = c;
                var n = 3;
                // Four cuts, low and high x and then low and high z, swap the two buffers each
                // time; the even number leaves the result in poly.
                n = Clip(poly, n, scratch, 0, cx0, true);
                n = Clip(scratch, n, poly, 0, cx0 + cs, false);
                n = Clip(poly, n, scratch, 2, cz0, true);
                n = Clip(scratch, n, poly, 2, cz0 + cs, false);
                if (n == 0 || !Covers(poly[..n], cx0, cz0, cs, normal * upward))
                {
                    continue;
                }
                var ymin = float.PositiveInfinity;
                var ymax = float.NegativeInfinity;
                for (var i = 0; i < n; i++)
                {
                    ymin = MathF.Min(ymin, poly[i].y);
                    ymax = MathF.Max(ymax, poly[i].y);
                }
                // The floor height at the cell centre, not the top corner, so slopes are not raised.
                var floor = ymax;
                if (walkable && MathF.Abs(normal.y) > 1e-6f)
                {
                    var px = cx0 + cs * 0.5f;
                    var pz = cz0 + cs * 0.5f;
                    // Solves the triangle's plane for y at the cell centre. The centre can lie
                    // outside the clipped piece, where the plane may run above or below it, so the
                    // result is clamped to the piece's own heights.
                    var y = a.y - (normal.x * (px - a.x) + normal.z * (pz - a.z)) / normal.y;
                    floor = Math.Clamp(y, ymin, ymax);
                }
                // Only a face turned down passes its top as the cover height; negative infinity
                // can never cover a floor.
                field.Add(x, z, ymin, ymax, floor, walkable, cover ? ymax : float.NegativeInfinity, climb);
            }
        }
    }

    // Whether the clipped piece really lies in the cell: a flat piece needs area (not just a touching edge);
    // an upright one lying on a cell side counts for the cell on its solid side (against its outward normal).
    private static bool Covers(ReadOnlySpan<Vector3> piece, float cx0, float cz0, float cs, Vector3 outward)
    {
        // Shoelace sum over x and z, giving twice the signed area seen from above. Only its size
        // is used, since the winding may go either way.
        var area = 0f;
        var cx = 0f;
        var cz = 0f;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0, j = piece.Length - 1; i < piece.Length; j = i, i++)
        {
            area += piece[j].x * piece[i].z - piece[i].x * piece[j].z;
            cx += piece[i].x;
            cz += piece[i].z;
            minX = MathF.Min(minX, piece[i].x);
            maxX = MathF.Max(maxX, piece[i].x);
            minZ = MathF.Min(minZ, piece[i].z);
            maxZ = MathF.Max(maxZ, piece[i].z);
        }
        if (MathF.Abs(outward.y) >= 1e-3f)
        {
            // The threshold scales with the cell's area, so the test works alike for small and
            // large cells.
            return MathF.Abs(area) > 1e-6f * cs * cs;
        }
        var eps = 1e-5f * cs;
        if (maxX - minX < eps && maxZ - minZ < eps)
        {
            // Only an end of the face touches the cell.
            return false;
        }
        // From here the face is upright and its area from above tells nothing, so the mean of its
        // corners shows whether it lies on a cell side.
        cx /= piece.Length;
        cz /= piece.Length;
        // For a box from x = 1 to 2 with cells of 0.5, the wall at x = 2 faces +x. The cell
        // starting at 2 rejects it, while the cell from 1.5 to 2 keeps it, so the solid does not
        // grow by a cell.
        if (MathF.Abs(cx - cx0) < eps && outward.x > 0f || MathF.Abs(cx - (cx0 + cs)) < eps && outward.x < 0f)
        {
            return false;
        }
        if (MathF.Abs(cz - cz0) < eps && outward.z > 0f || MathF.Abs(cz - (cz0 + cs)) < eps && outward.z < 0f)
        {
            return false;
        }
        return true;
    }

    // One Sutherland-Hodgman step against the plane axis = value, keeping the side above (keepAbove) or below it.
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, int axis, float value, bool keepAbove)
    {
        // Walks the edges from corner j to corner i and returns the new corner count. Input and
        // output must be different buffers, since corners are written while others are still to be
        // read.
        var m = 0;
        for (int i = 0, j = count - 1; i < count; j = i, i++)
        {
            var pi = input[i];
            var pj = input[j];
            // Signed distance, positive on the side to keep. A corner on the plane counts as
            // inside for both directions, so pieces that merely touch a cell survive the cuts and
            // are left for Covers to reject.
            var di = (keepAbove ? 1f : -1f) * (pi[axis] - value);
            var dj = (keepAbove ? 1f : -1f) * (pj[axis] - value);
            if ((dj >= 0f) != (di >= 0f))
            {
                // Fraction of the way from pj to pi where the edge meets the plane: distances 3
                // and -1 give 3 / 4. The signs differ here, so the divisor is not zero.
                var s = dj / (dj - di);
                if (m < output.Length) output[m++] = pj + (pi - pj) * s;
            }
            if (di >= 0f && m < output.Length)
            {
                output[m++] = pi;
            }
        }
        return m;
    }

    /// <summary>
    /// Floors are numbered column by column and bottom-up; those of column c run from start[c] up
    /// to, but not including, start[c + 1].
    /// </summary>
    private static NavMeshData BuildFloors(SpanField field, NavMeshBuildSettings settings, Vector3 origin)
    {
        int width = field.Width, depth = field.Depth;
        var columns = width * depth;
        var start = new int[columns + 1];
        var ys = new List<float>();
        var ceilings = new List<float>();
        for (var c = 0; c < columns; c++)
        {
            start[c] = ys.Count;
            for (var s = field.Head[c]; s >= 0; s = field.Next[s])
            {
                // A floor at or below the highest underside merged into its span is buried. Where
                // a crate stands on ground at height 0, floor and cover are both 0, and the ground
                // there is skipped.
                if (!field.Walkable[s] || field.Floor[s] <= field.Cover[s] + 1e-3f)
                {
                    continue;
                }
                var next = field.Next[s];
                // The next span's bottom is the ceiling whether or not that span is walkable;
                // above the topmost span the space is open. Headroom counts from the span's top,
                // which may be higher than its floor.
                var ceiling = next >= 0 ? field.Min[next] : float.PositiveInfinity;
                if (ceiling - field.Max[s] >= settings.AgentHeight)
                {
                    ys.Add(field.Floor[s]);
                    ceilings.Add(ceiling);
                }
            }
        }
        // The closing entry lets the last column find its end through start[c + 1] like the
        // others.
        start[columns] = ys.Count;
        var count = ys.Count;
        var links = new int[count * 4];
        for (var c = 0; c < columns; c++)
        {
            int x = c % width, z = c / width;
            for (var f = start[c]; f < start[c + 1]; f++)
            {
                for (var d = 0; d < 4; d++)
                {
                    links[f * 4 + d] = -1;
                    int nx = x + NavMeshData.Dx[d], nz = z + NavMeshData.Dz[d];
                    if (nx < 0 || nz < 0 || nx >= width || nz >= depth)
                    {
                        continue;
                    }
                    var nc = nx + nz * width;
                    var best = float.PositiveInfinity;
                    for (var g = start[nc]; g < start[nc + 1]; g++)
                    {
                        var step = MathF.Abs(ys[g] - ys[f]);
                        // The opening between two floors runs from the higher floor to the lower
                        // ceiling. Floors at 0 and 0.3 under ceilings at 2.2 and 3 leave 1.9, too
                        // little for an agent 2 high.
                        var clearance = MathF.Min(ceilings[f], ceilings[g]) - MathF.Max(ys[f], ys[g]);
                        // The smallest step wins; on a tie the floor found first, the lower one,
                        // stays.
                        if (step <= settings.AgentClimb && clearance >= settings.AgentHeight && step < best)
                        {
                            best = step;
                            links[f * 4 + d] = g;
                        }
                    }
                }
            }
        }
        var keep = Erode(links, count, width, start, settings);
        return Compact(settings, origin, width, depth, start, ys, links, keep);
    }

    // Chamfer distance to the nearest floor with a missing link (2 per straight step, 3 per diagonal);
    // floors closer than the agent radius go.
    private static bool[] Erode(int[] links, int count, int width, int[] start, NavMeshBuildSettings settings)
    {
        var keep = new bool[count];
        // Whole cells, rounded up. The small subtraction keeps a rounding error from adding a
        // cell: 0.5 / 0.25 stays 2 even if the division comes out slightly above it.
        var radiusCells = (int)MathF.Ceiling(settings.AgentRadius / settings.CellSize - 1e-4f);
        if (radiusCells <= 0)
        {
            Array.Fill(keep, true);
            return keep;
        }
        var dist = new int[count];
        for (var f = 0; f < count; f++)
        {
            var boundary = false;
            for (var d = 0; d < 4; d++)
            {
                boundary |= links[f * 4 + d] < 0;
            }
            // Far floors start at a quarter of the int range, so adding 2 or 3 cannot overflow.
            dist[f] = boundary ? 0 : int.MaxValue / 4;
        }
        // Forward pass relaxes from −x and −z (and their diagonals), the backward pass from +x and +z.
        for (var pass = 0; pass < 2; pass++)
        {
            var forward = pass == 0;
            for (var i = 0; i < count; i++)
            {
                // Floors are numbered by x within z, so the forward pass meets the −x and −z
                // neighbours after they were updated, and the reverse order does the same for +x
                // and +z. Two passes therefore carry distances across the grid.
                var f = forward ? i : count - 1 - i;
                if (forward)
                {
                    Relax(f, 0, 3); // −x, and the (−x, −z) diagonal
                    Relax(f, 3, 2); // −z, and the (+x, −z) diagonal
                }
                else
                {
                    Relax(f, 2, 1); // +x, and the (+x, +z) diagonal
                    Relax(f, 1, 0); // +z, and the (−x, +z) diagonal
                }
            }
        }
        // A straight step costs 2, so the radius is doubled as well. With 2 cells the limit is 4:
        // along a straight wall the floors at 0 and 2 go, and the third, at 4, stays.
        var limit = radiusCells * 2;
        for (var f = 0; f < count; f++)
        {
            keep[f] = dist[f] >= limit;
        }
        return keep;

        void Relax(int f, int first, int second)
        {
            var n = links[f * 4 + first];
            if (n < 0)
            {
                return;
            }
            dist[f] = Math.Min(dist[f], dist[n] + 2);
            // The diagonal is reached through the neighbour's own link, so distance spreads only
            // between connected floors and not to another storey.
            var diagonal = links[n * 4 + second];
            if (diagonal >= 0)
            {
                dist[f] = Math.Min(dist[f], dist[diagonal] + 3);
            }
        }
    }

    private static NavMeshData Compact(NavMeshBuildSettings settings, Vector3 origin, int width, int depth, int[] start, List<float> ys, int[] links, bool[] keep)
    {
        var columns = width * depth;
        // Maps old floor numbers to new ones, -1 for dropped floors. Keeping floors 1, 2 and 4 of
        // five gives -1, 0, 1, -1, 2; the order is unchanged, so each column's floors stay
        // together.
        var remap = new int[ys.Count];
        var newStart = new int[columns + 1];
        var kept = 0;
        for (var c = 0; c < columns; c++)
        {
            newStart[c] = kept;
            for (var f = start[c]; f < start[c + 1]; f++)
            {
                remap[f] = keep[f] ? kept++ : -1;
            }
        }
        newStart[columns] = kept;
        var floorY = new float[kept];
        var newLinks = new int[kept * 4];
        for (var f = 0; f < ys.Count; f++)
        {
            var to = remap[f];
            if (to < 0)
            {
                continue;
            }
            floorY[to] = ys[f];
            for (var d = 0; d < 4; d++)
            {
                var l = links[f * 4 + d];
                // A link to a dropped floor turns into -1 through the map, which makes the eroded
                // rim the new boundary.
                newLinks[to * 4 + d] = l >= 0 ? remap[l] : -1;
            }
        }
        return new NavMeshData(settings, origin, width, depth, newStart, floorY, newLinks);
    }

    /// <summary>Solid spans per column, kept sorted bottom-up and merged where they overlap.</summary>
    private sealed class SpanField
    {
        public readonly int Width;
        public readonly int Depth;
        /// <summary>
        /// First (lowest) span of each column, or -1 for an empty one; Next leads upward from
        /// there.
        /// </summary>
        public readonly int[] Head;
        /// <summary>
        /// This array and those below it run in parallel: one span owns the same slot in each, so
        /// they must grow together.
        /// </summary>
        public float[] Min = [];
        public float[] Max = [];
        public float[] Floor = [];
        /// <summary>
        /// Highest downward face merged into the span, or negative infinity if there is none.
        /// </summary>
        public float[] Cover = [];
        public bool[] Walkable = [];
        public int[] Next = [];
        /// <summary>
        /// Slots handed out so far, including freed ones; it never goes down, because freed slots
        /// are reused through the free list.
        /// </summary>
        private int _count;

        public SpanField(int width, int depth)
        {
            Width = width;
            Depth = depth;
            Head = new int[width * depth];
            // Slot 0 is a real span, so an empty column needs -1.
            Array.Fill(Head, -1);
        }

        public void Add(int x, int z, float ymin, float ymax, float floor, bool walkable, float cover, float climb)
        {
            var column = x + z * Width;
            var prev = -1;
            // After the two loops below, prev is the last span under the new one and s the first
            // above it. Spans that only touch, such as 0 to 1 and 1 to 2, are merged.
            var s = Head[column];
            // Skip spans wholly below the new one.
            while (s >= 0 && Max[s] < ymin)
            {
                prev = s;
                s = Next[s];
            }
            // Merge every span that overlaps the new one. Tops within a step share walkability;
            // otherwise the higher top decides.
            while (s >= 0 && Min[s] <= ymax)
            {
                if (MathF.Abs(Max[s] - ymax) <= climb)
                {
                    // Two walkable tops give the higher floor, and one walkable top gives its own.
                    // With a climb of 0.4, a walkable top at 1.0 and a blocked one at 1.2 merge
                    // into a walkable span with its floor at 1.0.
                    floor = walkable && Walkable[s] ? MathF.Max(floor, Floor[s]) : walkable ? floor : Walkable[s] ? Floor[s] : MathF.Max(floor, Floor[s]);
                    walkable |= Walkable[s];
                }
                else if (Max[s] > ymax)
                {
                    walkable = Walkable[s];
                    floor = Floor[s];
                }
                // The range grows only after the tops were compared, since the tests above need
                // the height from before this merge.
                ymax = MathF.Max(ymax, Max[s]);
                ymin = MathF.Min(ymin, Min[s]);
                cover = MathF.Max(cover, Cover[s]);
                // Read before Free, which reuses Next[s] for the free list.
                var next = Next[s];
                Free(s);
                s = next;
            }
            // Takes a slot just freed by the merge if there is one. It may replace the arrays with
            // larger ones, so they are written only afterwards.
            var n = Alloc();
            Min[n] = ymin;
            Max[n] = ymax;
            Floor[n] = floor;
            Walkable[n] = walkable;
            Cover[n] = cover;
            Next[n] = s;
            if (prev >= 0)
            {
                Next[prev] = n;
            }
            else
            {
                Head[column] = n;
            }
        }

        /// <summary>
        /// Head of the list of freed slots, chained through Next; -1 when there are none.
        /// </summary>
        private int _free = -1;

        private int Alloc()
        {
            if (_free >= 0)
            {
                var f = _free;
                _free = Next[f];
                return f;
            }
            if (_count == Min.Length)
            {
                // Starts at 1024 slots and then doubles, so the cost of copying stays small per
                // added span.
                var size = Math.Max(1024, _count * 2);
                Array.Resize(ref Min, size);
                Array.Resize(ref Max, size);
                Array.Resize(ref Floor, size);
                Array.Resize(ref Cover, size);
                Array.Resize(ref Walkable, size);
                Array.Resize(ref Next, size);
            }
            return _count++;
        }

        private void Free(int s)
        {
            Next[s] = _free;
            _free = s;
        }
    }
}
