/*
 * Measures work per frame through two counters, PlaceCount on a title and QuadsWritten on a mesh.
 * Title registers and fills a title, world.Frame runs the update, and each test takes its counts
 * once the scene has settled and then checks how far one change moves them. Positions and mesh
 * offsets are compared too, so skipped work cannot pass while leaving stale output.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

/// <summary>What a frame of titles costs: still ones are neither projected nor rewritten, moved ones only are.</summary>
[Collection("Engine")]
public class HudTitleCostTests
{
    private static async Task<HUDTitleInfo> Title(long id, Vector3 at, PointTarget[]? targets = null)
    {
        // The target comes before the registration, which returns null for an entity without one.
        // Ids start at 1, so id - 1 is the slot in the caller's array.
        var target = HudSceneWorld.Target(id, at);
        if (targets != null)
        {
            targets[id - 1] = target;
        }

        var title = HUDTitleRender.Instance.RegisterTitle(id, 1f, false, null)!;
        await title.PushTitleCore("ab", (int)HUDTitleType.PlayerName, HudSetting.Instance.HudFonts[0], 20, null, null, 0f);
        return title;
    }

    /// <summary>
    /// Adds up both batches, so a write counts whichever batch holds the title.
    /// </summary>
    private static long Written() =>
        HUDTitleRender.Instance.m_DynamicBatcher.m_MeshRender.m_MeshList.Sum(m => m.QuadsWritten)
        + HUDTitleRender.Instance.m_StaticBatcher.m_MeshRender.m_MeshList.Sum(m => m.QuadsWritten);

    [Fact]
    public async Task AStillTitleUnderAStillCameraIsNotRewrittenAndAMovedOneAlone()
    {
        using var world = new HudSceneWorld();
        var targets = new PointTarget[2];
        // Off the cameras' axis, where a world point and its UI-space point differ.
        var still = await Title(1, new Vector3(1f, 0.5f, 10f), targets);
        var mover = await Title(2, new Vector3(-1f, 0.5f, 10f), targets);
        world.Frame();
        world.Frame();
        // Taken after two frames, so the first placing and filling of the titles are not counted.
        var placed = (still.PlaceCount, mover.PlaceCount);
        var written = Written();
        var pos = still.m_vPos;

        for (var i = 0; i < 5; i++)
        {
            world.Frame();
        }

        Assert.Equal(placed, (still.PlaceCount, mover.PlaceCount));
        Assert.Equal(written, Written());
        Assert.Equal(pos, still.m_vPos);

        targets[1].position += new Vector3(0.2f, 0f, 0f);
        world.Frame();
        Assert.Equal(placed.Item1, still.PlaceCount);
        Assert.Equal(placed.Item2 + 1, mover.PlaceCount);
        // The increase equals the mover's own quad count, so not one quad of the still title was
        // rewritten.
        Assert.Equal(written + mover.m_aSprite.Count, Written());
        Assert.All(mover.m_aSprite, q => Assert.Equal(mover.m_vPos, q.WorldPos));
    }

    [Fact]
    public async Task ACameraMoveReplacesEveryTitleWhereAFullProjectionPutsIt()
    {
        using var world = new HudSceneWorld();
        var still = await Title(1, new Vector3(1f, 0.5f, 10f));
        world.Frame();
        var placed = still.PlaceCount;

        world.Main.Transform.Position += new Vector3(0.5f, 0.2f, 0f);
        world.Frame();
        Assert.Equal(placed + 1, still.PlaceCount);
        // The anchor is the target's height of 0.5 plus the offset of 1 that Title registers,
        // hence 1.5. The target never moved; only the camera's move makes the stored point out of
        // date.
        var expected = HudProjection.ToUiSpace(world.Main, world.Ui, new Vector3(1f, 1.5f, 10f), true, world.Ui.Transform.Position);
        Assert.Equal(expected, still.m_vPos);
        Assert.All(still.m_aSprite, q => Assert.Equal(expected, q.WorldPos));
    }

    [Fact]
    public async Task AScriptRefillOfAStillTitleIsDrawn()
    {
        using var world = new HudSceneWorld();
        var title = await Title(1, new Vector3(1f, 0.5f, 10f));
        // Counted before the bar is pushed, so it is the index of the bar's first slice; first + 1
        // is then the middle column of its bottom row.
        var first = title.m_aSprite.Count;
        title.PushSliceSprite(HudSceneWorld.BarId, 100, 10, 0f, 0f, 1f);
        world.Frame();
        world.Frame();
        var placed = title.PlaceCount;

        // Changes the slices in place while target and camera stand still, so nothing but the
        // refill can cause the extra placing.
        title.SlicedFill(HudSceneWorld.BarId, 100, 10, first, 0.5f);
        world.Frame();
        Assert.Equal(placed + 1, title.PlaceCount);
        var mesh = title.m_aSprite[first].hudMesh!;
        var slot = title.m_aSprite[first + 1].m_hudVertexIndex;
        // The middle column's right edge moved in: its offsets in the mesh follow the refill.
        Assert.Equal(title.m_aSprite[first + 1].vecRU.x, Uv2X(mesh, slot, 2) , 3);
    }

    // The pixel x of corner c (LD, LU, RU, RD) of a slot, undone from the mesh's UI-camera units.
    private static float Uv2X(HUDMesh mesh, int slot, int corner)
    {
        var q = mesh.m_SpriteVertex[slot]!;
        // Pixels per UI-camera unit: the orthographic size is half the view height, so a screen
        // 1000 pixels high with size 5 would give 100.
        var k = Screen.Height / (2f * GlobalContext.mUiCamera!.OrthographicSize);
        // The mesh holds ((corner + Offset) * scale + Move) / k, so the steps are undone from the
        // outside in: times k, minus Move, over scale, minus Offset.
        return (mesh.mOffset.buffer![slot * 4 + corner].x * k - q.Move.x) / q.scale - q.Offset.x;
    }
}
