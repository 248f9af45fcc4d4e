/*
 * Checks the arithmetic that decides which map chunks are loaded: rectangle overlap, world
 * position to chunk, bounds to chunk rectangle, and the load and unload lists when the centre
 * moves. Square uses ChunkGrid.RingOrder to supply the already loaded set that GetCurrentChunks
 * compares against. The last test covers camera frustum corners and the box visibility test.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class ChunkGeometryTests
{
    /// <summary>
    /// A rectangle covers its start up to start + size - 1, so (0, 0, 3, 3) ends at chunk 2: it
    /// meets a rectangle starting at 2 but not one starting at 3. A zero size on either axis
    /// overlaps nothing. The last row ends right at the top of the int range.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 3, 2, 2, 1, 1, true)]
    [InlineData(0, 0, 3, 3, 3, 0, 1, 1, false)]
    [InlineData(0, 0, 3, 3, 2, 0, 1, 1, true)]
    [InlineData(0, 0, 3, 3, 1, 1, 0, 1, false)]
    [InlineData(0, 0, 3, 3, 1, 1, 1, 0, false)]
    [InlineData(0, 0, 0, 3, 0, 0, 3, 3, false)]
    [InlineData(-2, -2, 5, 5, 2, 2, 1, 1, true)]
    [InlineData(-2, -2, 5, 5, 3, -2, 1, 5, false)]
    [InlineData(2147483640, 0, 7, 1, 2147483646, 0, 1, 1, true)]
    public void OverlapIsInclusiveAndEmptyRectanglesOverlapNothing(int x, int z, int sx, int sz, int ox, int oz, int osx, int osz, bool expected)
    {
        var a = new ChunkRect(x, z, sx, sz);
        var b = new ChunkRect(ox, oz, osx, osz);
        Assert.Equal(expected, a.Overlap(b));
        // Overlap has to give the same answer from both sides.
        Assert.Equal(expected, b.Overlap(a));
    }

    [Fact]
    public void SwappedPairsDifferAndNewLoadParamsHaveTheirDefaults()
    {
        var a = new SpriteMgr.IntPair(1, 2);
        var b = new SpriteMgr.IntPair(2, 1);
        Assert.Equal(new SpriteMgr.IntPair(1, 2).GetHashCode(), a.GetHashCode());
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == b);
        Assert.True(a != b);
        Assert.True(a == new SpriteMgr.IntPair(1, 2));
        var p = new ChunkLoadParams();
        Assert.Null(p.cameraTransform);
        Assert.Equal(10f, p.viewDist);
        Assert.Equal(2, p.loadRange);
    }

    /// <summary>
    /// Coordinates are divided by the chunk size and rounded down, not toward zero: -0.5 lies in
    /// chunk -1, and -16 with size 16 is also chunk -1. Infinity, NaN and values too large for an
    /// int end as int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 15.9f, -1, 0, 16)]
    [InlineData(16f, -16f, 1, -1, 16)]
    [InlineData(31.99f, 32f, 0, 1, 32)]
    [InlineData(-0.01f, -32f, -1, -1, 32)]
    [InlineData(float.PositiveInfinity, 0f, int.MinValue, 0, 16)]
    [InlineData(float.NaN, 1e30f, int.MinValue, int.MinValue, 32)]
    public void WorldPositionsFallIntoTheChunkBelowThem(float x, float z, int cx, int cz, int size)
    {
        var pos = new Vector3(x, 5f, z);
        // SpriteMgr works with chunks of 16 units and ChunkSystem with chunks of 32, so the size
        // picks the method under test.
        var chunk = size == 16 ? SpriteMgr.WorldPosToChunkPos(pos) : ChunkSystem.WorldPosToChunkPos(pos);
        Assert.Equal(new SpriteMgr.IntPair(cx, cz), chunk);
    }

    [Fact]
    public void BoundsCoverEveryChunkTheyTouchWithTheUpperEdgeInTheNextChunk()
    {
        // The second argument here is the full size: 0 to 16 on both axes, and since 16 already
        // belongs to chunk 1, two chunks each way. ChunkSystem's version below takes half sizes
        // instead.
        Assert.Equal(new ChunkRect(0, 0, 2, 2), SpriteMgr.CalcBoundChunkRect(new Vector3(8, 0, 8), new Vector3(16, 0, 16)));
        // 31 to 33 along x, 0 to 2 along z.
        Assert.Equal(new ChunkRect(0, 0, 2, 1), ChunkSystem.CalcBoundChunkRect(new Vector3(32, 0, 1), new Vector3(1, 1, 1)));
        // From -1 to 1 touches chunks -1 and 0 on both axes.
        Assert.Equal(new ChunkRect(-1, -1, 2, 2), ChunkSystem.CalcBoundChunkRect(Vector3.Zero, new Vector3(1, 1, 1)));
    }

    /// <summary>
    /// Lists the square of side 2r + 1 around the centre, nearest ring first; r = 2 gives 25
    /// chunks.
    /// </summary>
    private static List<SpriteMgr.IntPair> Square(int cx, int cz, int r)
    {
        var list = new List<SpriteMgr.IntPair>();
        ChunkGrid.RingOrder(new SpriteMgr.IntPair(cx, cz), r, list);
        return list;
    }

    private static SpriteMgr.IntPair P(int x, int z) => new(x, z);

    [Fact]
    public void RingOrderStartsAtTheCentreAndListsEachChunkOnce()
    {
        var ring = Square(0, 0, 2);
        Assert.Equal(25, ring.Count);
        Assert.Equal(25, ring.Distinct().Count());
        Assert.Equal(P(0, 0), ring[0]);
        // Within the first ring the order goes row by row, z outermost, with the centre left out.
        Assert.Equal([P(-1, -1), P(0, -1), P(1, -1), P(-1, 0), P(1, 0), P(-1, 1), P(0, 1), P(1, 1)], ring.Skip(1).Take(8));
    }

    [Fact]
    public void AStepAlongXSwapsOneColumnAndADiagonalStepListsTheCornerOnce()
    {
        var loaded = Square(0, 0, 2);
        var load = new List<SpriteMgr.IntPair>();
        var unload = new List<SpriteMgr.IntPair>();

        // With range 2, moving the centre from x = 0 to 1 drops column -2 and adds column 3. The
        // returned rectangle starts at the new centre minus the range.
        var rect = ChunkGrid.GetCurrentChunks(P(1, 0), P(0, 0), 2, false, loaded, load, unload);
        Assert.Equal(Enumerable.Range(-2, 5).Select(z => P(-2, z)), unload);
        Assert.Equal(Enumerable.Range(-2, 5).Select(z => P(3, z)), load);
        Assert.Equal(new ChunkRect(-1, -2, 5, 5), rect);

        // Uses the same output lists again, so the call has to clear what the first one left in
        // them.
        ChunkGrid.GetCurrentChunks(P(1, 1), P(0, 0), 2, false, loaded, load, unload);
        // The column takes all five chunks and the row only the remaining four, so corner (-2, -2)
        // is listed once: nine chunks in all. Loading does the same with corner (3, 3).
        var expectedUnload = Enumerable.Range(-2, 5).Select(z => P(-2, z)).Concat(Enumerable.Range(-1, 4).Select(x => P(x, -2)));
        var expectedLoad = Enumerable.Range(-1, 5).Select(z => P(3, z)).Concat(Enumerable.Range(-1, 4).Select(x => P(x, 3)));
        Assert.Equal(expectedUnload, unload);
        Assert.Equal(expectedLoad, load);
    }

    /// <summary>
    /// The first two rows move more than one chunk. The third is a neighbouring step in which only
    /// the range flag forces the full comparison.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(0, -3, false)]
    [InlineData(1, 1, true)]
    public void AJumpARangeChangeOrNoPreviousCentreRebuildsTheWholeSquare(int nx, int nz, bool rangeChanged)
    {
        var loaded = Square(0, 0, 2);
        var load = new List<SpriteMgr.IntPair>();
        var unload = new List<SpriteMgr.IntPair>();
        ChunkGrid.GetCurrentChunks(P(nx, nz), P(0, 0), 2, rangeChanged, loaded, load, unload);
        var needed = Square(nx, nz, 2);
        Assert.Equal(needed.Where(c => !loaded.Contains(c)), load);
        // Unloading runs through the loaded list backwards, so with ring order the chunks farthest
        // from the old centre come first.
        Assert.Equal(loaded.Where(c => !needed.Contains(c)).Reverse(), unload);

        // With no previous centre and nothing loaded, the whole square is loaded in ring order.
        ChunkGrid.GetCurrentChunks(P(nx, nz), SpriteMgr.IntPair.None, 2, false, new List<SpriteMgr.IntPair>(), load, unload);
        Assert.Equal(needed, load);
        Assert.Empty(unload);
    }

    [Fact]
    public void CentresAreNeighboursOnlyWithinOneChunkAndNeverWithTheNoChunkPair()
    {
        Assert.True(ChunkGrid.IsNeighbourChunkPos(P(0, 0), P(1, -1)));
        Assert.False(ChunkGrid.IsNeighbourChunkPos(P(0, 0), P(2, 0)));
        // Equal pairs would normally be neighbours, but None must not count even against itself,
        // or a first load would be treated as a small step.
        Assert.False(ChunkGrid.IsNeighbourChunkPos(SpriteMgr.IntPair.None, SpriteMgr.IntPair.None));
        Assert.False(ChunkGrid.IsNeighbourChunkPos(P(int.MaxValue, 0), P(int.MaxValue, 0)));
        // The opposite ends of the int range must stay far apart, whatever the subtraction does.
        Assert.False(ChunkGrid.IsNeighbourChunkPos(P(int.MinValue, 0), P(int.MaxValue - 1, 0)));
    }

    [Fact]
    public void The_cameras_corners_span_its_view_and_a_box_is_in_view_only_when_no_plane_has_all_corners_behind()
    {
        using var host = new Kelvarn.Engine.Hosting.HeadlessHost();
        var camera = new GameObject("cam").AddComponent<Camera>();
        // At 90 degrees the half height equals the distance, so y reaches 1 at the near plane and
        // 10 at the far plane, and x is that times the aspect.
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 10f;
        var aspect = camera.Aspect;
        var corners = BoundFrustum.getFrustumPoints(camera);
        Assert.Equal(8, corners.Length);
        // Corners 0 to 3 lie on the near plane and 4 to 7 on the far plane, each group running
        // from upper left to lower right.
        AssertNear(new Vector3(-aspect, 1f, 1f), corners[0]);
        AssertNear(new Vector3(aspect, -1f, 1f), corners[3]);
        AssertNear(new Vector3(-10f * aspect, 10f, 10f), corners[4]);
        AssertNear(new Vector3(10f * aspect, -10f, 10f), corners[7]);

        // World to camera is applied first and projection second, so the planes are in world space
        // like the boxes tested against them.
        var planes = Geometry.CalculateFrustumPlanes(camera.ProjectionMatrix * camera.WorldToCameraMatrix);
        Assert.True(BoundFrustum.IsInFrustum(Box(new Vector3(0f, 0f, 5f), 0.5f), planes));
        // Straddling the far plane still counts; wholly behind the camera does not.
        Assert.True(BoundFrustum.IsInFrustum(Box(new Vector3(0f, 0f, 10f), 1f), planes));
        Assert.False(BoundFrustum.IsInFrustum(Box(new Vector3(0f, 0f, -5f), 0.5f), planes));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, "expected " + expected + " but was " + actual);

    /// <summary>
    /// The eight corners of a cube around c, where h is half the edge length.
    /// </summary>
    private static Vector3[] Box(Vector3 c, float h) =>
    [
        c + new Vector3(-h, -h, -h), c + new Vector3(h, -h, -h), c + new Vector3(-h, h, -h), c + new Vector3(h, h, -h),
        c + new Vector3(-h, -h, h), c + new Vector3(h, -h, h), c + new Vector3(-h, h, h), c + new Vector3(h, h, h),
    ];
}
