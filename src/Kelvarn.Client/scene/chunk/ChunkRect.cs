namespace Kelvarn.Game;

/// <summary>A rectangle of chunks: columns x .. x + sizeX - 1, rows z .. z + sizeZ - 1.</summary>
public struct ChunkRect
{
    public int x;
    public int z;
    public int sizeX;
    public int sizeZ;

    public ChunkRect(int x, int z, int sizeX, int sizeZ)
    {
        this.x = x;
        this.z = z;
        this.sizeX = sizeX;
        this.sizeZ = sizeZ;
    }

    /// <summary>Inclusive ranges, so rectangles sharing an edge chunk overlap; an empty rectangle overlaps nothing.</summary>
    public readonly bool Overlap(ChunkRect other)
    {
        if (sizeX == 0 || sizeZ == 0 || other.sizeX == 0 || other.sizeZ == 0)
        {
            return false;
        }

        // Long arithmetic: rectangles near the int range must not wrap.
        long x1 = (long)x + sizeX - 1;
        long z1 = (long)z + sizeZ - 1;
        long ox1 = (long)other.x + other.sizeX - 1;
        long oz1 = (long)other.z + other.sizeZ - 1;
        return x <= ox1 && other.x <= x1 && z <= oz1 && other.z <= z1;
    }

    public readonly bool Contains(int cx, int cz) => cx >= x && cx < (long)x + sizeX && cz >= z && cz < (long)z + sizeZ;

    public override readonly string ToString() => $"({x}, {z}, {sizeX}, {sizeZ})";
}
