/*
 * Checks the atlas that DynamicAtlasMgr fills at run time: where textures land, how users are
 * counted and when a page is added. SetTexture stores a texture under a name, isExistsTexture and
 * GetDynamicSprite look it up and count a user, and ReleaseTexture takes one off. The order of
 * these calls therefore decides when space comes back, even for calls that look like plain
 * queries.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class DynamicAtlasTests
{
    private static string Free(DynamicAtlasPage page) => string.Join(" ", page.freeAreasList.Select(r => $"{r.x},{r.y},{r.width},{r.height}"));

    [Fact]
    public void TheFirstTextureGoesToTheOriginAndItsGapIsCutFromTheFreeSpace()
    {
        using var host = new HeadlessHost();
        var mgr = DynamicAtlasMgr.Instance;
        var red = HudWorld.Solid(100, 50, new Color32(255, 0, 0, 255));

        mgr.SetTexture(red, "icon");

        var page = mgr.atlas!.pages[0];
        Assert.Equal("DynamicAtlas-1024*1024-0", page.texture.Name);
        // A gap of 4 follows the texture on both axes: 50+4 is 54, leaving 970, and 100+4 is 104,
        // leaving 920. The two areas overlap beyond (104,54), unlike the separate strips of
        // UITexAtlas.
        Assert.Equal("0,54,1024,970 104,0,920,1024", Free(page));
        Assert.Equal(new Color(1, 0, 0, 1), page.texture.GetPixel(99, 49));
        Assert.Equal(new Color(0, 0, 0, 0), page.texture.GetPixel(100, 50));

        // A second texture under the same name is ignored.
        mgr.SetTexture(HudWorld.Solid(100, 50, new Color32(0, 255, 0, 255)), "icon");
        Assert.Equal(new Color(1, 0, 0, 1), page.texture.GetPixel(0, 0));

        Assert.True(mgr.isExistsTexture("icon"));
        var sprite = mgr.GetDynamicSprite("icon")!;
        Assert.Equal(new Rect(0, 0, 100, 50), sprite.Rect);
        Assert.Same(page.texture, sprite.Texture);
        Assert.Null(mgr.GetDynamicSprite("none"));
    }

    [Fact]
    public void TwoUsersReleaseTheSpaceExactlyAsTakenAndAReusedRecordStartsAfresh()
    {
        using var host = new HeadlessHost();
        var mgr = DynamicAtlasMgr.Instance;
        mgr.SetTexture(HudWorld.Solid(100, 50, new Color32(255, 0, 0, 255)), "a");
        Assert.True(mgr.isExistsTexture("a"));
        mgr.GetDynamicSprite("a");

        mgr.ReleaseTexture("a");
        // This check adds a user itself. The count goes 1 and 2 with the two lookups above, 1
        // after the release, 2 here, then 1 and 0, so the third release frees the space.
        Assert.True(mgr.isExistsTexture("a"));
        mgr.ReleaseTexture("a");
        mgr.ReleaseTexture("a");
        Assert.False(mgr.isExistsTexture("a"));
        // Given back as its area without the gap, not merged with its neighbours; the texels stay.
        Assert.Equal("0,54,1024,970 104,0,920,1024 0,0,100,50", Free(mgr.atlas!.pages[0]));

        // Released without a user, the record went back to the pool below zero; reused, it counts from zero again.
        mgr.SetTexture(HudWorld.Solid(10, 10, new Color32(0, 0, 255, 255)), "b");
        mgr.ReleaseTexture("b");
        mgr.SetTexture(HudWorld.Solid(10, 10, new Color32(0, 0, 255, 255)), "c");
        mgr.isExistsTexture("c");
        // Two lookups and one release leave 1 when counting starts at zero. Had the pooled record
        // kept its -1 from "b", the count would be 0 and "c" would be gone.
        mgr.isExistsTexture("c");
        mgr.ReleaseTexture("c");
        Assert.True(mgr.isExistsTexture("c"));
    }

    [Fact]
    public void ATextureLargerThanAPageIsRefusedAndAFullPageOpensANewOne()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var mgr = DynamicAtlasMgr.Instance;

        mgr.SetTexture(HudWorld.Solid(1100, 10, new Color32(1, 1, 1, 255)), "huge");
        Assert.False(mgr.isExistsTexture("huge"));
        Assert.Single(mgr.atlas!.pages);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("To Large Texture for atlas", StringComparison.Ordinal));

        mgr.SetTexture(HudWorld.Solid(1000, 1000, new Color32(1, 1, 1, 255)), "big1");
        // The first big texture leaves strips only 20 wide, 1024-1000-4, so the second has to go
        // to a new page.
        mgr.SetTexture(HudWorld.Solid(1000, 1000, new Color32(2, 2, 2, 255)), "big2");
        Assert.Equal(2, mgr.atlas.pages.Count);
        Assert.True(log.Has("No Free Area----Create New Page"));
        Assert.Same(mgr.atlas.pages[1].texture, mgr.GetDynamicSprite("big2")!.Texture);
    }

    [Fact]
    public void FreeRectanglesInsideOthersAreDropped()
    {
        using var host = new HeadlessHost();
        var atlas = new DynamicAtlas();
        var areas = new List<IntegerRectangle> { new(0, 0, 10, 10), new(2, 2, 5, 5), new(0, 0, 10, 10), new(20, 0, 5, 5) };

        // Filters the list in place. Of two equal rectangles, each inside the other, one must
        // survive.
        atlas.FilterSelfSubAreas(areas);

        Assert.Equal(["0,0,10,10", "20,0,5,5"], areas.Select(r => $"{r.x},{r.y},{r.width},{r.height}"));
    }
}
