/*
 * Runs debug cases for outfits, mounts, models, entity removal and data records sent to Lua, and
 * checks what they do on which frame. Most tests build a CaseHubWorld, optionally with a replaced
 * model table, start a case by type or name with a parameter string split by bars, and advance it
 * with Frames. The Lua test instead creates its case from the registry and calls Update itself.
 * The expected frame numbers depend on the order in which a case makes an entity, fetches its data
 * and acts, so a change to that order shows up here.
 */
using System.Text.Json.Nodes;
using Kelvarn.Client.Tests.Lua;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class AppearanceCaseTests
{
    /// <summary>The sample model table with rows added under the given ids.</summary>
    private static Dictionary<string, string> ModelsWith(params int[] ids)
    {
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "config", "model.json")))!.AsObject();
        foreach (var id in ids)
        {
            // Assigning through the indexer replaces a row that already has this id, where Add
            // would throw.
            table[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject { ["modelId"] = id, ["path"] = "Model/Mount", ["modelPrefabName"] = "m" + id };
        }
        return new Dictionary<string, string> { ["model"] = table.ToJsonString() };
    }

    /// <summary>A model table of just these rows (the warrior's among them, for the hero).</summary>
    private static Dictionary<string, string> OnlyModels(params int[] ids)
    {
        var rows = ids.Select(id => "\"" + id + "\": { \"modelId\": " + id + ", \"path\": \"Model/monster\", \"modelPrefabName\": \"imp.glb\" }");
        return new Dictionary<string, string> { ["model"] = "{ " + string.Join(", ", rows) + " }" };
    }

    /// <summary>
    /// Stands in for the player entity and records each walk order without calling the base method,
    /// so the players are not actually sent walking by it.
    /// </summary>
    private sealed class WalkRecorder : PlayerEntity
    {
        /// <summary>
        /// Static because the entities are made inside the factory, out of the test's reach. It
        /// outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<(long Frame, long Id, Vector3 Target)> Walks = new();

        public override void MoveToPoint(Vector3 target, bool isForce, bool isIngroneObstruct) => Walks.Add((Time.FrameCount, id, target));
    }

    /// <summary>
    /// The fourth field is an inclusive upper bound: 70105 can be taken, 70110 cannot. With a
    /// second field of 0 the ids ending in 5 drop out, leaving 70000, 70010 and 70100. A third
    /// field other than 0 picks that one id and overrides the rest, giving an empty list if the
    /// table lacks it.
    /// </summary>
    [Theory]
    [InlineData("1|0|0|70105", new[] { 70000, 70010, 70100 })]
    [InlineData("1|1|0|70105", new[] { 70000, 70005, 70010, 70100, 70105 })]
    [InlineData("1|0|70005|0", new[] { 70005 })]
    [InlineData("1|0|12345|0", new int[0])]
    public void TheFashionCaseCollectsItsMountModelsFromTheModelTable(string param, int[] mounts)
    {
        using var w = new CaseHubWorld(ModelsWith(70000, 70005, 70010, 70100, 70105, 70110));
        var c = w.Start<TestFashionCase>(param);
        Assert.Equal(mounts, c.mountList);
        Assert.Equal(1, w.Log.Count(mounts.Length + " mounts"));
        Assert.Equal(mounts.Length == 0 ? 1 : 0, w.Log.Count("12345 not in config"));
    }

    [Fact]
    public void FashionPlayersStandBesideTheHeroDressedWalkToAndFroAndMount()
    {
        using var w = new CaseHubWorld();
        WalkRecorder.Walks.Clear();
        // Set before the case starts, so that its players are made as recorders; other entity
        // types still come from the default factory.
        EntityMgr.entityFactory = type => type == EntityType.Player ? new WalkRecorder() : EntityMgr.defaultFactory(type);
        // The case raises the limit to 200 and leaves it there after Stop, so the test saves the
        // old value and restores it at the end.
        var limit = GlobalConstant.MAX_PLAYER;
        var c = w.Start<TestFashionCase>("0|0|1|0");
        Assert.True(w.W.Run(() => c.state == CrowdCase.State.Wait && c.entities.All(id => w.W.Entity(id) != null), 100));
        Assert.Equal(200, GlobalConstant.MAX_PLAYER);
        // The sample outfits have a costume and a weapon for professions 1 and 3 only.
        var players = c.entities.Select(id => w.W.Hub.GetEntityData(id)!).ToList();
        Assert.Equal([1, 3], players.Select(p => p.coreData.prof));
        Assert.Equal([new Vector3(6f, 0f, 8f), new Vector3(6f, 0f, 6f)], players.Select(p => p.coreData.position));
        Assert.Equal([101, 111, 116], players[0].coreData.magicalList![..3]);
        Assert.Equal([103, 112, 0], players[1].coreData.magicalList![..3]);
        // The fourth item is drawn at random, so just its membership in the set can be checked.
        Assert.All(players, p => Assert.Contains(p.coreData.magicalList![3], new[] { 121, 122, 5318 }));
        Assert.Equal(1, w.Log.Count("1 prof 1 players"));
        Assert.Equal(1, w.Log.Count("5 prof 1 players"));

        var start = Time.FrameCount;
        w.Frames(250);
        // Grouping by frame gives one group per walk order, since the players are sent off
        // together.
        var walks = WalkRecorder.Walks.GroupBy(k => k.Frame).ToList();
        Assert.Equal(3, walks.Count);
        // Frames are shifted so that the first walk counts as 60. With the first at frame F, the
        // others must come at F + 60 and F + 180, which read as 120 and 240.
        Assert.Equal([60, 120, 240], walks.Select(g => (int)(g.Key - walks[0].Key) + 60));
        Assert.All(players, p =>
        {
            var born = p.coreData.distData.bornPos;
            Assert.Equal([born + new Vector3(2f, 0f, 2f), born - new Vector3(2f, 0f, 2f), born + new Vector3(2f, 0f, 2f)],
                WalkRecorder.Walks.Where(k => k.Id == p.id).Select(k => k.Target));
            Assert.Equal(1, p.propertyData.GetIntProp(PropDefine.rideId, false));
        });
        w.Cases.Stop(true);
        Assert.Equal(200, GlobalConstant.MAX_PLAYER);
        GlobalConstant.MAX_PLAYER = limit;
    }

    [Theory]
    [InlineData("0|0|0|0", false)]
    [InlineData("1|0|0|0", true)]
    public void TheHeroIsDressedOnceAtRandomAndTheCaseEndsThen(string param, bool wing)
    {
        using var w = new CaseHubWorld();
        // Emptied first, so that the check after two frames can tell an undressed hero from a
        // dressed one.
        w.Hero.magicalList = [0, 0, 0, 0];
        w.Cases.Run("TestHeroRandomCase", param);
        // The hero's data is found on the first frame; it is dressed, and the case ends, on the third.
        w.Frames(2);
        Assert.NotNull(w.Cases.curCase);
        Assert.Equal([0, 0, 0, 0], w.Hero.coreData.magicalList!);
        w.Frames(1);
        Assert.Null(w.Cases.curCase);
        var outfit = w.Hero.coreData.magicalList!;
        Assert.InRange(outfit[0], 101, 102);
        Assert.Equal(111, outfit[1]);
        // A first parameter of 1 adds item 116 in the third slot; otherwise the slot stays 0.
        Assert.Equal(wing ? 116 : 0, outfit[2]);
        Assert.Contains(outfit[3], new[] { 121, 122, 5318 });
    }

    [Fact]
    public void EveryModelIsPutOnOneTestMonsterInTurnAndTheMonsterGoesAtTheEnd()
    {
        using var w = new CaseHubWorld(OnlyModels(1, 2101, 2102));
        var c = w.Start<TestEntityResCase>("");
        Assert.Contains(w.Log.Lines, l => l.Text == "It's Have 3 models ");
        var shown = new List<(int Frame, int Model)>();
        long monster = 0;
        for (var frame = 1; frame <= 20 && w.Cases.curCase != null; frame++)
        {
            w.Frames(1);
            // Keeps the last id that was not 0, so the monster can still be looked up once the
            // case has dropped it.
            monster = c.monsterId != 0 ? c.monsterId : monster;
            var model = monster != 0 ? w.W.Hub.GetEntityData(monster)?.outlook.curModel ?? 0 : 0;
            // Records a model just when it differs from the last one recorded, so each entry holds
            // the frame of a change.
            if (model != 0 && (shown.Count == 0 || shown[^1].Model != model))
            {
                shown.Add((frame, model));
            }
        }
        // Made on the third frame (with its row's model), its data fetched on the fourth, then a model every fifth
        // frame: four counted waits between; the case ends on the frame of the last.
        Assert.Null(w.Cases.curCase);
        Assert.Equal(4, shown[0].Frame);
        // The first entry is skipped because it is the model from the monster's own row, seen on
        // frame 4 before the case sets one.
        Assert.Equal([(5, 1), (10, 2101), (15, 2102)], shown.Skip(1));
        // Read before the wait below, which ends when the data is gone. A value here shows that
        // the monster outlived the end of the case.
        var position = w.W.Hub.GetEntityData(monster)?.coreData.position;
        Assert.True(w.W.Run(() => w.W.Entity(monster) == null && w.W.Hub.GetEntityData(monster) == null, 20), "the test monster is still there");
        Assert.NotNull(position);
    }

    [Fact]
    public void TheRemovalCaseClearsEverythingAroundTheHeroButTheHeroInOnePass()
    {
        using var w = new CaseHubWorld();
        // One monster stands close by and one about 41 away, so a removal limited to the hero's
        // surroundings would leave the second.
        var monsters = new[] { w.W.Monster(901, new Vector3(3f, 0f, 0f)), w.W.Monster(902, new Vector3(-40f, 0f, 9f)) };
        w.Frames(4);
        w.Cases.Run("TestRemoveEnitty", "");
        w.Frames(1);
        Assert.NotNull(w.Cases.curCase);
        w.Frames(1);
        Assert.Null(w.Cases.curCase);
        // The case has already ended here; the entities themselves may take some further frames to
        // go.
        Assert.True(w.W.Run(() => monsters.All(id => w.W.Entity(id) == null), 20));
        Assert.NotNull(w.W.Entity(w.Hero.id));
        // The one entity left is the hero.
        Assert.Equal(1, w.W.Hub.GetEntityCount());
    }

    /// <summary>
    /// With a wait of 0 the rounds come on every update from the second; with 2 they come four
    /// updates apart: 2, 6, 10.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(2, new[] { 2, 6, 10 })]
    public void DataRecordsReachTheScriptsEachRound(int wait, int[] rounds)
    {
        using var w = new LuaHostWorld();
        // The script hands out one shared table, and its callback copies the fields from there.
        // The record must therefore be written to the table before onData is called, or the
        // callback reads old values.
        w.Main("""
            data = {}
            function GetOnDataTable() return data end
            calls = 0
            Kelvarn.KvLuaCore.onData = function(t) calls = calls + 1; kind = t; level = data.levelId; vect = data.Vect end
            """);
        var lua = w.Start();
        var c = CaseRegistry.Create("TestDataToLuaCase")!;
        c.Enter(["3", wait.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"]);
        var seen = new List<int>();
        for (var update = 1; update <= rounds[^1]; update++)
        {
            var before = (long)lua.Env!.GetGlobal("calls")!;
            c.Update();
            // The counter runs on across rounds, so the difference over one update tells whether
            // that update sent records. A round must send 3, the first argument.
            var added = (long)lua.Env!.GetGlobal("calls")! - before;
            if (added != 0)
            {
                Assert.Equal(3, added);
                seen.Add(update);
            }
        }
        Assert.Equal(rounds, seen);
        Assert.Equal(0L, lua.Env!.GetGlobal("kind"));
        Assert.Equal(0L, lua.Env!.GetGlobal("level"));
        Assert.Equal(Vector3.Zero, lua.Env!.GetGlobal("vect"));
        // Having sent its rounds, the case still does not offer to quit by itself.
        Assert.False(c.CanQuit());
    }
}
