using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Chunk arithmetic both streamers share; they differ only in the cell size (passed as its reciprocal).
/// </summary>
public static class ChunkGrid
{
    // Main thread only: the rebuild's scratch ring.
    private static readonly List<SpriteMgr.IntPair> sRing = new();

    /// <summary>The chunk column of a coordinate; a value beyond the int range (or not a number) gives int.MinValue.</summary>
    public static int ToChunk(float value, float scale)
    {
        var f = MathF.Floor(value * scale);
        return f >= int.MinValue && f < 2147483648f ? (int)f : int.MinValue;
    }

    public static SpriteMgr.IntPair WorldPosToChunkPos(Vector3 pos, float scale) => new(ToChunk(pos.x, scale), ToChunk(pos.z, scale));

    /// <summary>The chunks a box of centre <paramref name="center"/> and half size <paramref name="half"/> covers.</summary>
    public static ChunkRect CalcBoundChunkRect(Vector3 center, Vector3 half, float scale)
    {
        var x0 = ToChunk(center.x - half.x, scale);
        var z0 = ToChunk(center.z - half.z, scale);
        var x1 = ToChunk(center.x + half.x, scale);
        var z1 = ToChunk(center.z + half.z, scale);
        return new ChunkRect(x0, z0, x1 - x0 + 1, z1 - z0 + 1);
    }

    public static bool IsNeighbourChunkPos(SpriteMgr.IntPair a, SpriteMgr.IntPair b)
    {
        if (a.x == int.MaxValue || a.y == int.MaxValue || b.x == int.MaxValue || b.y == int.MaxValue)
        {
            return false;
        }

        return Math.Abs((long)a.x - b.x) < 2 && Math.Abs((long)a.y - b.y) < 2;
    }

    public static ChunkRect SquareAround(SpriteMgr.IntPair center, int range) =>
        new(center.x - range, center.y - range, 2 * range + 1, 2 * range + 1);

    /// <summary>The square of radius <paramref name="range"/> ring by ring from the centre; within a ring by row, then column.</summary>
    public static void RingOrder(SpriteMgr.IntPair center, int range, List<SpriteMgr.IntPair> chunks)
    {
        for (var i = 0; i <= range; i++)
        {
            for (var j = -i; j <= i; j++)
            {
                for (var k = -i; k <= i; k++)
                {
                    if (Math.Abs(k) == i || Math.Abs(j) == i)
                    {
                        chunks.Add(new SpriteMgr.IntPair(center.x + k, center.y + j));
                    }
                }
            }
        }
    }

    /// <summary>
    /// The chunks to unload and to load when the centre moves from <paramref name="last"/> to <paramref name="center"/>:
    /// the whole square when <paramref name="rebuild"/> or the centres are not neighbours, else the strips that
    /// leave and enter. Returns the needed square.
    /// </summary>
    public static ChunkRect GetCurrentChunks(SpriteMgr.IntPair center, SpriteMgr.IntPair last, int range, bool rebuild,
        List<SpriteMgr.IntPair> loaded, List<SpriteMgr.IntPair> needLoad, List<SpriteMgr.IntPair> needUnload)
    {
        needLoad.Clear();
        needUnload.Clear();
        var square = SquareAround(center, range);
        if (rebuild || !IsNeighbourChunkPos(center, last))
        {
            for (var i = loaded.Count - 1; i >= 0; i--)
            {
                if (!square.Contains(loaded[i].x, loaded[i].y))
                {
                    needUnload.Add(loaded[i]);
                }
            }

            var ring = sRing;
            ring.Clear();
            RingOrder(center, range, ring);
            foreach (var chunk in ring)
            {
                if (!loaded.Contains(chunk))
                {
                    needLoad.Add(chunk);
                }
            }

            return square;
        }

        var dx = center.x - last.x;
        var dz = center.y - last.y;
        if (dx != 0)
        {
            for (var z = last.y - range; z <= last.y + range; z++)
            {
                AddOnce(needUnload, new SpriteMgr.IntPair(last.x - dx * range, z));
            }

            for (var z = center.y - range; z <= center.y + range; z++)
            {
                AddOnce(needLoad, new SpriteMgr.IntPair(center.x + dx * range, z));
            }
        }

        if (dz != 0)
        {
            for (var x = last.x - range; x <= last.x + range; x++)
            {
                AddOnce(needUnload, new SpriteMgr.IntPair(x, last.y - dz * range));
            }

            for (var x = center.x - range; x <= center.x + range; x++)
            {
                AddOnce(needLoad, new SpriteMgr.IntPair(x, center.y + dz * range));
            }
        }

        return square;
    }

    private static void AddOnce(List<SpriteMgr.IntPair> list, SpriteMgr.IntPair chunk)
    {
        if (!list.Contains(chunk))
        {
            list.Add(chunk);
        }
    }
}
