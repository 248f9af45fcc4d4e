using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

/// <summary>
/// Titles that leave (released between two levels, hidden while a re-sort empties the meshes) stop drawing: the UI
/// camera draws no title mesh for them, and once new titles come the meshes draw exactly their quads.
/// </summary>
[Collection("Engine")]
public class HudStaleTitleTests
{
    private const long Hero = 5001;

    private static async Task<HUDTitleInfo> Title(HudSceneWorld world, long id, Vector3 at, bool main)
    {
        HudSceneWorld.Target(id, at);
        var title = HUDTitleRender.Instance.RegisterTitle(id, 1.2f, main, null)!;
        title.Rebuild(2);
        await title.PushTitleCore("n" + id + " [4#" + HudSceneWorld.IconId + "]", (int)HUDTitleType.MonsterName, world.Font, 20, null, null, 0f);
        title.PushSliceSprite(HudSceneWorld.BarId, 40, 6, -20f, -8f, 1f);
        return title;
    }

    // The quads whose pixels the title meshes in the draw list draw.
    private static int DrawnQuads(HUDTitleRender render) =>
        new[] { render.m_StaticBatcher, render.m_DynamicBatcher }.SelectMany(b => b.m_MeshRender.DrawOrder())
            .Sum(m => m.DrawnSprites);

    private static int LiveQuads(HUDTitleRender render) =>
        render.m_HudTitles.Values.Where(t => t.m_bInitHUDMesh).Sum(t => t.m_aSprite.Count);

    private static int TitleDraws(HudSceneWorld world) =>
        world.Hud.Host.Recorder.Draws.Count(d => d.Camera == world.Ui.Name && d.Mesh == "hud_mesh");

    private static void Frames(HudSceneWorld world, int n)
    {
        for (var f = 0; f < n; f++)
        {
            world.Frame(0.25f);
        }
    }

    [Fact]
    public async Task TitlesReleasedWhileNoLevelCameraStandStopDrawingAndTheNextLevelsTitlesDrawOnce()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        await Title(world, Hero, new Vector3(0f, 0f, 8f), true);
        for (var i = 0; i < 6; i++)
        {
            await Title(world, 100 + i, new Vector3(i - 3f, 0f, 10f + i), false);
        }

        Frames(world, 12);
        Assert.True(TitleDraws(world) > 0);
        Assert.Equal(LiveQuads(render), DrawnQuads(render));

        // The level goes: its camera first, then every entity, the hero among them, leaves.
        world.Main.GameObject.SetActive(false);
        Assert.Null(GlobalContext.mainCamera);
        foreach (var id in render.m_HudTitles.Keys.ToArray())
        {
            render.ReleaseTitle(id);
        }

        Frames(world, 3);
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));
        Assert.Equal(0, TitleDraws(world));
        Assert.Equal(0, DrawnQuads(render));

        // The next level: its camera and the hero again, with the same id.
        world.Main.GameObject.SetActive(true);
        var hero = await Title(world, Hero, new Vector3(1f, 0f, 9f), true);
        Frames(world, 3);
        Assert.Single(render.m_HudTitles);
        Assert.Equal(hero.m_aSprite.Count, LiveQuads(render));
        Assert.Equal(LiveQuads(render), DrawnQuads(render));
        Assert.Equal(2, TitleDraws(world));
    }

    [Fact]
    public async Task TitlesHiddenWhenAReSortEmptiesTheMeshesStopDrawing()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        var near = await Title(world, 1, new Vector3(0f, 0f, 6f), false);
        var far = await Title(world, 2, new Vector3(1f, 0f, 12f), false);
        near.m_fDistToCamera = 6f;
        far.m_fDistToCamera = 12f;
        Frames(world, 3);
        var batcher = near.m_pBatcher!;
        Assert.Same(batcher, far.m_pBatcher);
        Assert.True(TitleDraws(world) > 0);

        // The scripts swap the distances and hide both titles in one frame: the re-sort rebuilds empty meshes.
        near.m_fDistToCamera = 20f;
        far.m_fDistToCamera = 1f;
        batcher.m_bNeedSort = true;
        near.ShowTitle(false);
        far.ShowTitle(false);
        Frames(world, 3);
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));
        Assert.Equal(0, TitleDraws(world));
    }
}
