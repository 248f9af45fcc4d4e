/*
 * Drives a title batcher directly and checks the order of its title slots against the order of
 * quads in its font mesh. A test opens a scene world first, pushes titles through the Title
 * helper, changes distances, targets or visibility, and calls UpdateLogic, which closes gaps,
 * sorts and fills the meshes. Order and FontQuads then read the two results side by side. The sort
 * tests need no scene: they run SortByDistance and BubbleByDistance on copies of one array and
 * demand the same order and swap count.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because these share
/// singletons such as HudSetting.Instance and HUDTitleRender.Instance.
/// </summary>
[Collection("Engine")]
public class HudTitleBatchTests
{
    private static readonly Vector3 Cam = Vector3.Zero;

    // A title in a bare batcher, with one glyph quad, at a fixed point.
    private static HUDTitleInfo Title(long id, float dist, HUDTitleBatcher batcher, Vector3? at = null)
    {
        // The target has to be in place before the update that projects the title. Titles without
        // an explicit point share one, so only the distance handed in sets them apart.
        HudSceneWorld.Target(id, at ?? new Vector3(0f, 0f, 10f));
        var title = new HUDTitleInfo { EntityId = id, m_nTitleID = id, m_fDistToCamera = dist };
        HudSetting.Instance.HudFonts[0].GetCharacterInfo('a', out var glyph);
        title.PushChar(glyph, 'a', 0f, 0f, default, default, default, default);
        batcher.PushTitle(title);
        return title;
    }

    /// <summary>
    /// Throws on a null slot, so call it only after an update has closed the gaps that erased
    /// titles leave.
    /// </summary>
    private static long[] Order(HUDTitleBatcher batcher) => batcher.m_ValidTitles.Select(t => t!.EntityId).ToArray();

    /// <summary>
    /// Copies the slots as they stand, empty ones included, so comparing with an exact list also
    /// proves that no stray or empty slot remains. The font mesh must exist, which takes an update
    /// with a glyph in it.
    /// </summary>
    private static HUDVertex?[] FontQuads(HUDTitleBatcher batcher) =>
        [.. batcher.m_MeshRender.m_MeshFont!.m_SpriteVertex];

    [Fact]
    public async Task APushedTitleIsSortedFarthestFirstAndEntersTheMeshesInTheSameUpdate()
    {
        using var world = new HudSceneWorld();
        var batcher = new HUDTitleBatcher();
        var near = Title(1, 5f, batcher);
        var far = Title(2, 50f, batcher);
        var mid = Title(3, 20f, batcher);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);

        Assert.Equal([2L, 3L, 1L], Order(batcher));
        Assert.True(near.m_bInitHUDMesh && far.m_bInitHUDMesh && mid.m_bInitHUDMesh);
        Assert.Equal([far.m_aSprite[0], mid.m_aSprite[0], near.m_aSprite[0]], FontQuads(batcher));
        // Two neighbour swaps sort the pushed distances: 5, 50, 20 becomes 50, 5, 20 and then 50,
        // 20, 5.
        Assert.Equal(2, batcher.m_nMaxSortCount);
    }

    [Fact]
    public async Task EqualDistancesKeepTheirOrderAndCauseNoRebuild()
    {
        using var world = new HudSceneWorld();
        var batcher = new HUDTitleBatcher();
        var a = Title(1, 10f, batcher);
        var b = Title(2, 10f, batcher);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        // Held across the next update, so the last two asserts look at this very mesh and its
        // slots 0 and 1.
        var mesh = batcher.m_MeshRender.m_MeshFont!;

        Title(3, 10f, batcher);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        Assert.Equal([1L, 2L, 3L], Order(batcher));
        // Ties must not count as swaps; otherwise a crowd at one distance would look unsorted at
        // each sort.
        Assert.Equal(0, batcher.m_nMaxSortCount);
        Assert.Same(a.m_aSprite[0], mesh.m_SpriteVertex[0]);
        Assert.Same(b.m_aSprite[0], mesh.m_SpriteVertex[1]);
    }

    [Fact]
    public async Task ASortThatMovesATitleBackRebuildsTheMeshesInTheNewOrder()
    {
        using var world = new HudSceneWorld();
        var batcher = new HUDTitleBatcher();
        var a = Title(1, 20f, batcher);
        var b = Title(2, 10f, batcher);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        Assert.Equal([a.m_aSprite[0], b.m_aSprite[0]], FontQuads(batcher));

        a.m_fDistToCamera = 5f; // the scripts' new distances
        // Asks for the sort in the next update. A changed distance alone does not bring it at
        // once, as the eleven-round test shows.
        batcher.m_bNeedSort = true;
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        Assert.Equal([2L, 1L], Order(batcher));
        Assert.Equal([b.m_aSprite[0], a.m_aSprite[0]], FontQuads(batcher));
    }

    [Fact]
    public async Task ElevenRoundsWithMovementTriggerASortOnTheEleventh()
    {
        using var world = new HudSceneWorld();
        var batcher = new HUDTitleBatcher();
        var a = Title(1, 5f, batcher, new Vector3(1f, 0f, 10f));
        var b = Title(2, 1f, batcher, new Vector3(2f, 0f, 10f));
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        // From here a (0) is nearer than b (1), so the list [1, 2] is out of order. It stays that
        // way through ten moving updates while m_nSortVersion counts them; the eleventh sorts and
        // sets the count back to 0.
        a.m_fDistToCamera = 0f;
        for (var round = 1; round <= 10; round++)
        {
            // The title walks: every update reports a move.
            HudSceneWorld.Target(1, new Vector3(1f + round * 0.1f, 0f, 10f));
            await batcher.UpdateLogic(false, Cam, Vector3.Forward);
            Assert.Equal([1L, 2L], Order(batcher));
            Assert.Equal(round, batcher.m_nSortVersion);
        }

        // Round 10 left the target at x = 2.0, so 2.5 is a real move and the eleventh update
        // counts as well.
        HudSceneWorld.Target(1, new Vector3(2.5f, 0f, 10f));
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        Assert.Equal([2L, 1L], Order(batcher));
        Assert.Equal(0, batcher.m_nSortVersion);
        Assert.True(b.m_bInitHUDMesh);
    }

    [Fact]
    public async Task AHiddenTitleStaysOutOfTheMeshesAcrossSortsAndRebuilds()
    {
        using var world = new HudSceneWorld();
        var batcher = new HUDTitleBatcher();
        var hidden = Title(1, 10f, batcher);
        var shown = Title(2, 20f, batcher);
        hidden.ShowTitle(false);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        // With 20 against 10 the shown title came first; with 1 against 10 it comes last. The
        // forced sort therefore really reorders the batch and rebuilds the meshes while one title
        // is hidden.
        shown.m_fDistToCamera = 1f;
        batcher.m_bNeedSort = true;
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);

        // Hiding keeps the title's slot in the batch, and it is sorted like the others; only its
        // quads stay out of the meshes.
        Assert.Equal([1L, 2L], Order(batcher));
        Assert.False(hidden.m_bInitHUDMesh);
        Assert.Null(hidden.m_aSprite[0].hudMesh);
        Assert.Equal([shown.m_aSprite[0]], FontQuads(batcher));

        hidden.ShowTitle(true);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        // shown again, it is appended: the order inside the mesh is mended by the next rebuild
        Assert.Equal([shown.m_aSprite[0], hidden.m_aSprite[0]], FontQuads(batcher));
    }

    [Fact]
    public async Task ErasedTitlesLeaveNullSlotsUntilTheNextUpdate()
    {
        using var world = new HudSceneWorld();
        var batcher = new HUDTitleBatcher();
        var a = Title(1, 10f, batcher);
        var b = Title(2, 10f, batcher);
        var c = Title(3, 10f, batcher);
        await batcher.UpdateLogic(false, Cam, Vector3.Forward);

        b.m_nBatcherIndex = 0; // stale: found by searching from the back
        batcher.EraseTitle(b);
        // Index 0 is a's slot, so clearing by the stale index alone would have dropped the wrong
        // title.
        Assert.Null(batcher.m_ValidTitles[1]);
        Assert.Null(b.m_aSprite[0].hudMesh);
        // Erasing by id empties the slot but leaves the quads in their mesh, whereas erasing by
        // title object above also took the quads out. A second call finds no such id and returns
        // false.
        Assert.True(batcher.EraseTitle(3));
        Assert.NotNull(c.m_aSprite[0].hudMesh);
        Assert.False(batcher.EraseTitle(3));

        await batcher.UpdateLogic(false, Cam, Vector3.Forward);
        Assert.Equal([1L], Order(batcher));
        // The update closes the gaps and leaves each survivor's index equal to its slot.
        Assert.Equal(0, a.m_nBatcherIndex);
    }

    [Fact]
    public void ReleasingAnEntityWithoutAMapEntryStillDropsItsLeftoverBatchSlot()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        HudSceneWorld.Target(4, new Vector3(0f, 0f, 10f));
        var title = render.RegisterTitle(4, 0f, false, null)!;
        // Only the map entry goes; the batch slot stays, so ReleaseTitle has to find the leftover
        // by entity id.
        render.m_HudTitles.Remove(4);

        render.ReleaseTitle(4);
        Assert.Null(render.m_DynamicBatcher.m_ValidTitles[title.m_nBatcherIndex]);
        Assert.True(render.m_DynamicBatcher.m_bHaveNullTitle);
    }
}

/// <summary>The distance sort against the neighbour-swapping passes it replaces.</summary>
public class HudTitleSortTests
{
    /// <summary>
    /// The cases cover empty and single lists, both directions, ties, signed zeros, infinity and
    /// NaN. Farthest first, 1 to 5 needs ten neighbour swaps and 5 to 1 none. 0 and -0 compare
    /// equal and must count as a tie. Ordered comparisons with NaN are false, so its place depends
    /// on the method, and the sort has to reproduce what the passes give.
    /// </summary>
    [Theory]
    [InlineData(new float[] { })]
    [InlineData(new float[] { 3f })]
    [InlineData(new float[] { 1f, 2f, 3f, 4f, 5f })]
    [InlineData(new float[] { 5f, 4f, 3f, 2f, 1f })]
    [InlineData(new float[] { 2f, 2f, 2f, 2f })]
    [InlineData(new float[] { 1f, 3f, 1f, 3f, 2f, 2f, 1f })]
    [InlineData(new float[] { 0f, -0f, 7f, 7f, -1f, float.PositiveInfinity, 7f, 0f })]
    [InlineData(new float[] { 4f, float.NaN, 1f, 9f, float.NaN, 2f })]
    public void TheSortGivesTheOrderAndSwapCountOfTheOldPasses(float[] distances)
    {
        // The entity id is the starting index, so titles at equal distances can be told apart and
        // a change in their order shows up.
        HUDTitleInfo?[] titles = distances.Select((d, i) => new HUDTitleInfo { EntityId = i, m_fDistToCamera = d }).ToArray();
        // Copied before either sort runs, because both reorder their array in place; the title
        // objects themselves are shared.
        var old = titles.ToArray();
        var oldSwaps = HUDTitleBatcher.BubbleByDistance(old);
        // Starts empty and goes in by reference, so the sort must cope with a scratch array
        // shorter than the list.
        HUDTitleInfo?[] scratch = [];
        var swaps = HUDTitleBatcher.SortByDistance(titles, ref scratch);

        Assert.Equal(old.Select(t => t!.EntityId), titles.Select(t => t!.EntityId));
        Assert.Equal(oldSwaps, swaps);
    }

    [Fact]
    public void ALongListWithManyTiesSortsLikeTheOldPasses()
    {
        // The fixed seed repeats the same list on a given runtime. Next(0, 40) yields 0 to 39, so
        // 3000 titles share 40 distances, about 75 on each.
        var random = new Random(81);
        HUDTitleInfo?[] titles = Enumerable.Range(0, 3000).Select(i => new HUDTitleInfo { EntityId = i, m_fDistToCamera = random.Next(0, 40) }).ToArray();
        var old = titles.ToArray();
        var oldSwaps = HUDTitleBatcher.BubbleByDistance(old);
        HUDTitleInfo?[] scratch = [];
        Assert.Equal(oldSwaps, HUDTitleBatcher.SortByDistance(titles, ref scratch));
        Assert.Equal(old.Select(t => t!.EntityId), titles.Select(t => t!.EntityId));
    }
}
