using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class AtlasCarvingTests
{
    private static IntegerRectangle R(string text)
    {
        var a = text.Split(',').Select(int.Parse).ToArray();
        return new IntegerRectangle(a[0], a[1], a[2], a[3]);
    }

    private static string Free(UITexAtlas atlas) => string.Join(" ", atlas.FreeAreas.Select(r => $"{r.x},{r.y},{r.width},{r.height}"));

    /// <summary>An atlas of that size whose free list is as given; the sprite's rectangle counts y from the top.</summary>
    private static UITexAtlas Atlas(int width, int height, string free)
    {
        var atlas = new UITexAtlas { m_szAtlasName = "a" };
        atlas.SetSize(width, height);
        foreach (var f in free.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            atlas.AddFreeArea(R(f));
        }
        return atlas;
    }

    private static UISpriteInfo SpriteAt(int atlasHeight, IntegerRectangle packed) =>
        new() { name = "s", outer = new Rect(packed.x, atlasHeight - packed.top, packed.width, packed.height) };

    public static TheoryData<string, string, string, bool> CarveCases => new()
    {
        // Inside the whole-texture rectangle: a right piece and a low band (packing y from the bottom).
        { "0,0,128,128", "0,96,64,32", "64,96,64,32 0,0,128,96", true },
        // Equal to a free rectangle: that rectangle goes and nothing comes.
        { "10,10,20,20;0,0,128,128", "10,10,20,20", "0,0,128,128", true },
        // Inside a later free rectangle: split by the four-corner rule even though an earlier one crosses it.
        { "0,0,50,100;0,0,100,100", "40,10,20,20", "0,0,50,100 60,10,40,20 0,30,100,70 0,10,40,20 0,0,100,10", true },
        // Across two free rectangles: erased from each; the sprite keeps no area.
        { "0,0,50,100;50,0,50,100", "40,10,20,20", "0,30,50,70 0,0,50,10 0,10,40,20 50,30,50,70 50,0,50,10 60,10,40,20", false },
        // Zero width inside a free rectangle still splits it.
        { "0,0,100,100", "40,10,0,20", "40,10,60,20 0,30,100,70 0,10,40,20 0,0,100,10", true },
    };

    [Theory]
    [MemberData(nameof(CarveCases))]
    public void APlacedSpriteIsCutOutOfTheFreeSpace(string free, string packed, string freeAfter, bool keepsArea)
    {
        using var world = new HudWorld();
        var atlas = Atlas(128, 128, free);
        var sprite = SpriteAt(128, R(packed));

        atlas.AddExistSprite(sprite);

        Assert.Equal(freeAfter, Free(atlas));
        Assert.Equal(keepsArea ? packed : "none", sprite.useArea is { } u ? $"{u.x},{u.y},{u.width},{u.height}" : "none");
        Assert.Same(sprite, atlas.UsingRects["s"]);
    }

    public static TheoryData<string, string> EraseCases => new()
    {
        // Free rectangle F = (10,10,20,20): every cell of the relation table once.
        { "0,0,40,15", "10,15,20,15" },                                        // spans, low part
        { "0,15,40,5", "10,20,20,10 10,10,20,5" },                             // spans, inside
        { "0,25,40,20", "10,10,20,15" },                                       // spans, high part
        { "0,0,40,40", "" },                                                   // spans, spans: F is dropped whole
        { "5,5,10,10", "10,15,20,15 15,10,15,5" },                             // left part, low part
        { "5,15,10,5", "10,20,20,10 10,10,20,5 15,15,15,5" },                  // left part, inside
        { "5,25,10,10", "15,25,15,5 10,10,20,15" },                            // left part, high part
        { "5,0,10,40", "15,10,15,20" },                                        // left part, spans
        { "25,5,10,10", "10,15,20,15 10,10,15,5" },                            // right part, low part
        { "25,15,10,5", "10,20,20,10 10,10,20,5 10,15,15,5" },                 // right part, inside
        { "25,25,10,10", "10,10,20,15 10,25,15,5" },                           // right part, high part
        { "25,0,10,40", "10,10,15,20" },                                       // right part, spans
        { "15,5,10,10", "10,10,5,20 15,15,10,15 25,10,5,20" },                 // inside width, low part
        { "15,15,10,10", "" },                                                 // inside width, inside height: nothing
        { "15,25,10,10", "10,10,5,20 15,10,10,15 25,10,5,20" },                // inside width, high part
        { "15,0,10,40", "10,10,5,20 25,10,5,20" },                             // inside width, spans
    };

    [Theory]
    [MemberData(nameof(EraseCases))]
    public void EraseAreaAppendsEveryPieceOutsideTheErasedRectangle(string erase, string pieces)
    {
        using var world = new HudWorld();
        var atlas = Atlas(64, 64, string.Empty);

        atlas.EraseArea(R("10,10,20,20"), R(erase));

        Assert.Equal(pieces, Free(atlas));
    }

    [Fact]
    public void MergingTheFreeListJoinsNeighboursAndDropsEmptyRectangles()
    {
        using var world = new HudWorld();
        var atlas = Atlas(100, 100, "0,0,50,10;0,10,0,20;50,0,50,10;0,30,100,70");

        atlas.MergeFreeArea();

        Assert.Equal("0,0,100,10 0,30,100,70", Free(atlas));
    }

    [Fact]
    public void ContainsCountsEdgesAndIntersectNeedsAnOverlapOfArea()
    {
        var free = R("0,0,10,10");
        Assert.True(UITexAtlas.Contains(free, R("0,0,10,10")));
        Assert.False(UITexAtlas.Contains(free, R("1,0,10,10")));
        Assert.True(UITexAtlas.Intersect(free, R("9,9,5,5")));
        Assert.False(UITexAtlas.Intersect(free, R("10,0,5,5")));
    }
}
