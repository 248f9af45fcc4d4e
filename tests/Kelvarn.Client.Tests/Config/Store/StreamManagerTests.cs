/*
 * Tests the config store from start to end through StoreSession, which runs a headless host and
 * records load events and error names. Most tests write a temporary table folder, load it and read
 * rows back through ConfigHelper; GatedSource replaces the folder where a load must be seen
 * halfway or its arrays compared. They cover the load cycle with its clean and reload, failed,
 * repeated and missing tables, binary mode, and the distribution tables loaded separately for a
 * scene. The store's state is shared by the process, so settings are changed only after the
 * session has noted the old ones.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Store;

[Collection("Engine")]
public class StreamManagerTests
{
    /// <summary>
    /// The three rows tell apart the outcomes of a sex lookup: a stored 2, a stored 0 and a missing
    /// column. The key "-5" covers negative ids.
    /// </summary>
    private const string PlayerJson = """
        {
          "7": {"sex": 2, "name": "blade"},
          "-5": {"sex": 0},
          "8": {"name": "no sex column"}
        }
        """;

    /// <summary>
    /// 10000000001 is above int.MaxValue (2147483647), so that row can be reached only through a
    /// long or text key.
    /// </summary>
    private const string MonsterJson = """{"10000000001": {"configId": 1, "name": "big id"}, "12": {"name": "imp"}}""";

    /// <summary>
    /// Mixes a word and a number as row keys, because one table may be read by either.
    /// </summary>
    private const string SceneJson = """{"town": {"sceneName": "town"}, "1": {"sceneName": "one"}}""";

    /// <summary>
    /// Row 2 has an empty prefab name, and row 3 is left out on purpose, to cover both ways a model
    /// path can be missing.
    /// </summary>
    private const string ModelJson = """
        {
          "1": {"path": "Model/Hero", "modelPrefabName": "hero.prefab", "motionPrefabName": "hero_motion.prefab"},
          "2": {"path": "Model/Hero", "modelPrefabName": ""}
        }
        """;

    /// <summary>
    /// Rows of this table are vectors and not maps, so they are read through GetFlxConfigVector.
    /// </summary>
    private const string ActionJson = """{"attack01": [{"name": "attack01", "loops": 1}]}""";

    /// <summary>
    /// UsePool is 0 by default, so a read with a fallback of 1 shows whether the tunables were
    /// really loaded. The caller disposes the folder.
    /// </summary>
    private static TableFolder SampleFolder(string configJson = """{"UsePool": 0, "langId": "en"}""") => new TableFolder()
        .Json("config", configJson)
        .Json("player", PlayerJson)
        .Json("monster", MonsterJson)
        .Json("scene", SceneJson)
        .Json("model", ModelJson)
        .Json("frame_action", ActionJson);

    [Fact]
    public void LoadRaisesBothEventsOnceAndAnswersRowsByEveryKeyKind()
    {
        using var folder = SampleFolder();
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        session.Load();

        // The order counts as well as the number: the Lua event comes before the event that ends
        // the load.
        Assert.Equal(new[] { KvEventType.OnLuaConfigLoadComplete, KvEventType.OnConfigLoadComplete }, session.Events);
        Assert.True(session.Store.firstLoaded);
        Assert.Empty(session.Errors);

        Assert.Equal("blade", ConfigHelper.GetFlxConfig("player", 7)["name"].AsString);
        Assert.Equal(0, ConfigHelper.GetFlxConfig("player", -5)["sex"].AsInt);
        Assert.Equal("big id", ConfigHelper.GetFlxConfig("monster", 10000000001L)["name"].AsString);
        Assert.Equal("imp", ConfigHelper.GetFlxConfig("monster", 12L)["name"].AsString);
        Assert.Equal("town", ConfigHelper.GetFlxConfig("scene", "town")["sceneName"].AsString);
        Assert.Equal("one", ConfigHelper.GetFlxConfig("scene", 1)["sceneName"].AsString);
        Assert.Equal(3, ConfigHelper.GetFlxConfigValue("player").AsMap.Length);

        // A missing row is an empty value and not null, so callers can go on indexing it. Its
        // fields then read as null text or 0, and a missing table behaves the same way.
        var absent = ConfigHelper.GetFlxConfig("player", 99);
        Assert.Equal(0, absent.Length);
        Assert.Null(absent["name"].AsString);
        Assert.Equal(0, absent["sex"].AsInt);
        Assert.Equal(0, ConfigHelper.GetFlxConfig("no_such_table", 1).Length);
        Assert.Equal(0, ConfigHelper.GetFlxConfigVector("frame_action", 1).Length);
        Assert.Equal(1, session.Store.GetFlxConfigVector("frame_action", "attack01", null).Length);

        // Row 7 stores 2 and gives 2. Row 8 exists without the column and gives 0. Row 99 doesn't
        // exist and gives 1, so a missing row and a missing column have different results.
        Assert.Equal(2, ConfigHelper.GetProfSex(7));
        Assert.Equal(0, ConfigHelper.GetProfSex(8));
        Assert.Equal(1, ConfigHelper.GetProfSex(99));

        var model = ConfigHelper.GetFlxConfig("model", 1);
        // The base path and the prefab name are joined with a slash.
        Assert.Equal("Model/Hero/hero.prefab", ConfigHelper.GetModelPath(model));
        Assert.Equal("Model/Hero/hero_motion.prefab", ConfigHelper.GetModelMotionPath(model));
        Assert.Equal("Model/Hero", ConfigHelper.GetModelBasePath(model));
        // An empty prefab name gives null and not "Model/Hero/" with nothing after it; a missing
        // row gives null for the base path too.
        Assert.Null(ConfigHelper.GetModelPath(ConfigHelper.GetFlxConfig("model", 2)));
        Assert.Null(ConfigHelper.GetModelBasePath(ConfigHelper.GetFlxConfig("model", 3)));

        // An empty or null table name gives null, while an unknown table gives the four-letter
        // text "null", the JSON form of an empty value. Callers have to tell the two apart.
        Assert.Null(session.Store.GetConfigText(""));
        Assert.Null(session.Store.GetConfigText(null));
        Assert.Equal("null", session.Store.GetConfigText("no_such_table"));
        Assert.Contains("\"town\"", session.Store.GetConfigText("scene"));

        // The tunables were read at the end of the fill.
        Assert.Equal(0, ParamConfigHelper.GetInt("UsePool", 1));
        Assert.Equal("en", ParamConfigHelper.GetString("langId"));
    }

    [Fact]
    public void ASecondLoadDoesNothingUntilCleanThenReloadsFromTheSource()
    {
        using var folder = SampleFolder();
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        session.Load();
        Assert.Equal(0, ParamConfigHelper.GetInt("UsePool", 1));

        // The store is already loaded, so this must do nothing. The frames that follow give a
        // wrongly started load time to raise its events, and the count stays at the two from the
        // first load.
        session.Store.ReLoad();
        session.Host.RunFrames(5);
        Assert.Equal(2, session.Events.Count);

        // The new config drops langId, so the null read after the reload proves that the tunables
        // are replaced and not merged with the old ones.
        folder.Json("config", """{"UsePool": 5}""").Json("player", """{"7": {"name": "axe"}}""");
        // Cleaning clears the loaded flag, which lets the next ReLoad through, but leaves the
        // tables in place.
        session.Store.DoClean();
        Assert.False(session.Store.firstLoaded);
        // Tables stay readable between the clean and the next load.
        Assert.Equal("blade", ConfigHelper.GetFlxConfig("player", 7)["name"].AsString);

        session.Load();
        Assert.Equal(2, session.Count(KvEventType.OnLuaConfigLoadComplete));
        Assert.Equal(2, session.Count(KvEventType.OnConfigLoadComplete));
        Assert.Equal(5, ParamConfigHelper.GetInt("UsePool", 1));
        Assert.Null(ParamConfigHelper.GetString("langId"));
        Assert.Equal("axe", ConfigHelper.GetFlxConfig("player", 7)["name"].AsString);
    }

    [Fact]
    public void TablesThatDoNotParseAreReportedAndReadEmptyWhileTheLoadFinishes()
    {
        // The truncated JSON fails while it is converted during the load. The two byte tables are
        // taken in as they are, and fail only when first read.
        using var folder = SampleFolder()
            .Json("broken", """{"1": {"a": """)
            .Bytes("junk", new byte[] { 1, 2 })
            .Bytes("garbage", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x24, 0x01 });
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        using var log = new LogCapture();
        session.Load();

        Assert.Equal(new[] { KvEventType.OnLuaConfigLoadComplete, KvEventType.OnConfigLoadComplete }, session.Events);
        // Only the JSON table is reported at this point; a load without errors therefore doesn't
        // prove that every binary table can be read.
        Assert.Equal(new[] { "broken" }, session.Errors);
        Assert.Equal("blade", ConfigHelper.GetFlxConfig("player", 7)["name"].AsString);

        Assert.Equal(0, ConfigHelper.GetFlxConfig("broken", 1).Length);
        Assert.Equal(0, ConfigHelper.GetFlxConfig("junk", 1).Length);
        Assert.Equal(0, ConfigHelper.GetFlxConfig("garbage", 1).Length);
        // The names appear in the order the failures came up: "broken" at load, then the others as
        // they were read. Reading "broken" again added no second entry.
        Assert.Equal(new[] { "broken", "junk", "garbage" }, session.Errors);
        // Reported once: the failed table is kept as the empty value.
        Assert.Equal(0, ConfigHelper.GetFlxConfig("junk", 1).Length);
        Assert.Equal(3, session.Errors.Count);
        Assert.Contains(log.Errors, e => e.StartsWith("config table junk failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatedTableNamesKeepTheFirstAndAMissingSourceStillEndsTheLoad()
    {
        using var folder = new TableFolder()
            .Json("player", """{"7": {"name": "from json"}}""")
            .Bytes("player", JsonToFlexBufferConverter.Convert("""{"7": {"name": "from bytes"}}"""));
        // The session is closed before the next one starts, so that each restores the table source
        // it found.
        using (var session = new StoreSession(new FolderConfigTableSource(folder.Root)))
        using (var log = new LogCapture())
        {
            session.Load();
            Assert.Contains("================>repeated key is:player", log.Errors);
            // Files are read in name order: "player.bytes" before "player.json".
            Assert.Equal("from bytes", ConfigHelper.GetFlxConfig("player", 7)["name"].AsString);
        }

        // Without a source there is nothing to fill, so the Lua event isn't raised, but the done
        // event still is. Code waiting for the end of a load would otherwise wait for ever. The
        // error carries the label, as no single table failed.
        using (var session = new StoreSession(null))
        {
            session.Load();
            Assert.Equal(new[] { KvEventType.OnConfigLoadComplete }, session.Events);
            Assert.Equal(new[] { StreamManager.CONFIG_LABEL }, session.Errors);
            // The player row loaded in the block above must not show through here.
            Assert.Equal(0, ConfigHelper.GetFlxConfig("player", 7).Length);
            Assert.False(ParamConfigHelper.GetBool("anything"));
        }
    }

    [Fact]
    public void BinaryModeStoresTheDocumentsAndTheFirstReadMovesThemToTheParsedCache()
    {
        using var folder = new TableFolder()
            .Bytes("player", JsonToFlexBufferConverter.Convert(PlayerJson))
            .Json("scene", SceneJson);
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
        session.Load();

        // The same array, offset and type on both reads show that they point at one place in one
        // document. The JSON table read further down shows that binary mode also accepts text
        // tables.
        var first = session.Store.GetFlxValueData("player");
        var second = session.Store.GetFlxValueData("player");
        Assert.Same(first.Buffer, second.Buffer);
        Assert.Equal((first.BufferOffset, first.ValueType), (second.BufferOffset, second.ValueType));
        Assert.Equal(2, ConfigHelper.GetFlxConfig("player", 7)["sex"].AsInt);
        Assert.Equal("town", ConfigHelper.GetFlxConfig("scene", "town")["sceneName"].AsString);
    }

    [Fact]
    public void DistributeTablesLoadPerSceneAndClearToEmpty()
    {
        // The file lies under Config and has an extension, while the load call names it as
        // "distributestream/12", without either.
        using var folder = new TableFolder()
            .File("Config/distributestream/12.json", """{"npc": {"1": {"configId": 301}}, "monster": {"2": {"configId": 9}}}""");
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        var store = session.Store;
        // Reading before a distribution table is loaded gives an empty value, so callers need no
        // check for a scene that has none.
        Assert.Equal(0, store.GetNpcDistributeConfigList().Length);

        session.Await(() => store.LoadDistributeConfig("distributestream/12"));
        Assert.Equal(301, store.GetNpcDistributeConfigList()["1"]["configId"].AsInt);
        Assert.Equal(9, store.GeMonsterDistributeConfigList()["2"]["configId"].AsInt);
        // The document has only "npc" and "monster" sections, and the sections it lacks read as
        // empty.
        Assert.Equal(0, store.GetDoodadDistributeConfigList().Length);
        Assert.Equal(0, store.GePlantDistributeConfigList().Length);

        // There is no file for 13. The task still completes, and the table from 12 stays in place,
        // so moving to a scene without a table doesn't clear the earlier one; ClearDynamicConfigs
        // does.
        session.Await(() => store.LoadDistributeConfig("distributestream/13"));
        Assert.Equal(301, store.GetNpcDistributeConfigList()["1"]["configId"].AsInt);

        store.ClearDynamicConfigs();
        Assert.Equal(0, store.GetNpcDistributeConfigList().Length);
        Assert.Equal(0, store.SceneDistribute.Length);
    }

    [Fact]
    public void ADamagedDistributeTableIsReportedAndKeepsTheOneBefore()
    {
        using var folder = new TableFolder()
            .File("Config/distributestream/12.json", """{"npc": {"1": {"configId": 301}}}""");
        // The damaged table uses configId 302 and the good one 301, so the last read shows which
        // of them is in use.
        File.WriteAllBytes(Path.Combine(folder.Root, "Config", "distributestream", "13.bytes"),
            Kelvarn.Client.Tests.Config.FlexBuffers.DocumentCheckTests.WithBrokenString("""{"npc": {"1": {"configId": 302, "name": "abc"}}}"""));
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        var store = session.Store;
        session.Await(() => store.LoadDistributeConfig("distributestream/12"));
        session.Await(() => store.LoadDistributeConfig("distributestream/13"));
        // The error names the path that was asked for, and the task itself completes without
        // throwing.
        Assert.Equal(new[] { "distributestream/13" }, session.Errors);
        Assert.Equal(301, store.GetNpcDistributeConfigList()["1"]["configId"].AsInt);
        // The store keeps a distribution table for the process, so it is dropped here before the
        // session ends.
        store.ClearDynamicConfigs();
    }

    [Fact]
    public void WhileALoadRunsReadsAreEmptyAndAnotherLoadIsIgnored()
    {
        // A first session loads the player table in full and gets 2 for row 7. The empty reads
        // later on then show that a running load hides old tables, and not merely that nothing was
        // ever loaded.
        using (var warm = new StoreSession(new GatedSource(new() { ["player"] = PlayerJson })))
        {
            ((GatedSource)StreamManager.tableSource!).Open();
            warm.Load();
            Assert.Equal(2, ConfigHelper.GetProfSex(7));
        }

        var source = new GatedSource(new() { ["player"] = PlayerJson, ["config"] = """{"UsePool": 3}""" });
        using var session = new StoreSession(source);
        session.Host.Step();
        // Both calls run in one posted action, so the second arrives while the first is still
        // waiting at the gate. It must be ignored, which the single request below confirms.
        MainThread.Post(() =>
        {
            session.Store.ReLoad();
            session.Store.ReLoad();
        });
        session.Host.RunFrames(3);
        // The flag is already true while the load is waiting, so it means that a load has started
        // and not that tables are ready. The done event is the sign to wait for.
        Assert.True(session.Store.firstLoaded);
        Assert.Equal(1, source.Requests);
        Assert.Empty(session.Events);
        Assert.Equal(0, ConfigHelper.GetFlxConfig("player", 7).Length);
        // No row is found during the load, so this is the missing-row result of 1 and not the
        // stored 2.
        Assert.Equal(1, ConfigHelper.GetProfSex(7));

        source.Open();
        // Opening the gate only releases the load; frames must still run before the tables are
        // filled and both events are raised.
        Assert.True(session.Host.RunUntil(() => session.Events.Count == 2, 50));
        Assert.Equal(1, source.Requests);
        Assert.Equal(3, ParamConfigHelper.GetInt("UsePool", 1));
        Assert.Equal(2, ConfigHelper.GetProfSex(7));
    }

    [Fact]
    public void BinaryTablesAreKeptAsDeliveredWithoutACopy()
    {
        var source = new GatedSource(new() { ["player"] = PlayerJson });
        source.Open();
        using var session = new StoreSession(source);
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
        session.Load();
        // The buffer is the very array the source delivered. Whoever supplies the bytes must leave
        // them unchanged afterwards, since a write would show in the table.
        Assert.Same(source.Delivered.Single().bytes, session.Store.GetFlxValueData("player").Buffer);
    }
}
