/*
 * Exercises the ways a sprite enters CAtlasMng and gets its id. Names are looked up among the
 * registered sprites first; otherwise the picture is loaded through the fake loader and either
 * packed into an atlas with free space or registered with its whole sheet as the atlas. The script
 * entry points wrap the same lookups and report through callbacks. Lookups are asynchronous and
 * tied to the main thread, so tests start them with Run or MainThread.Post and step the host until
 * they finish.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using static Kelvarn.Client.Tests.Hud.SpriteGifTests;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class SpriteIntakeTests
{
    private const string Icons = "UI/Icons/icons.png";

    /// <summary>
    /// Lays the icons out in one row, icon i starting at x = i * size, so three icons of 16 make a
    /// sheet of 48 by 16.
    /// </summary>
    private static Texture2D Sheet(HudWorld world, string path, int count, int size = 16)
    {
        var texture = HudWorld.Solid(size * count, size, new Color32(200, 100, 50, 255), "sheet");
        world.Loader.PutSheet(path, Enumerable.Range(0, count).Select(i => SpriteNamed(texture, "icon" + i, new Rect(i * size, 0, size, size))).ToArray());
        return texture;
    }

    private sealed class IdTable : ISpriteIdTable
    {
        public Dictionary<string, int> Ids { get; } = new();

        /// <summary>
        /// Setting a path again overwrites its id, so the table keeps the last one reported.
        /// </summary>
        public void SetId(string path, int id) => Ids[path] = id;
    }

    [Fact]
    public void APackedNameLookedUpTwiceAtOnceIsRegisteredOnceWithOneUser()
    {
        using var world = new HudWorld();
        Sheet(world, Icons, 2);
        // Holding the loader keeps both requests open, so both lookups find the name unregistered
        // before either can register it.
        world.Loader.Hold = true;
        int? first = null, second = null;
        MainThread.Post(async () => first = await world.Mng.NameToID("icon1", Icons));
        MainThread.Post(async () => second = await world.Mng.NameToID("icon1", Icons));
        world.Host.Step(0.02f);
        // The two loads are not merged, so the duplicate has to be caught after loading, when the
        // second lookup finds the sprite already there.
        Assert.Equal(2, world.Loader.Waiting);
        world.Loader.Finish();
        world.Host.RunUntil(() => first.HasValue && second.HasValue, 20, 0.02f);

        Assert.Equal(first, second);
        var record = world.Mng.GetSpriteByID(first!.Value)!;
        // One user, not two: the lookup that finishes second must take the existing id without
        // counting itself.
        Assert.Equal(1, record.m_nRef);
        Assert.Equal("dynamicAtlas_1", record.m_szAtlasName);
        Assert.Equal(1, world.Mng.GetAllSpriteNumb());
        // Later lookups find it registered and add no user.
        Assert.Equal(first.Value, world.Run(() => world.Mng.NameToID("icon1", Icons)));
        Assert.Equal(1, record.m_nRef);
    }

    [Fact]
    public void AMissingPackedSpriteWarnsAndGivesZero()
    {
        using var world = new HudWorld();
        using var log = new LogCapture();
        // Three ways to get 0: a sheet that cannot be loaded, an empty name and an empty path. The
        // warning checked below names the path and sprite of the first.
        Assert.Equal(0, world.Run(() => world.Mng.NameToID("nothing", Icons)));
        Assert.Equal(0, world.Run(() => world.Mng.NameToID("", Icons)));
        Assert.Equal(0, world.Run(() => world.Mng.NameToIdByOne("x", "")));
        Assert.True(log.Has("AtlasMng can not load sprite at path:" + Icons + " by nothing"));
    }

    /// <summary>
    /// A new atlas is added before the packing fails and is not taken back, so two failed attempts
    /// leave two atlases behind.
    /// </summary>
    [Fact]
    public void ASpriteTallerThanARuntimeAtlasMakesANewAtlasOnEveryAttemptAndGivesZero()
    {
        using var world = new HudWorld();
        world.Loader.Put("UI/Tall.png", HudWorld.Solid(8, 1100, new Color32(1, 1, 1, 255)));

        Assert.Equal(0, world.Run(() => world.Mng.NameToIdByOne("tall", "UI/Tall.png")));
        Assert.Equal(0, world.Run(() => world.Mng.NameToIdByOne("tall", "UI/Tall.png")));
        Assert.Equal(2, world.Mng.GetAllAtlasNumb());
    }

    [Fact]
    public void AWholeTextureIsPackedAndThePrebuiltAtlasesFreeSpaceIsUsedFirst()
    {
        using var world = new HudWorld();
        // This second manager only serves to write an index in binary form, which the world's
        // manager then reads.
        var source = new CAtlasMng();
        for (var i = 1; i <= 12; i++)
        {
            source.m_TexAtlas["p" + i] = new UITexAtlas { m_szAtlasName = "p" + i, m_nAtlasID = i, m_nTexWidth = 16, m_nTexHeight = 16 };
        }
        // The other eleven atlases are 16 by 16, too small for the 20 by 20 picture, so the search
        // has to get as far as p12.
        source.m_TexAtlas["p12"].SetSize(128, 128);
        world.Mng.ReadData(AtlasIndexTests.WriteBinary(source));
        world.Loader.Put("UI/Small.png", HudWorld.Solid(20, 20, new Color32(1, 1, 1, 255)));
        world.Loader.Put("UI/Big.png", HudWorld.Solid(200, 20, new Color32(1, 1, 1, 255)));

        var small = world.Run(() => world.Mng.NameToIdByOne("small", "UI/Small.png"));
        Assert.Equal(12, world.Mng.GetAtlasIDBySpriteID(small));

        // At 200 pixels wide the picture does not fit into p12's 128, so a runtime atlas 1024 wide
        // is made. Its id follows the highest one in the index, and its name is built from that
        // id.
        var big = world.Run(() => world.Mng.NameToIdByOne("big", "UI/Big.png"));
        var atlas = world.Mng.GetAtlasByID(world.Mng.GetAtlasIDBySpriteID(big))!;
        Assert.Equal((13, "dynamicAtlas_13", 1024), (atlas.m_nAtlasID, atlas.m_szAtlasName, atlas.texWidth));
        Assert.True(atlas.m_bNeedDestroy && atlas.m_bLoaded);
        Assert.Equal(1, world.Mng.GetSpriteByID(big)!.m_nRef);
    }

    [Fact]
    public void SheetSpritesAreRegisteredWithTheirSheetAsAtlasAndASecondOfTheSameNameOnlyById()
    {
        using var world = new HudWorld();
        var hud = CAtlasMng.atlasPath + CAtlasMng.HudSheetName;
        var texture = HudWorld.Solid(64, 32, new Color32(1, 1, 1, 255), "hud");
        world.Loader.PutSheet(hud, SpriteNamed(texture, "hp", new Rect(0, 8, 32, 16), new Vector4(2, 3, 4, 5)));

        // With an empty path the name is looked up in the HUD sheet.
        var id = world.Run(() => world.Mng.NameToID("hp", ""));
        var record = world.Mng.GetSpriteByID(id)!;
        Assert.Equal(new Rect(0, 8, 32, 16), record.outer);
        // The inner rectangle is the outer one less the border: x 0 + 2, y 8 + 3, width 32 - 2 - 4
        // = 26, height 16 - 3 - 5 = 8.
        Assert.Equal(new Rect(2, 11, 26, 8), record.inner);
        Assert.True(record.m_bStatic);
        var atlas = world.Mng.GetAltas(hud)!;
        Assert.Same(texture, atlas.mainTexture);
        Assert.Equal((64, 32, true), (atlas.texWidth, atlas.texHeight, atlas.m_bLoaded));

        // The second hp gets an id of its own, but the name keeps pointing to the first, and the
        // sheet's atlas is reused.
        var again = world.Mng.AddSpriteByPath(SpriteNamed(texture, "hp", new Rect(32, 0, 32, 32)), hud);
        Assert.NotEqual(id, again);
        Assert.Equal(id, world.Mng.GetSprite("hp")!.m_nNameID);
        Assert.Equal(1, world.Mng.GetAllAtlasNumb());
    }

    [Fact]
    public void ARegisteredNameIsFoundEvenWhenItsSheetNoLongerHoldsIt()
    {
        using var world = new HudWorld();
        var texture = Sheet(world, "UI/Gif/a.png", 1);
        var id = world.Run(() => world.Mng.NameToGifID("icon0", "UI/Gif/a.png"));
        // The sheet is emptied after registration, so the lookups below can only succeed through
        // the registered name.
        world.Loader.PutSheet("UI/Gif/a.png");

        Assert.Equal(id, world.Run(() => world.Mng.NameToGifID("icon0", "UI/Gif/a.png")));
        Assert.Equal(id, world.Run(() => world.Mng.NameToID("icon0", "UI/Gif/a.png")));
        Assert.Same(texture, world.Mng.GetAltas("UI/Gif/a.png")!.mainTexture);
    }

    [Fact]
    public void A_script_table_takes_the_ids_of_a_script_array_of_names_dotted_names_as_paths()
    {
        using var world = new HudWorld();
        Sheet(world, CAtlasMng.atlasPath + CAtlasMng.HudSheetName, 3);
        using var vm = new Kelvarn.Scripting.LuaVm(Kelvarn.KvLuaBindings.Binder);
        // The sub-table hud is created beforehand because the id of hud.icon2 is stored inside it,
        // not under a flat key with a dot.
        MainThread.Post(() => vm.DoString("""
            ids = { hud = {} }
            done = false
            Kelvarn.Game.CAtlasMng.SpriteNamesToID({ "icon1", "hud.icon2" }, ids, function(t) done = (t == ids) end)
            """));
        world.Host.RunUntil(() => vm.Eval("return done")[0] is true, 20, 0.02f);

        var r = vm.Eval("return ids.icon1, ids.hud.icon2, ids['hud.icon2']");
        // Lua integers arrive boxed as long, so they are unboxed to long before the cast to int.
        Assert.Equal("icon1", world.Mng.GetSpriteByID((int)(long)r[0]!)!.name);
        // A dotted name is looked up as it stands and stored under its path.
        Assert.Equal(0L, r[1]);
        Assert.Null(r[2]);
        // A number among the names makes the call raise a Lua error, which pcall reports as false.
        Assert.Equal(false, vm.Eval("return pcall(Kelvarn.Game.CAtlasMng.SpriteNamesToID, { 'icon1', 7 }, ids, nil)")[0]);
    }

    [Fact]
    public void ScriptEntryPointsCallBackWithTheIds()
    {
        using var world = new HudWorld();
        Sheet(world, CAtlasMng.atlasPath + CAtlasMng.HudSheetName, 3);
        var table = new IdTable();
        object? told = null;

        // An empty list must still call back with the same table, or a script waiting for the
        // answer would never go on.
        MainThread.Post(() => CAtlasMng.SpriteNamesToID([], table, t => told = t));
        world.Host.Step(0.02f);
        Assert.Same(table, told);

        told = null;
        // A name that is not found is stored with id 0 instead of being left out, and does not
        // keep the others from getting theirs.
        MainThread.Post(() => CAtlasMng.SpriteNamesToID(["icon0", "icon2", "gone"], table, t => told = t));
        world.Host.RunUntil(() => told != null, 20, 0.02f);
        Assert.Equal(0, table.Ids["gone"]);
        Assert.Equal("icon2", world.Mng.GetSpriteByID(table.Ids["icon2"])!.name);

        object? id = null;
        // The sheet path comes before the name here, the reverse of NameToID.
        MainThread.Post(() => CAtlasMng.SpriteNameToGif2(CAtlasMng.atlasPath + CAtlasMng.HudSheetName, "icon1", v => id = v));
        world.Host.RunUntil(() => id != null, 20, 0.02f);
        Assert.Equal("icon1", world.Mng.GetSpriteByID((int)id!)!.name);
    }
}
