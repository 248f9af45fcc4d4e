/*
 * Writes small atlas indexes, reads them back through CAtlasMng and checks the maps, ids and free
 * areas that come out. Sample builds the usual index, WriteBinary and WriteText turn a manager
 * into bytes, and Describe flattens both maps to text so that two managers compare in one
 * assertion. Reading mostly goes into the HudWorld's manager, which must not hold an atlas yet,
 * because ReadData leaves such a manager as it is. Other tests write records by hand or spoil good
 * bytes to pin down old versions, oversized counts and damage.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class AtlasIndexTests
{
    /// <summary>Two 128 x 128 atlases ("ui" id 1, "icons" id 2) and three sprites, as an offline packer leaves them.</summary>
    internal static CAtlasMng Sample()
    {
        var mng = new TestManager();
        mng.m_TexAtlas["ui"] = new UITexAtlas { m_szAtlasName = "ui", m_szTexName = "ui_tex", m_nAtlasID = 1, m_nTexWidth = 128, m_nTexHeight = 128 };
        mng.m_TexAtlas["icons"] = new UITexAtlas { m_szAtlasName = "icons", m_nAtlasID = 2, m_nTexWidth = 128, m_nTexHeight = 64, m_Coordinates = Coordinates.TexCoords, m_PixelSize = 2 };
        Add(mng, "bar", "ui", 1, new Rect(0, 0, 64, 32), new Rect(4, 4, 56, 24));
        Add(mng, "frame", "ui", 2, new Rect(64, 0, 64, 64), new Rect(8, 8, 48, 48));
        Add(mng, "star", "icons", 3, new Rect(0, 0, 32, 32), new Rect(0, 0, 32, 32));
        // The padding and the rotation set this sprite apart from the other two, so a field lost
        // on the way through the file shows in Describe.
        mng.m_AllSprite["star"].paddingLeft = 1.5f;
        mng.m_AllSprite["star"].rotated = true;
        return mng;
    }

    /// <summary>
    /// The atlas must be in m_TexAtlas before its sprites are added, since the sprite's atlas id is
    /// looked up there.
    /// </summary>
    private static void Add(CAtlasMng mng, string name, string atlas, int id, Rect outer, Rect inner) =>
        mng.m_AllSprite[name] = new UISpriteInfo { name = name, m_szAtlasName = atlas, m_nNameID = id, m_nAtlasID = mng.m_TexAtlas[atlas].m_nAtlasID, outer = outer, inner = inner };

    private sealed class TestManager : CAtlasMng
    {
    }

    internal static byte[] WriteBinary(CAtlasMng mng)
    {
        var ar = new CSerialize(SerializeType.write);
        mng.Serialize(ar);
        // The buffer can be longer than what was written. An unsliced tail would count as trailing
        // bytes, which ReadData treats as damage.
        return ar.GetBuffer()[..ar.GetBufferSize()];
    }

    private static byte[] WriteText(CAtlasMng mng)
    {
        var ar = new SerializeText(SerializeType.write);
        mng.SerializeToTxt(ar);
        return ar.GetBuffer()[..ar.GetBufferSize()];
    }

    /// <summary>
    /// Lists the entries in map order, so equal texts mean the same order as well as the same
    /// values.
    /// </summary>
    private static string Describe(CAtlasMng mng) => string.Join("\n",
        mng.m_AllSprite.Select(p => $"{p.Key}={p.Value.name} {p.Value.outer} {p.Value.inner} {p.Value.rotated} {p.Value.paddingLeft} {p.Value.m_szAtlasName} {p.Value.m_nNameID} {p.Value.m_nAtlasID}")
            .Concat(mng.m_TexAtlas.Select(p => $"{p.Key}={p.Value.m_szAtlasName} {p.Value.m_szTexName} {p.Value.m_Coordinates} {p.Value.m_PixelSize} {p.Value.m_nTexWidth}x{p.Value.m_nTexHeight} {p.Value.m_nAtlasID}")));

    [Fact]
    public void WritingAndReadingBackGivesEqualMapsInBothForms()
    {
        using var world = new HudWorld();
        var source = Sample();
        var binary = WriteBinary(source);
        Assert.Equal(CAtlasMng.IndexVersion, binary[0]);

        var fromBinary = world.Mng;
        fromBinary.ReadData(binary);
        Assert.True(fromBinary.Inited);
        Assert.Equal(Describe(source), Describe(fromBinary));
        // The lookup by id and the map by name must give the same object, not two equal ones, or a
        // change through one would not be seen through the other.
        Assert.Same(fromBinary.m_AllSprite["frame"], fromBinary.GetSpriteByID(2));
        Assert.Same(fromBinary.m_TexAtlas["icons"], fromBinary.GetAtlasByID(2));

        var text = new SerializeText(SerializeType.read, WriteText(source), WriteText(source).Length);
        var fromText = new CAtlasMng();
        fromText.SerializeToTxt(text);
        Assert.Equal(Describe(source), Describe(fromText));
        Assert.Contains("AllSprite", System.Text.Encoding.UTF8.GetString(WriteText(source)));
    }

    [Fact]
    public void ReadingCarvesEachAtlasAroundItsSprites()
    {
        using var world = new HudWorld();
        world.Mng.ReadData(WriteBinary(Sample()));

        // Packing counts y from the bottom, so "bar" is 0,96,64,32 and leaves 64,96,64,32 and
        // 0,0,128,96. "frame" is 64,64,64,64: it covers the first piece whole and leaves
        // 0,0,128,64 and 0,64,64,32 of the second.
        var ui = world.Mng.GetAltas("ui")!;
        // "bar" (0,0,64,32 from the top) splits the whole texture; "frame" (64,0,64,64) then crosses two pieces and is erased from both.
        Assert.Equal(["0,0,128,64", "0,64,64,32"], ui.FreeAreas.Select(r => $"{r.x},{r.y},{r.width},{r.height}"));
        Assert.NotNull(ui.UsingRects["bar"].useArea);
        Assert.Null(ui.UsingRects["frame"].useArea);
        Assert.Equal(2, ui.UsingRects.Count);
        Assert.Equal(1f / 128f, ui.m_fUVXDiv);
    }

    [Fact]
    public void IdsMissingOrTakenAreGivenTheFreeSlotsInMapOrder()
    {
        using var world = new HudWorld();
        var mng = Sample();
        mng.m_TexAtlas["icons"].m_nAtlasID = 1;               // taken by "ui"
        mng.m_AllSprite["bar"].m_nNameID = 0;                  // none
        mng.m_AllSprite["frame"].m_nNameID = 50;               // beyond the number of sprites + 1
        mng.m_AllSprite["star"].m_szAtlasName = "missing";

        var read = world.Mng;
        read.ReadData(WriteBinary(mng));

        // With two atlases and id 1 kept by "ui", "icons" gets the free 2. "star" keeps its valid
        // 3, so slots 1 and 2 go to "bar" and "frame" in map order.
        Assert.Equal(2, read.m_TexAtlas["icons"].m_nAtlasID);
        Assert.Equal(3, read.m_AllSprite["star"].m_nNameID);
        Assert.Equal((1, 2), (read.m_AllSprite["bar"].m_nNameID, read.m_AllSprite["frame"].m_nNameID));
        // An atlas name that is not in the index gives atlas id 0, although the record was written
        // with 2.
        Assert.Equal(0, read.m_AllSprite["star"].m_nAtlasID);
        Assert.Equal(1, read.GetSpriteAtlasID("bar"));
    }

    [Fact]
    public void AVersionZeroFileCarriesNoIdsAndEveryRecordIsNumberedInMapOrder()
    {
        using var world = new HudWorld();
        var source = Sample();
        var ar = new CSerialize(SerializeType.write);
        // The leading byte tells the reader the version, while SetVersion makes the records
        // themselves leave out their ids. The sprite count follows at once, as this version has no
        // save count in between.
        ar.Write((byte)0);
        ar.SetVersion(0);
        ar.Write(source.m_AllSprite.Count);
        foreach (var (key, sprite) in source.m_AllSprite)
        {
            ar.Write(key);
            sprite.Serailize(ar);
        }
        ar.Write(source.m_TexAtlas.Count);
        // Written in reverse, so "icons" is read first and gets 1 where Sample had 2. That shows
        // the ids come from the order in the file, and "bar", which lies in "ui", follows to atlas
        // 2.
        foreach (var (key, atlas) in source.m_TexAtlas.Reverse())
        {
            ar.Write(key);
            atlas.Serailize(ar);
        }

        world.Mng.ReadData(ar.GetBuffer()[..ar.GetBufferSize()]);

        Assert.Equal((1, 2), (world.Mng.m_TexAtlas["icons"].m_nAtlasID, world.Mng.m_TexAtlas["ui"].m_nAtlasID));
        Assert.Equal([1, 2, 3], world.Mng.m_AllSprite.Values.Select(s => s.m_nNameID));
        Assert.Equal(2, world.Mng.m_AllSprite["bar"].m_nAtlasID);
    }

    [Fact]
    public void AnOversizedSpriteCountReadsAsAnEmptyMapAndTheAtlasesFollowIt()
    {
        using var world = new HudWorld();
        var ar = new CSerialize(SerializeType.write);
        ar.Write(CAtlasMng.IndexVersion);
        ar.Write(0);
        // No sprite records follow this count. The reader takes it as zero sprites and goes
        // straight on to the atlas count. The 1 << 20 of the damaged index below is still accepted
        // as a count and fails for want of data, so the limit lies between the two.
        ar.Write(2_000_000);
        ar.Write(1);
        ar.Write("ui");
        ar.SetVersion(CAtlasMng.IndexVersion);
        new UITexAtlas { m_szAtlasName = "ui", m_nAtlasID = 1, m_nTexWidth = 8, m_nTexHeight = 8 }.Serailize(ar);

        world.Mng.ReadData(ar.GetBuffer()[..ar.GetBufferSize()]);

        Assert.Empty(world.Mng.m_AllSprite);
        Assert.Equal(8, world.Mng.GetAtlasByID(1)!.texWidth);
    }

    [Fact]
    public void TheIndexIsNotReadOverARegisteredAtlasNorWithoutBytes()
    {
        using var world = new HudWorld();
        world.Mng.ReadData(null);
        Assert.False(world.Mng.Inited);

        // One atlas made at run time is enough for a good index to be passed over, with no sprite
        // taken from it.
        world.Mng.CreateAtlas();
        world.Mng.ReadData(WriteBinary(Sample()));
        Assert.False(world.Mng.Inited);
        Assert.Equal(0, world.Mng.GetAllSpriteNumb());
    }

    /// <summary>
    /// These names pick an arm of the switch in the test. "trailing" is the default arm, so a name
    /// added here without an arm of its own would only repeat that case.
    /// </summary>
    public static TheoryData<string> DamagedIndexes => new() { "empty", "cut", "huge count", "trailing" };

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void ADamagedIndexIsLoggedLeavesNoSpritesAndIsNotMarkedLoaded(string damage)
    {
        using var world = new HudWorld();
        using var log = new LogCapture();
        var good = WriteBinary(Sample());
        var bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "cut" => good[..(good.Length / 2)],
            // The version, the save count, then a count of 2^20 sprites in a 3 KB file.
            "huge count" => new byte[] { CAtlasMng.IndexVersion, 0, 0, 0, 0, 0, 0, 0x10, 0 }.Concat(new byte[3000]).ToArray(),
            _ => good.Concat(new byte[] { 1, 2, 3 }).ToArray(),
        };
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        world.Mng.ReadData(bytes);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1);
        // 8 << 20 bytes is what 1 << 20 references of eight bytes take, so a table allocated from
        // the claimed count before its records are read would break this bound.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8L << 20);
        Assert.False(world.Mng.Inited);
        Assert.Equal(0, world.Mng.GetAllSpriteNumb());
        Assert.Contains(log.Lines, l => l.Text.StartsWith("the atlas index assets_all.bytes is damaged", StringComparison.Ordinal));

        // A good index read afterwards still loads.
        world.Mng.ReadData(good);
        // Damage must leave nothing behind that blocks a later read, such as a registered atlas.
        Assert.True(world.Mng.Inited);
        Assert.Equal(3, world.Mng.GetAllSpriteNumb());
    }

    [Fact]
    public void LoadingTheIndexAssetReadsItOnceAndAMissingAssetIsAskedForAgain()
    {
        using var world = new HudWorld();
        var path = CAtlasMng.atlasPath + CAtlasMng.IndexFileName;

        // No asset has been put yet, so this load ends without an index and leaves Inited false,
        // which lets the next call ask again.
        Assert.True(world.Run(() => world.Mng.LoadAltasData()));
        Assert.False(world.Mng.Inited);

        world.Loader.Put(path, new TextAsset("assets_all", WriteBinary(Sample())));
        world.Run(() => world.Mng.LoadAltasData());
        world.Run(() => world.Mng.LoadAltasData());

        Assert.True(world.Mng.Inited);
        Assert.Equal(3, world.Mng.GetAllSpriteNumb());
        // One request for the missing asset and one for the load that succeeded. The third call
        // finds the index read and asks for nothing.
        Assert.Equal(2, world.Loader.Requests[path]);
        Assert.Contains(path, world.Loader.Released);
    }
}
