/*
 * Checks how UITexAtlas hands out, splits, merges and frees rectangles, and how sprite pixels
 * reach its textures. The first tests use a bare atlas with a hand-made free list and compare that
 * list as text. The later ones pack sprites with AddSprite and look at the areas, the manager's
 * lookups and the recorded blits. Those blits are read from the end of world.Blits, so the checks
 * depend on nothing else being drawn in between.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because a test below changes the static CAtlasMng.CopyTexture.
/// </summary>
[Collection("Engine")]
public class AtlasPackingTests
{
    /// <summary>
    /// Without rectangles, Clear makes the whole atlas one free area, as the first insert case
    /// shows. With rectangles Clear is skipped, so the free list holds just those, in the order
    /// given.
    /// </summary>
    private static UITexAtlas Atlas(int width, int height, params (int X, int Y, int W, int H)[] free)
    {
        var atlas = new UITexAtlas();
        atlas.SetSize(width, height);
        if (free.Length == 0)
        {
            atlas.Clear();
        }
        foreach (var f in free)
        {
            atlas.AddFreeArea(new IntegerRectangle(f.X, f.Y, f.W, f.H));
        }
        return atlas;
    }

    /// <summary>
    /// Keeps the list order unsorted, so an expected string also pins where a new or returned area
    /// lands.
    /// </summary>
    private static string Free(UITexAtlas atlas) => string.Join(" ", atlas.FreeAreas.Select(r => $"({r.x},{r.y},{r.width},{r.height})"));

    private static string Text(IntegerRectangle? r) => r is null ? "none" : $"({r.x},{r.y},{r.width},{r.height})";

    /// <summary>
    /// A row holds the free list before, as x,y,w,h groups split by semicolons, the size asked for,
    /// the area returned and the free list after. The used rectangle leaves the list; its rest is
    /// added as a right strip as high as the block, then an upper strip of full width. For 100x50
    /// in (0,10,300,300) these are (100,10,200,50), from 300-100, and (0,60,300,250), from 10+50
    /// and 300-50.
    /// </summary>
    public static TheoryData<string, int, int, string, string> InsertCases => new()
    {
        // An empty atlas: the block at the origin, the rest to its right and above it.
        { "", 100, 50, "(0,0,100,50)", "(100,0,924,50) (0,50,1024,974)" },
        // Exactly the size of a free rectangle: taken whole, nothing new.
        { "0,0,100,50", 100, 50, "(0,0,100,50)", "" },
        // First fit in list order: the small first rectangle is passed over.
        { "0,0,10,10;0,10,300,300", 100, 50, "(0,10,100,50)", "(0,0,10,10) (100,10,200,50) (0,60,300,250)" },
        // As wide as the atlas: any rectangle high enough takes it, exact in width, at the rectangle's own width.
        { "0,0,300,80", 1024, 80, "(0,0,300,80)", "" },
        { "0,0,300,200", 1024, 80, "(0,0,300,80)", "(0,80,300,120)" },
        // Larger than the atlas in one dimension: none, whatever the free list holds.
        { "0,0,1024,1024", 1025, 10, "none", "(0,0,1024,1024)" },
        { "0,0,1024,1024", 10, 2000, "none", "(0,0,1024,1024)" },
        // No rectangle is big enough.
        { "0,0,50,50", 60, 10, "none", "(0,0,50,50)" },
    };

    [Theory]
    [MemberData(nameof(InsertCases))]
    public void InsertAreaTakesTheFirstFittingRectangleAndSplitsIt(string free, int width, int height, string expected, string freeAfter)
    {
        using var world = new HudWorld();
        // The empty string needs its own branch: splitting it still yields one empty piece, on
        // which int.Parse would throw.
        var rects = free.Length == 0 ? [] : free.Split(';').Select(f => f.Split(',').Select(int.Parse).ToArray()).Select(a => (a[0], a[1], a[2], a[3])).ToArray();
        var atlas = Atlas(1024, 1024, rects);

        Assert.Equal(expected, Text(atlas.InsertArea(width, height)));
        Assert.Equal(freeAfter, Free(atlas));
    }

    [Fact]
    public void GivingBackARectangleMergesEveryNeighbourSharingAnEdge()
    {
        using var world = new HudWorld();
        // The area returned below shares an edge with (10,0,5,20) alone. Their union (10,0,10,20)
        // then matches the full edge of (0,0,10,20), so the atlas becomes whole only if merging
        // carries on with the union.
        var atlas = Atlas(20, 20, (0, 0, 10, 20), (10, 0, 5, 20));

        Assert.True(atlas.MergeArea(new IntegerRectangle(15, 0, 5, 20)));
        Assert.Equal("(0,0,20,20)", Free(atlas));

        // Touching at a corner or along part of an edge is no merge.
        var apart = Atlas(20, 20, (0, 0, 10, 10));
        Assert.False(apart.MergeArea(new IntegerRectangle(10, 10, 10, 10)));
        // Covers 5 of the 10 texels of the neighbour's edge at x=10. False means nothing merged,
        // yet the area still joins the end of the list.
        Assert.False(apart.MergeArea(new IntegerRectangle(10, 0, 10, 5)));
        Assert.Equal("(0,0,10,10) (10,10,10,10) (10,0,10,5)", Free(apart));
        Assert.False(apart.MergeArea(null));
    }

    [Fact]
    public void APackedSpriteIsRegisteredHalfATexelInsideItsArea()
    {
        using var world = new HudWorld();
        var atlas = world.Mng.CreateAtlas();
        var sprite = atlas.AddSprite(null, "icon", HudWorld.Solid(100, 50, new Color32(255, 0, 0, 255)))!;

        Assert.Equal("(0,0,100,50)", Text(sprite.useArea));
        // The y value counts from the opposite side to useArea: 1024-0-50 is 974, plus half a
        // texel. Losing half a texel on every side turns 100x50 into 99x49.
        Assert.Equal(new Rect(0.5f, 974.5f, 99f, 49f), sprite.outer);
        Assert.False(sprite.m_bStatic);
        Assert.Equal(1, sprite.m_nNameID);
        Assert.Same(sprite, world.Mng.GetSpriteByID(1));
        Assert.Same(sprite, atlas.UsingRects["icon"]);
        Assert.Equal("(100,0,924,50) (0,50,1024,974)", Free(atlas));

        // Loaded: drawn straight into the main render texture at the area, in fractions of the atlas.
        var blit = world.Blits[^1];
        Assert.Equal(atlas.mainRenderTexture!.Name, blit.Target);
        Assert.Equal(CAtlasMng.BlitShaderName, blit.Material);
        Assert.Equal(new Vector4(0f, 0f, 100f / 1024f, 50f / 1024f), blit.Vectors![CAtlasMng.DrawRectName]);
    }

    [Fact]
    public void OnTheCopyPathASpriteSheetsPixelsAreCopiedIntoThePlainAtlasTexture()
    {
        using var world = new HudWorld();
        _ = world.Mng;
        CAtlasMng.CopyTexture = true;
        var sheet = HudWorld.Solid(40, 20, new Color32(0, 0, 255, 255), "sheet");
        sheet.SetPixel(20, 5, new Color(1, 0, 0, 1));
        var icon = Sprite.Create(sheet, new Rect(20, 5, 10, 8), new Vector2(0.5f, 0.5f));

        var atlas = world.Mng.CreateAtlas();
        // The 30x30 pad leaves the strip (30,0,994,30) free, and the icon takes its start. Sheet
        // texel (20,5) must then appear at (30,0), and the block's last texel, (29,12), at (39,7).
        var first = atlas.AddSprite(null, "pad", HudWorld.Solid(30, 30, new Color32(0, 255, 0, 255)))!;
        var sprite = atlas.AddSprite(icon, "icon", null)!;

        var texture = Assert.IsType<Texture2D>(atlas.mainTexture);
        Assert.Null(atlas.mainRenderTexture);
        Assert.Equal("30,0,10,8", $"{sprite.useArea!.x},{sprite.useArea.y},{sprite.useArea.width},{sprite.useArea.height}");
        // The sprite's own block of the sheet, not the sheet's origin: its lower-left texel is the red one.
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(30, 0));
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(39, 7));
        Assert.Equal(new Color(0, 0, 0, 0), texture.GetPixel(40, 0));
        Assert.Equal(new Color(0, 1, 0, 1), texture.GetPixel(first.useArea!.x, first.useArea.y));
    }

    [Fact]
    public void ANewRenderTextureTakesTheOldPixelsIntoItsUpperLeftQuarter()
    {
        using var world = new HudWorld();
        var atlas = world.Mng.CreateAtlas();
        var old = atlas.mainRenderTexture!;
        atlas.SetSize(2048, 2048);

        atlas.RecreateRenderTexture();

        Assert.NotSame(old, atlas.mainRenderTexture);
        Assert.Same(atlas.mainRenderTexture, atlas.mainTexture);
        Assert.Equal(2048, atlas.mainRenderTexture!.Width);
        // The old pixels travel through subRenderTexture, filling it first and being drawn from
        // there second. The draw rectangle gives two corners as fractions: 1024/2048 is 0.5, so
        // (0,0.5,0.5,1) spans x from 0 to 0.5 and y from 0.5 to 1.
        var tail = world.Blits.TakeLast(2).ToArray();
        Assert.Equal((old.Name, atlas.subRenderTexture!.Name), (tail[0].Source, tail[0].Target));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), tail[0].Vectors![CAtlasMng.DrawRectName]);
        Assert.Equal(atlas.subRenderTexture.Name, tail[1].Source);
        Assert.Equal(new Vector4(0f, 0.5f, 0.5f, 1f), tail[1].Vectors![CAtlasMng.DrawRectName]);
    }

    [Fact]
    public void ASpriteWithoutUsersIsFreedOnlyAfterThirtySecondsAndAStaticOneNever()
    {
        using var world = new HudWorld();
        var atlas = world.Mng.CreateAtlas();
        var packed = atlas.AddSprite(null, "packed", HudWorld.Solid(64, 64, new Color32(1, 2, 3, 255)))!;
        var pinned = atlas.AddSprite(null, "pinned", HudWorld.Solid(64, 64, new Color32(1, 2, 3, 255)))!;
        pinned.m_bStatic = true;
        // RemoveSprite takes away the packed sprite's single user. The pinned sprite has none from
        // the start, so m_bStatic is what keeps it.
        packed.m_nRef = 1;
        pinned.m_nRef = 0;
        atlas.RemoveSprite(packed);
        var all = new List<UISpriteInfo> { packed, pinned };

        world.Seconds(29);
        atlas.ReleaseSprite(all);
        Assert.True(world.Mng.FindSpriteByName("packed"));

        world.Seconds(2);
        atlas.ReleaseSprite(all);
        Assert.False(world.Mng.FindSpriteByName("packed"));
        Assert.Null(world.Mng.GetSpriteByID(packed.m_nNameID));
        Assert.False(atlas.UsingRects.ContainsKey("packed"));
        Assert.True(world.Mng.FindSpriteByName("pinned"));
        // The area is free again, at the end of the list: nothing free shares a whole edge with it.
        Assert.Equal("(0,64,1024,960) (128,0,896,64) (0,0,64,64)", Free(atlas));
    }

    [Fact]
    public void ASpritePackedWhileItsAtlasLoadsWaitsInTheHoldingTextureUntilTheAtlasIsDrawn()
    {
        using var world = new HudWorld();
        var atlas = new UITexAtlas { m_szAtlasName = "prebuilt", m_nAtlasID = 1 };
        atlas.SetSize(256, 256);
        atlas.Clear();
        world.Mng.m_AtlasPtr.GrowSet(0, atlas);

        var sprite = atlas.AddSprite(null, "early", HudWorld.Solid(32, 16, new Color32(0, 255, 0, 255)))!;
        // Read before Blit, which empties this list once the waiting sprite has been copied.
        var waiting = atlas.subBlitParam![0];
        Assert.Equal(new Vector4(0f, 0f, 32f / 256f, 16f / 256f), waiting);
        Assert.Equal(atlas.subRenderTexture!.Name, world.Blits[^1].Target);
        Assert.DoesNotContain(world.Blits, b => b.Target == atlas.mainRenderTexture!.Name);

        atlas.Blit(HudWorld.Solid(256, 128, new Color32(9, 9, 9, 255), "sheet"));

        // The texture first, one to one in the upper-left corner, then the waiting sprite copied at its rectangle.
        var tail = world.Blits.TakeLast(2).ToArray();
        Assert.Equal(("sheet", atlas.mainRenderTexture!.Name), (tail[0].Source, tail[0].Target));
        Assert.Equal(new Vector4(0f, 0.5f, 1f, 1f), tail[0].Vectors![CAtlasMng.DrawRectName]);
        Assert.Equal((atlas.subRenderTexture.Name, CAtlasMng.BlitRectShaderName), (tail[1].Source, tail[1].Material));
        Assert.Equal(waiting, tail[1].Vectors![CAtlasMng.DrawRectName]);
        Assert.Empty(atlas.subBlitParam);
        Assert.Equal(new Rect(0.5f, 240.5f, 31f, 15f), sprite.outer);
    }
}
