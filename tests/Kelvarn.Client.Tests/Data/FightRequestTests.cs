/*
 * Checks which requests the fight and scene code sends to a test logic server, which fields they
 * carry, and how a pushed monster event turns into scene data. The constructor logs a role in and
 * makes EntityTime.clock read mNow, so a test steps over request intervals by raising that field.
 * Request tests call the client code, then read what arrived through Fields, which runs the world
 * until the request is there. The clock and SceneHelper.hub are static, so Dispose resets both
 * before the world goes down.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Data;

/// <summary>
/// xunit runs the tests of one collection one after another, which the static clock and hub rely
/// on.
/// </summary>
[Collection("Net")]
public sealed class FightRequestTests : IDisposable
{
    private readonly NetWorld w;
    /// <summary>
    /// Time in seconds. The clock lambda reads the field on each call, so raising it moves time at
    /// once.
    /// </summary>
    private float mNow = 500f;

    public FightRequestTests()
    {
        w = new NetWorld();
        // The role comes first, then login, then entering; the wait ends only when isLogicLogined
        // is set, because the tests talk to the logic server.
        w.LogicServer.AddRole("tester", new LogicRole(90, "hero", 2, 1, 1001, 1, 0, 0, 0));
        w.LoginToRoleList();
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Login.isLogicLogined));
        EntityTime.clock = () => mNow;
    }

    public void Dispose()
    {
        SceneHelper.hub = null;
        EntityTime.clock = EntityTime.DefaultClock;
        w.Dispose();
    }

    /// <summary>
    /// Waits for the count-th request of this name since the test began and returns its fields. The
    /// count starts at 1 and never resets, so a second query in the same test must pass 2, or it
    /// would read the first one again.
    /// </summary>
    private IReadOnlyDictionary<string, object?> Fields(string name, int count = 1)
    {
        Assert.True(w.Run(() => w.LogicServer.Count(name) >= count), name + " did not arrive");
        return w.LogicServer.Requests.Where(r => r.Name == name).ElementAt(count - 1).Fields;
    }

    /// <summary>
    /// Register makes the tree known to the scene, which is how an id in a later query leads to its
    /// property table.
    /// </summary>
    private static FightData Fighter(DataScene scene, long id)
    {
        var core = new BaseCoreData { etype = EntityType.Monster };
        core.id = id;
        var data = new FightData(core);
        data.Create();
        scene.Register(data);
        return data;
    }

    [Fact]
    public void SprintAndSkillRequestsCarryTheirFields()
    {
        // Vectors travel as whole hundredths: 2.5 becomes 250 and -1.234 becomes -123.
        var roll = new RollHandler { forward = new Vector3(1, 0, 0), pos = new Vector3(2.5f, 0, -1.234f) };
        Assert.True(ProtoHelper.SendSprintData(roll) > 0);
        var sprint = Fields("sprint");
        Assert.Equal(("{x = 100, y = 0, z = 0}", "{x = 250, y = 0, z = -123}"), (sprint["forward"], sprint["pos"]));

        var use = new AoiSkillData { skillID = 10101, seed = 77, step = 2, bullet = 501, pos = new Vector3(1, 2, 3), forward = new Vector3(0, 0, 1) };
        // Only 2147483647 (int.MaxValue) is left out; the value just below it and 0 stay, and the
        // keys close up to 0, 1, 2.
        use.targetList.AddRange(new[] { 5L, 2147483647L, 2147483646L, 0L });
        Assert.True(ProtoHelper.SendAttackData(use) > 0);
        var skill = Fields("skill");
        // The seed travels under the key "time".
        Assert.Equal((10101, 77, 2, 501), (skill["skill"], skill["time"], skill["step"], skill["bullet"]));
        Assert.Equal("{0 = 5, 1 = 2147483646, 2 = 0}", skill["tars"]);
        Assert.Equal(("{x = 100, y = 200, z = 300}", "{x = 0, y = 0, z = 100}"), (skill["pos"], skill["forward"]));
    }

    [Fact]
    public void AttributeQueriesGoOutOnlyWhenTheSceneAllowsAndATableNeedsThem()
    {
        Assert.True(ProtoHelper.QueryPlayerData(42) > 0);
        Assert.Equal("{0 = 42}", Fields("queryEntityAttr")["eids"]);

        // From here a scene exists, and a query returns 0 without sending until isOldAsynMode is
        // set. The second request carrying 44 proves that 43 never went out.
        var scene = new DataScene();
        Assert.Equal(0, ProtoHelper.QueryPlayerData(43));
        scene.isOldAsynMode = true;
        Assert.True(ProtoHelper.QueryPlayerData(44) > 0);
        Assert.Equal("{0 = 44}", Fields("queryEntityAttr", 2)["eids"]);

        var attacker = Fighter(scene, 10);
        Fighter(scene, 11);
        // Even an empty update counts as a refresh at time 500, so the attacker is not asked for
        // in the next queries.
        attacker.coreProp.UpdateFightProps(new Dictionary<string, object>());
        var use = new AoiSkillData();
        use.targetList.Add(99);
        // The call rewrites use.targetList from the given ids: 99 disappears and 0 stays, but 0
        // alone gives nothing to ask for. A null array leaves the list empty.
        Assert.Equal(0, ProtoHelper.QueryPlayerListData(new[] { 0 }, attacker, use));
        Assert.Equal(new[] { 0L }, use.targetList);
        Assert.Equal(0, ProtoHelper.QueryPlayerListData(null, attacker, use));
        Assert.Empty(use.targetList);

        // The target's table was never filled: it is asked for, the absent id is skipped, 0 stays in place.
        Assert.True(ProtoHelper.QueryPlayerListData(new[] { 11, 12, 0 }, attacker, use) > 0);
        Assert.Equal(new[] { 11L, 0L }, use.targetList);
        Assert.Equal("{0 = 11}", Fields("queryEntityAttr", 3)["eids"]);

        // Within 5 s the target may not be asked again; after 300 s the attacker needs a refresh too.
        mNow += 2;
        Assert.Equal(0, ProtoHelper.QueryPlayerListData(new[] { 11 }, attacker, use));
        // At 902 the attacker's refresh from 500 is 402 s old, so its id joins the request, ahead
        // of the target's.
        mNow += 400;
        Assert.True(ProtoHelper.QueryPlayerListData(new[] { 11 }, attacker, use) > 0);
        Assert.Equal("{0 = 10, 1 = 11}", Fields("queryEntityAttr", 4)["eids"]);
        // A total of four shows that the calls returning 0 sent nothing.
        Assert.Equal(4, w.LogicServer.Count("queryEntityAttr"));
    }

    [Fact]
    public void AMonsterPushedByTheServerGetsItsTree()
    {
        var scene = new DataScene();
        var aoi = scene.Hub.mAoiMgr!;
        aoi.OnInit();
        var flow = FlowManager.Instance;
        GlobalContext.flowManager = flow;
        flow.isHeroShow = true;
        // The end of a dispatch pause starts the long poll that carries the pushes.
        w.Proto.specialPaused = true;
        w.Proto.specialPaused = false;
        Assert.True(w.Run(() => w.LogicServer.HasPendingPoll));
        // The messages are encoded with the type manager of the client's own connection, so both
        // sides agree on the types.
        var types = w.Proto.rpc!.AttachTypeManager!;
        var extra = SampleProto.Table(("isAppearing", false), ("extraAttr", SampleProto.Table(("base_hpMax", 900), ("base_hp", 450))));
        var add = SampleProto.EntityAdd(1_000_005, 5);
        // The payload is nested: the extra info is encoded and put in as Base64 before the whole
        // EntityAdd is encoded the same way.
        add.Insert("extra", Convert.ToBase64String(SampleProto.Encode(types, "MonsterExtraInfo", extra)));
        // The event without a level goes first in the list, so the test also shows that a failed
        // message does not stop the one after it.
        var broken = SampleProto.EntityAdd(1_000_006, 6);
        broken.AsTable()!.Remove("level");
        var list = SampleProto.Array(
            SampleProto.Table(("type", 1), ("msg", Convert.ToBase64String(SampleProto.Encode(types, "EntityAdd", broken)))),
            SampleProto.Table(("type", 1), ("msg", Convert.ToBase64String(SampleProto.Encode(types, "EntityAdd", add)))));
        w.LogicServer.Push("aoiEvent", SampleProto.Table(("retcode", 0), ("msgList", list)));

        // The condition does work too: each pass dispatches the queued messages before it looks
        // for the tree.
        Assert.True(w.Run(() =>
        {
            aoi.DispatchMsg();
            return scene.GetEntityData(1_000_005) != null;
        }), "no tree for the pushed monster");
        var monster = Assert.IsType<MonsterData>(scene.GetEntityData(1_000_005));
        Assert.Null(scene.GetEntityData(1_000_006));
        Assert.Equal(new Vector3(ProtoHelper.ToFloat(12350), ProtoHelper.ToFloat(250), ProtoHelper.ToFloat(-6794)), monster.coreData.position);
        // A literal pins the scale, since the line above computes its expected values with ToFloat
        // itself: 250 must give 2.5.
        Assert.Equal(2.5f, monster.coreData.position.y);
        Assert.Equal(Kelvarn.Entity.State.STAND, monster.initState);
        Assert.Equal((35, 20006L), (monster.coreData.level, monster.coreData.configID));
        var buff = Assert.Single(monster.coreData.buffList!);
        Assert.Equal((301, 8000L), (buff.buffId, buff.duration));
    }

    [Fact]
    public void BuffEffectsAskForFreshPropertiesWhenTheyNeedThem()
    {
        TestContent.LoadSampleTables(w.Host);
        var scene = new DataScene { isOldAsynMode = true };
        var hero = new HeroData(new PlayerCoreData { etype = EntityType.Hero });
        hero.id = 80;
        hero.Create();
        scene.SetHero(hero);

        // A formula on a table that waits for the server asks for it.
        var monster = Fighter(scene, 81);
        monster.buffData.AddBuff(1002, 1, 0, 10000, 0);
        Assert.Equal("{0 = 81}", Fields("queryEntityAttr")["eids"]);

        // The end of a property transformation asks for the entity's real values.
        hero.coreProp.SetProp("base_hpMax", 800);
        hero.outlook.curModel = 1;
        hero.buffData.AddBuff(1012, 1, 0, 30000, 0);
        // Makes sure the transformation was really on, so the request below can be put down to its
        // end.
        Assert.True(hero.cosPlayData.isChangeProp);
        hero.buffData.RemoveBuff(1012);
        Assert.Equal("{0 = 80}", Fields("queryEntityAttr", 2)["eids"]);
    }

    [Fact]
    public void AStaleTableAsksForItsEntityOnItsOwn()
    {
        var table = new PropData();
        table.id = 61;
        table.Create();
        table.AddBuffCalc();
        Assert.Equal("{0 = 61}", Fields("queryEntityAttr")["eids"]);
        // At 501 the 5 s interval holds the request back; at 511 it has passed, but local use now
        // blocks it.
        mNow += 1;
        table.ReqData();
        table.SetUseLocal(true);
        mNow += 10;
        table.ReqData();
        // The condition is never true, so the world runs its full budget and a stray request has
        // time to arrive before the count.
        w.Host.RunUntilWithWorkers(() => false, 20, 2, 0.02f);
        Assert.Equal(1, w.LogicServer.Count("queryEntityAttr"));
    }
}
