/*
 * Checks how a mesh too large for one vertex buffer is split. GpuMesh.FillChunk takes triangles
 * from the index list until the vertex limit and leaves the position in i for the next call;
 * Chunk.DrawnCount then limits each chunk to the part of the sub-mesh being drawn.
 */
using Kelvarn.Engine.Backend.Raylib;

namespace Kelvarn.Engine.Tests.Rendering;

public class MeshChunkTests
{
    [Fact]
    public void ChunksTakeWholeTrianglesUpToTheVertexLimitAndRemapTheirIndices()
    {
        int[] strip = [0, 1, 2, 1, 2, 3, 2, 3, 4, 3, 4, 5, 9, 9, 99];
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        var i = 0;
        var chunks = new List<(int[] Order, int[] Local)>();
        while (i + 2 < strip.Length)
        {
            // The first two triangles use vertices 0 to 3, and the third would need a fifth, so it
            // opens the next chunk. The lists are refilled on each call, hence the copies below.
            GpuMesh.FillChunk(strip, ref i, 10, map, order, local, maxVertices: 4);
            chunks.Add((order.ToArray(), local.ToArray()));
        }
        Assert.Equal(3, chunks.Count);
        Assert.Equal([0, 1, 2, 3], chunks[0].Order);
        Assert.Equal([0, 1, 2, 1, 2, 3], chunks[0].Local);
        Assert.Equal([2, 3, 4, 5], chunks[1].Order);
        Assert.Equal([0, 1, 2, 1, 2, 3], chunks[1].Local);
        // An index past the vertices points at vertex 0 instead of reading outside the mesh.
        Assert.Equal([9, 0], chunks[2].Order);
        Assert.Equal([0, 0, 1], chunks[2].Local);
    }

    [Theory]
    [InlineData(-1, 30)]
    [InlineData(0, 0)]
    [InlineData(100, 0)]
    [InlineData(130, 30)]
    [InlineData(115, 15)]
    // Part of a triangle is not drawn.
    [InlineData(117, 15)]
    public void AChunkDrawsOnlyTheIndicesBeforeTheSubMeshsDrawnCount(int drawn, int expected)
    {
        // The chunk covers indices 100 to 129. A drawn count of 117 leaves 17 of them, cut down to
        // 15, and -1 means no limit.
        var chunk = new GpuMesh.Chunk { SourceStart = 100, IndexCount = 30 };
        Assert.Equal(expected, chunk.DrawnCount(drawn));
    }

    [Fact]
    public void ClearingAMeshDrawsAllOfItsNextIndices()
    {
        using var s = new RenderScene();
        var mesh = new Mesh { DrawnIndexCount = 6 };
        // Without the reset, the next indices would be cut off at 6.
        mesh.Clear();
        Assert.Equal(-1, mesh.DrawnIndexCount);
    }
}
