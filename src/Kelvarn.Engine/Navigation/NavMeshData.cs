/*
 * Holds a baked grid in flat arrays and converts it to and from a compact little-endian byte form.
 * ColumnStart slices FloorY into columns, and Links holds indices into FloorY, four per floor.
 * ToBytes shrinks each link to an index within the neighbour's column; FromBytes logs failures and
 * leaves parsing to TryRead, which checks sizes before it allocates and turns the links back into
 * whole-array indices. Writer and reader must agree on field order, on HeaderSize and on the
 * direction order in Dx and Dz.
 */
using System.Buffers.Binary;

namespace Kelvarn.Engine;

/// <summary>
/// Baked navigation data: a grid of columns over the level, each holding the walkable floors an agent can stand
/// on, with the step links between neighbouring floors. Polygons are made from it when the data is added to the
/// navigation system, and made again where obstacles cut it.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    /// <summary>
    /// Written low byte first, so the stored data begins with the letters in reading order.
    /// </summary>
    private const uint Magic = 0x5641_4E4B; // "KNAV"
    private const int Version = 1;
    /// <summary>
    /// Magic, version, four agent floats, cell size with the three origin floats, then polygon
    /// cells, width and depth: 52 bytes.
    /// </summary>
    private const int HeaderSize = 4 + 4 + 4 * 4 + 4 * 4 + 4 + 4 + 4;

    /// <summary>
    /// Keeps the arrays as given and checks nothing: columnStart needs width * depth + 1 entries
    /// and links four per floor.
    /// </summary>
    internal NavMeshData(NavMeshBuildSettings settings, Vector3 origin, int width, int depth, int[] columnStart, float[] floorY, int[] links)
        : base("NavMeshData")
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        ColumnStart = columnStart;
        FloorY = floorY;
        Links = links;
    }

    public NavMeshBuildSettings Settings { get; }

    /// <summary>The corner of cell (0, 0) on the ground plane.</summary>
    public Vector3 Origin { get; }

    /// <summary>Columns along x.</summary>
    public int Width { get; }

    /// <summary>Columns along z.</summary>
    public int Depth { get; }

    public float CellSize => Settings.CellSize;

    public int FloorCount => FloorY.Length;

    /// <summary>Floors of column c are ColumnStart[c] to ColumnStart[c + 1] - 1.</summary>
    internal int[] ColumnStart { get; }

    /// <summary>
    /// Absolute heights, grouped by column; Bounds uses them without adding Origin.y.
    /// </summary>
    internal float[] FloorY { get; }

    /// <summary>Four per floor (−x, +z, +x, −z): the neighbouring floor an agent can step to, or −1.</summary>
    internal int[] Links { get; }

    /// <summary>The world box the data covers.</summary>
    public Bounds Bounds
    {
        get
        {
            // Height starts inverted so the first floor sets both ends. The scan runs on each
            // call, so keep the result when it is needed repeatedly.
            var min = new Vector3(Origin.x, float.PositiveInfinity, Origin.z);
            var max = new Vector3(Origin.x + Width * CellSize, float.NegativeInfinity, Origin.z + Depth * CellSize);
            foreach (var y in FloorY)
            {
                min.y = MathF.Min(min.y, y);
                max.y = MathF.Max(max.y, y);
            }
            // With no floors the infinities would survive, so the box collapses to a flat one at
            // the origin's height.
            if (FloorY.Length == 0)
            {
                min.y = max.y = Origin.y;
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>
    /// Read in pairs by direction: 0 is −x, 1 is +z, 2 is +x, 3 is −z. Stored links follow this
    /// order, so changing it changes the meaning of existing data.
    /// </summary>
    internal static readonly int[] Dx = [-1, 0, 1, 0];
    internal static readonly int[] Dz = [0, 1, 0, -1];

    /// <summary>The stored form: a small header, then per column its floor count, then per floor its height and links.</summary>
    public byte[] ToBytes()
    {
        var columns = Width * Depth;
        // Two bytes per column, then eight per floor: a 2 × 2 grid with 3 floors takes 52 + 8 + 24
        // = 84 bytes.
        var size = HeaderSize + columns * 2 + FloorY.Length * (4 + 4);
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        var at = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Magic); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], Version); at += 4;
        // TryRead picks these out by position, f[0] to f[7], so the order here is part of the
        // format.
        foreach (var f in new[] { Settings.AgentRadius, Settings.AgentHeight, Settings.AgentSlope, Settings.AgentClimb,
                     Settings.CellSize, Origin.x, Origin.y, Origin.z })
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], f); at += 4;
        }
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], Settings.MaxPolygonCells); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], Width); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], Depth); at += 4;
        for (var c = 0; c < columns; c++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)(ColumnStart[c + 1] - ColumnStart[c])); at += 2;
        }
        for (var f = 0; f < FloorY.Length; f++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], FloorY[f]); at += 4;
            // Links are stored as the neighbour's floor index within its column (255: none).
            for (var d = 0; d < 4; d++)
            {
                var link = Links[f * 4 + d];
                // A link to floor 7 in a column starting at 5 is stored as 2. Since 255 means
                // none, 0 to 254 are left for indices.
                span[at++] = link < 0 ? (byte)255 : (byte)(link - ColumnStart[NeighbourColumn(f, d)]);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Binary search for the last column starting at or before the floor. Empty columns share their
    /// start with the next one, so the last match is the one that owns the floor: with starts 0, 2,
    /// 2, 5, floor 2 gives column 2, not the empty column 1.
    /// </summary>
    private int ColumnOf(int floor)
    {
        var lo = 0;
        var hi = Width * Depth - 1;
        while (lo < hi)
        {
            // Rounding up makes lo = mid advance when only two columns remain; rounding down would
            // loop forever.
            var mid = (lo + hi + 1) >> 1;
            if (ColumnStart[mid] <= floor) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// Does no edge check, so it is meant for directions that have a link; at x = 0, −x would land
    /// in another row.
    /// </summary>
    private int NeighbourColumn(int floor, int direction)
    {
        var c = ColumnOf(floor);
        return c + Dx[direction] + Dz[direction] * Width;
    }

    /// <summary>Reads the stored form; null and one logged error for damaged or foreign bytes.</summary>
    public static NavMeshData? FromBytes(ReadOnlySpan<byte> bytes, string? name = null)
    {
        var data = TryRead(bytes, out var error);
        if (data is null)
        {
            EngineLog.LogError($"Navigation data \"{name ?? "?"}\" cannot be read: {error}.");
            return null;
        }
        // Without a name the data keeps the one its constructor gave it.
        if (name is not null)
        {
            data.Name = name;
        }
        return data;
    }

    /// <summary>
    /// Each early return leaves its reason in error, which FromBytes logs.
    /// </summary>
    private static NavMeshData? TryRead(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "too short";
        if (bytes.Length < HeaderSize)
        {
            return null;
        }
        var at = 0;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]) != Magic)
        {
            error = "not navigation data";
            return null;
        }
        at += 4;
        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]); at += 4;
        if (version != Version)
        {
            error = $"version {version} is not {Version}";
            return null;
        }
        Span<float> f = stackalloc float[8];
        for (var i = 0; i < 8; i++)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]); at += 4;
        }
        var maxCells = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]); at += 4;
        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]); at += 4;
        var depth = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]); at += 4;
        NavMeshBuildSettings settings;
        // Validate throws on out-of-range or NaN values; here that becomes an ordinary read
        // failure.
        try
        {
            settings = new NavMeshBuildSettings { AgentRadius = f[0], AgentHeight = f[1], AgentSlope = f[2], AgentClimb = f[3], CellSize = f[4], MaxPolygonCells = maxCells };
            settings.Validate();
        }
        catch (ArgumentException)
        {
            error = "bad settings";
            return null;
        }
        var origin = new Vector3(f[5], f[6], f[7]);
        // Each column needs two bytes, so the remaining length caps the grid before anything is
        // allocated by its size. The long product keeps large sides from overflowing past the
        // test. A zero side passes and gives no columns.
        if (width < 0 || depth < 0 || !float.IsFinite(origin.x) || !float.IsFinite(origin.z) || (long)width * depth > (bytes.Length - at) / 2)
        {
            error = "bad grid size";
            return null;
        }
        var columns = width * depth;
        var columnStart = new int[columns + 1];
        for (var c = 0; c < columns; c++)
        {
            // Running sum of the counts: 2, 0, 3 gives starts 0, 2, 2, 5, the last being the floor
            // total.
            columnStart[c + 1] = columnStart[c] + BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
            at += 2;
        }
        var floors = columnStart[columns];
        // Must match exactly, so trailing bytes are refused too, and the floor loop below cannot
        // read past the end.
        if ((long)floors * 8 != bytes.Length - at)
        {
            error = "floor list does not match its length";
            return null;
        }
        var floorY = new float[floors];
        var links = new int[floors * 4];
        for (var i = 0; i < floors; i++)
        {
            floorY[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]); at += 4;
            if (!float.IsFinite(floorY[i]))
            {
                error = "a floor height is not a number";
                return null;
            }
            for (var d = 0; d < 4; d++)
            {
                // Shifted below −1 to stay distinct from "none": byte 0 becomes −2, byte 3 becomes
                // −5, and −2 − raw recovers the index.
                links[i * 4 + d] = bytes[at++] == 255 ? -1 : -2 - bytes[at - 1]; // resolved below
            }
        }
        // Resolve the per-column link indices now that every column's start is known.
        for (var c = 0; c < columns; c++)
        {
            int x = c % width, z = c / width;
            for (var i = columnStart[c]; i < columnStart[c + 1]; i++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var raw = links[i * 4 + d];
                    if (raw == -1)
                    {
                        continue;
                    }
                    int nx = x + Dx[d], nz = z + Dz[d];
                    var local = -2 - raw;
                    // Checked before the column is computed, because x = −1 would otherwise wrap
                    // into the previous row.
                    if (nx < 0 || nz < 0 || nx >= width || nz >= depth)
                    {
                        error = "a link leaves the grid";
                        return null;
                    }
                    var nc = nx + nz * width;
                    // Keeps each resolved link within the neighbour column's own floors.
                    if (local >= columnStart[nc + 1] - columnStart[nc])
                    {
                        error = "a link names a missing floor";
                        return null;
                    }
                    links[i * 4 + d] = columnStart[nc] + local;
                }
            }
        }
        error = string.Empty;
        return new NavMeshData(settings, origin, width, depth, columnStart, floorY, links);
    }

    /// <summary>
    /// Only sets the flag; the arrays stay readable.
    /// </summary>
    internal override void RunDestroy() => IsDestroyed = true;
}
