/*
 * Pins down the entity data tree: which nodes a hero or player holds, when a write notifies
 * listeners bound to a node, and how properties, camps, models and hit points follow from the core
 * record. Tests take a ready tree from w.Hero, w.Player or w.Tree, write through its nodes and
 * read back by another route, such as GetData, coreProp or a bound callback. Configuration that
 * Init uses is assigned before Init is called. Time and scene mode also come from w, so the
 * regeneration tests set w.Now and call Loop themselves.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The tests here reach process-wide
/// state such as LoginManager.Instance, which a class running alongside could change halfway
/// through.
/// </summary>
[Collection("Engine")]
public sealed class EntityDataTreeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row, so no case sees
    /// trees or clock changes left in w by another; Dispose ends the world after the case.
    /// </summary>
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The field is found by its string name, so renaming it still compiles. GetField then returns
    /// null, the "!" only silences the compiler, and ChildNames fails with a null reference.
    /// </summary>
    private static readonly System.Reflection.FieldInfo sChilds =
        typeof(KvData).GetField("mChilds", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>
    /// Names come out in list order, so comparing them with an array checks the order of the
    /// children as well as their presence.
    /// </summary>
    private static List<string> ChildNames(KvData node) => ((List<KvData>)sChilds.GetValue(node)!).Select(c => c.name).ToList();

    [Fact]
    public void AHeroTreeHoldsTheFixedNodesInTheirOrder()
    {
        // This tree carries the id 7, which the check on nested nodes further down relies on.
        var hero = w.Hero();
        Assert.Equal(new[]
        {
            "core", "fadeHandler", "dieHandler", "createHandler", "delHandler", "flyHandler", "moveHandler", "rollHandler",
            "rotateHandler", "outlook", "effect", "state", "model", "prop", "cosplay", "damage", "buff", "aoiSkill", "skillCD",
            "skillHandler", "gestSkill", "changeProp", "clickGround", "stick", "jump",
        }, ChildNames(hero));
        Assert.Equal(new[] { "pos", "forward", "attackBox", "behitBox" }, ChildNames(hero.coreData));
        // "pos" is a child of the core node and not of the root, so this shows that GetData on the
        // root also finds nodes one level down and hands back the same instance.
        Assert.Same(hero.coreData.posData, hero.GetData(DataDefine.Pos));
        Assert.Same(hero.changeProp, hero.GetData(DataDefine.ChangeProp));
        // A node kind that a hero's tree does not hold gives null instead of an exception.
        Assert.Null(hero.GetData(DataDefine.Feature));
        // The id has to reach different depths: a node under core, a direct child of the root, and
        // a single property inside the property table.
        Assert.All(new KvData[] { hero.coreData.posData, hero.stickData, hero.coreProp.GetProp("atk")! }, n => Assert.Equal(7L, n.id));
        Assert.Equal(Quaternion.Identity, hero.rotateHandler.rotation);
        Assert.Equal(Quaternion.Identity, hero.coreData.rotation);

        // The hero reports every changed property and computes its own tables; other players report their list.
        Assert.Equal((PropNotifyType.ALL, true, PropNotifyType.ALL, true), (hero.coreProp.notifyType, hero.coreProp.isUseLocal, hero.changeProp.notifyType, hero.changeProp.isUseLocal));
        var other = w.Player(8);
        // Three of the four values differ from the hero's; changeProp.isUseLocal is true for both,
        // so it cannot be used to tell the hero from other players.
        Assert.Equal((PropNotifyType.PART, false, PropNotifyType.PART, true), (other.coreProp.notifyType, other.coreProp.isUseLocal, other.changeProp.notifyType, other.changeProp.isUseLocal));
        Assert.Equal((10, 1), (other.coreProp.GetIntProp("level", false), other.coreProp.GetIntProp("profession", false)));
        Assert.True(other.outlook.isPlayerData);
        Assert.False(hero.outlook.isPlayerData);
        Assert.Equal(1, other.outlook.curModel);
    }

    [Theory]
    [InlineData(EntityType.OutlookFight)]
    [InlineData(EntityType.OutlookFightPet)]
    public void AFightingOutlookIsCreatedLikeAMonsterButIsNoMonster(int type)
    {
        // campId goes in through propList and is read back from coreProp at the end, which works
        // only after UpdatePropData has carried the list over.
        var core = new MonsterCoreData { etype = type, initState = State.STAND, propList = new Dictionary<string, object> { ["campId"] = 2 } };
        OutlookFightData data = type == EntityType.OutlookFight
            ? w.Tree(core, 40 + type, c => new OutlookFightData(c))
            : w.Tree(core, 40 + type, c => new OutlookFightPetData(c));
        data.UpdatePropData();
        // Monster-only rules (the boss-hit shake among them) test for the monster data and leave outlooks alone.
        Assert.IsNotType<MonsterData>(data, exactMatch: false);
        Assert.IsAssignableFrom<FightData>(data);
        Assert.False(data.isInHide);
        Assert.True(data.coreProp.isUseLocal);
        // Either flag being true fails the check, so both must be off.
        Assert.False(data.isDeathFlyCheck || data.isNeedDeathFly);
        Assert.Equal(State.STAND, data.initState);
        Assert.Equal(2, data.coreProp.GetIntProp("campId", false));
    }

    [Fact]
    public void CampsAndModesFollowTheCoreTable()
    {
        // Built by hand instead of through w.Player so that the camp can be read between the
        // steps: Unknown after construction, None after Create, Player after Init.
        var core = new PlayerCoreData { etype = EntityType.Player, prof = 2 };
        core.id = 30;
        var player = new PlayerData(core);
        Assert.Equal(Camp.Unknown, player.camp);
        player.Create();
        Assert.Equal(Camp.None, player.camp);
        player.Init();
        Assert.Equal(Camp.Player, player.camp);
        Assert.Equal(1, player.coreProp.GetIntProp("campId", true));

        Assert.Equal(EntityMode.MULT, player.GetMode());
        Assert.False(player.IsSingleMode());
        player.SetMode(EntityMode.SINGLE);
        // SetMode has to reach the buff node too, since buffData keeps a mode of its own that is
        // read here directly.
        Assert.Equal(EntityMode.SINGLE, player.buffData.mode);
        Assert.True(player.IsSingleMode());

        // A plain EntityData has no player rules: Create leaves it at None, and the camp is then
        // whatever is assigned.
        var plain = new EntityData(new BaseCoreData());
        plain.Create();
        Assert.Equal(Camp.None, plain.camp);
        plain.camp = Camp.Npc;
        Assert.Equal(Camp.Npc, plain.camp);
        // Differing camps alone do not make an enemy: Npc against Player is still false here.
        Assert.False(plain.IsEnemy(player));

        // The hide flag is written only when it changes; a new tree starts hidden without the property.
        Assert.False(player.coreProp.HasProp("isInHide"));
        // Because the tree starts out hidden, writing false is a real change, and this write is
        // what makes the property appear in the table.
        player.isInHide = false;
        Assert.False(player.coreProp.GetBoolProp("isInHide"));
        Assert.True(player.coreProp.HasProp("isInHide"));
    }

    [Theory]
    [InlineData(State.DIE, true)]
    [InlineData(State.APPEAR, true)]
    [InlineData(State.DISAPPEAR, true)]
    [InlineData(State.JUMP, true)]
    [InlineData(State.STAND, false)]
    [InlineData(State.SKILL, false)]
    [InlineData(State.SHOW, false)]
    [InlineData(State.NONE, false)]
    public void OnlyDyingAppearingDisappearingAndJumpingAreForbidden(int state, bool forbidden)
    {
        var player = w.Player(9);
        // isForbid is derived from the state node, so writing the state is enough; no Init or Loop
        // is needed in between.
        player.stateData.state = state;
        Assert.Equal(forbidden, player.isForbid);
    }

    /// <summary>
    /// Each row pairs a scenario name with the number of callbacks expected after binding. The name
    /// must match a case label in WritesNotifyAsTheNodesPromise exactly, so a new row needs a new
    /// case there.
    /// </summary>
    public static IEnumerable<object[]> Writes() => new[]
    {
        new object[] { "move in a new direction", 1 },
        new object[] { "move in the same direction with a new speed", 0 },
        new object[] { "stop twice", 2 },
        new object[] { "fade to the same value twice", 2 },
        new object[] { "state to its current value", 0 },
        new object[] { "state to a new value", 1 },
        new object[] { "two killers", 1 },
        new object[] { "position outside sync mode", 0 },
        new object[] { "position in sync mode", 1 },
        new object[] { "position 0.005 away in sync mode", 0 },
        new object[] { "sync mode switched on twice after a change", 1 },
        new object[] { "empty create batch", 1 },
        new object[] { "empty delete batch", 0 },
        new object[] { "cosplay before-model unchanged", 0 },
        new object[] { "property change seen by its table", 1 },
        new object[] { "property change seen by the root", 0 },
        new object[] { "root over three loops", 3 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesNotifyAsTheNodesPromise(string write, int expected)
    {
        var player = w.Player(11);
        var count = 0;
        // Call this after any preparatory writes, since everything notified from then on is
        // counted. The rows that expect 0 also show that Bind does not itself invoke the callback.
        void Listen(KvData node) => node.Bind(_ => count++);
        switch (write)
        {
            case "move in a new direction":
                Listen(player.moveHandler);
                player.moveHandler.SetDir(new Vector3(1, 0, 0), 3);
                break;
            case "move in the same direction with a new speed":
                // Runs before Listen so that this first, real change of direction stays out of the
                // count.
                player.moveHandler.SetDir(new Vector3(1, 0, 0), 3);
                Listen(player.moveHandler);
                // The direction differs by 0.00005 in z, which counts as the same direction. The
                // whole call is then dropped, including the new speed: moveSpeed stays 3 and does
                // not become 9.
                player.moveHandler.SetDir(new Vector3(1, 0, 0.00005f), 9);
                Assert.Equal(3, player.moveHandler.moveSpeed);
                break;
            case "stop twice":
                Listen(player.moveHandler);
                // StopMove does not compare with the current state: the second call notifies again
                // although the movement has already stopped, giving 2.
                player.moveHandler.StopMove();
                player.moveHandler.StopMove();
                break;
            case "fade to the same value twice":
                Listen(player.fadeHandler);
                // Unlike the state node, the fade node notifies on every write here, equal value
                // or not, so two writes give 2.
                player.fadeHandler.faded = true;
                player.fadeHandler.faded = true;
                break;
            case "state to its current value":
                Listen(player.stateData);
                player.stateData.state = 0;
                break;
            case "state to a new value":
                Listen(player.stateData);
                player.stateData.state = State.RUN;
                break;
            case "two killers":
                Listen(player.dieHandler);
                // The first killer stays. The writes of 6 and 0 are ignored without a
                // notification, so the count is 1 and killerID is still 5.
                player.dieHandler.killerID = 5;
                player.dieHandler.killerID = 6;
                player.dieHandler.killerID = 0;
                Assert.Equal(5, player.dieHandler.killerID);
                break;
            case "position outside sync mode":
                Listen(player.coreData.posData);
                // Outside sync mode the move is only marked in isNeedAysn and no listener is
                // called; the mark is what a later switch to sync mode can act on.
                player.coreData.position = new Vector3(1, 2, 3);
                Assert.True(player.coreData.posData.isNeedAysn);
                break;
            case "position in sync mode":
                // Switched on before Listen, so that any notification from the switch itself is
                // not counted.
                player.coreData.posData.aysnState = true;
                Listen(player.coreData.posData);
                player.coreData.position = new Vector3(1, 2, 3);
                break;
            case "position 0.005 away in sync mode":
                player.coreData.posData.aysnState = true;
                player.coreData.position = new Vector3(1, 2, 3);
                Listen(player.coreData.posData);
                // Each axis moves by 0.005, too little to count as a move, so the listener stays
                // silent even in sync mode.
                player.coreData.position = new Vector3(1.005f, 2.005f, 3.005f);
                break;
            case "sync mode switched on twice after a change":
                Listen(player.coreData.posData);
                player.coreData.position = new Vector3(1, 2, 3);
                // The position written above is still pending, so the first switch reports it; the
                // second finds nothing left to report, and the total is 1.
                player.coreData.posData.aysnState = true;
                player.coreData.posData.aysnState = true;
                break;
            case "empty create batch":
                Listen(player.createHandler);
                // An empty create batch still notifies, while the delete handler in the next case
                // stays silent for both an empty list and null. Listeners for creation must
                // therefore cope with an empty batch.
                player.createHandler.AddCreateData(new List<BaseCoreData?>());
                break;
            case "empty delete batch":
                Listen(player.delHandler);
                player.delHandler.AddDelData(new List<long>());
                player.delHandler.AddDelData(null);
                break;
            case "cosplay before-model unchanged":
                Listen(player.cosPlayData);
                // The row expects silence from all three writes: beforeID receives the value it
                // already has, and setting afterID and monsterID to 5 does not notify either.
                player.cosPlayData.beforeID = 0;
                player.cosPlayData.afterID = 5;
                player.cosPlayData.monsterID = 5;
                break;
            case "property change seen by its table":
                Listen(player.coreProp);
                player.coreProp.SetProp("atk", 12);
                break;
            case "property change seen by the root":
                Listen(player);
                // A property change stops at its table: the same write gives 1 on coreProp in the
                // case above and 0 on the root here, so a listener on the root cannot watch
                // properties.
                player.coreProp.SetProp("atk", 12);
                break;
            case "root over three loops":
                Listen(player);
                // The root notifies once per Loop even though nothing was written, which makes
                // binding to it a per-frame callback.
                player.Loop();
                player.Loop();
                player.Loop();
                break;
            default:
                // A row without a matching case fails here; otherwise a misspelt row expecting 0
                // would pass without testing anything.
                throw new ArgumentException(write);
        }
        Assert.Equal(expected, count);
    }

    [Fact]
    public void StateAndPositionSyncListsKeepTheirEntries()
    {
        var player = w.Player(12);
        player.stateData.state = State.RUN;
        var list = player.stateData.GetAysnData();
        Assert.Equal(new[] { "id", "state" }, list.Select(p => p.key));
        player.stateData.state = State.SKILL;
        // The list is reused and updated in place. Code that keeps it sees later states, as the
        // next check does through the reference taken before the state became SKILL.
        Assert.Same(list, player.stateData.GetAysnData());
        Assert.Equal(new object[] { 12L, State.SKILL }, list.Select(p => p.value));

        player.coreData.position = new Vector3(1, 2, 3);
        var pos = player.coreData.posData.GetAysnPosData();
        player.coreData.position = new Vector3(4, 5, 6);
        // A second call must overwrite the entries and not append to them: the keys still occur
        // once each, and "1", "2" and "3" now hold 4, 5 and 6 for x, y and z.
        pos = player.coreData.posData.GetAysnPosData();
        Assert.Equal(new[] { "id", "1", "2", "3" }, pos.Select(p => p.key));
        Assert.Equal(new object[] { 12L, 4f, 5f, 6f }, pos.Select(p => p.value));
    }

    [Fact]
    public void MotionOverridesKeepAnEarlierPathForAnEmptyOne()
    {
        var player = w.Player(13);
        player.ChangeMotion(5, "hit_a", "path/a");
        // An empty path replaces the motion name but leaves the path alone, so hit_b is paired
        // with path/a. RevertMotion then removes both, and each getter returns null.
        player.ChangeMotion(5, "hit_b", "");
        Assert.Equal(("hit_b", "path/a"), (player.GetMotion(5), player.GetMotionPath(5)));
        player.RevertMotion(5);
        Assert.Null(player.GetMotion(5));
        Assert.Null(player.GetMotionPath(5));
    }

    [Fact]
    public void InitTakesTheModelFromTheRowOrTheRecord()
    {
        var byRecord = w.Tree(new BaseCoreData { etype = EntityType.Npc }, 20, c => new EntityData(c));
        // With no config row, Init takes the model from this record; it must be assigned before
        // Init runs.
        byRecord.entityConfig = new EntityFlxMap { modelId = 4242 };
        byRecord.Init();
        Assert.Equal(4242, byRecord.outlook.curModel);

        var byModel1 = w.Tree(new BaseCoreData { etype = EntityType.Monster }, 21, c => new FightData(c));
        byModel1.config = ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, 2002);
        byModel1.Init();
        Assert.Equal(2002, byModel1.outlook.curModel);

        var byModelId = w.Tree(new BaseCoreData { etype = EntityType.Monster }, 22, c => new FightData(c));
        byModelId.config = ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, 2001);
        // The outfit list is resolved by Init as well: 121 ends up as ride model 4001, next to the
        // model 2001 taken from the row.
        byModelId.coreData.magicalList = new[] { 121 };
        byModelId.Init();
        Assert.Equal((2001, 4001), (byModelId.outlook.curModel, byModelId.outlook.rideModelId));
    }

    [Fact]
    public void TheHerosOutfitListReachesThePlayerInformation()
    {
        var hero = w.Hero();
        // One assignment has two effects: the list is passed on to the LoginManager singleton, and
        // the outlook resolves the ids 101 and 111 to head 1101 and left weapon 2101.
        hero.magicalList = new[] { 101, 111 };
        Assert.Equal(new[] { 101, 111 }, LoginManager.Instance.playerInfo.magicalList);
        Assert.Equal((1101, 2101), (hero.outlook.headID, hero.outlook.leftWeaponID));
    }

    [Fact]
    public void ANewerCoreRecordReplacesTheOldOne()
    {
        var player = w.Player(14);
        var old = player.coreData;
        var newer = new PlayerCoreData { etype = EntityType.Player, level = 33 };
        // The new record was never given an id, yet its nodes must answer under 14 afterwards. The
        // old record is detached: its id falls back to 0 and isCreate to false, so a reference
        // kept to it no longer describes the player.
        player.ReplaceCoreData(newer);
        Assert.Same(newer, player.GetData(DataDefine.Core));
        Assert.Same(newer.posData, player.GetData(DataDefine.Pos));
        Assert.Equal(14L, newer.posData.id);
        Assert.True(newer.isCreate);
        Assert.False(old.isCreate);
        Assert.Equal(0L, old.id);
    }

    [Fact]
    public void TheHeroRegeneratesOncePerIntervalAndShowsOnlyGains()
    {
        var hero = w.Hero();
        // Regeneration needs both this scene flag and single mode, so both are set before the
        // first Loop.
        w.Scene!.isOldAsynMode = true;
        hero.SetMode(EntityMode.SINGLE);
        Assert.Equal(3f, hero.RECOVER_INTERVAL);
        hero.coreProp.SetProp("base_hpMax", 100);
        hero.coreProp.SetProp("base_hp", 90);
        hero.coreProp.SetProp("reversion", 5);
        var cures = new List<long>();
        // Damage of any type other than CURE is recorded as -1, so an unexpected entry makes the
        // comparison below fail instead of going unnoticed.
        hero.damage.Bind(d => cures.Add(((DamageData)d).type == DamageType.CURE ? ((DamageData)d).value : -1));

        // Runs 21 loops half a second apart, so most fall inside the 3 second interval and must
        // not heal. Steps of 0.5 are exact in a float, so t lands precisely on 3, 6 and 9.
        for (var t = 0f; t <= 10f; t += 0.5f)
        {
            w.Now = 2000f + t;
            hero.Loop();
        }
        // Gains at 2000, 2003 and 2006 (90 -> 95 -> 100, then nothing at full hit points).
        Assert.Equal(new long[] { 5, 5 }, cures);
        Assert.Equal(100d, hero.coreProp.GetDoubleProp("base_hp"));

        // Outside single mode, or without the old sync mode, nothing regenerates.
        hero.coreProp.SetProp("base_hp", 50);
        // The scene flag stays true, so the mode alone is what stops the healing. The 10 seconds
        // added next exceed the interval, which means a heal would be due if the mode allowed it.
        hero.SetMode(EntityMode.MULT);
        w.Now += 10;
        hero.Loop();
        Assert.Equal(50d, hero.coreProp.GetDoubleProp("base_hp"));
    }

    [Fact]
    public void AZeroReversionNeverRegeneratesAndADeadHeroIsMarkedBeforeParsing()
    {
        var hero = w.Hero();
        w.Scene!.isOldAsynMode = true;
        hero.SetMode(EntityMode.SINGLE);
        hero.ParseProp(new Dictionary<string, object> { ["base_hpMax"] = 100, ["base_hp"] = 40, ["reversion"] = 0 });
        Assert.False(hero.isDead);
        // 100 seconds cover many intervals, so it is the reversion of 0 and not the timing that
        // keeps base_hp at 40.
        w.Now += 100;
        hero.Loop();
        Assert.Equal(40d, hero.coreProp.GetDoubleProp("base_hp"));

        // Stays null until the listener runs, and ??= keeps just the first value seen. Assert.True
        // also fails on null, so a callback that never came is caught too.
        bool? deadWhileParsing = null;
        hero.coreProp.GetProp("base_hpMax")!.Bind(_ => deadWhileParsing ??= hero.isDead);
        // base_hpMax goes from 100 to 120 so that its listener has a change to report. It stands
        // before base_hp in the dictionary, so a hero already dead at that moment was marked
        // before the entries were applied.
        hero.ParseProp(new Dictionary<string, object> { ["base_hpMax"] = 120, ["base_hp"] = 0 });
        Assert.True(deadWhileParsing);
        Assert.True(hero.isDead);
    }

    [Fact]
    public void PlayerPropertiesArriveFromTheCoreRecord()
    {
        var core = new PlayerCoreData { etype = EntityType.Player, propExtras = new Dictionary<string, object> { ["base_hpMax"] = 500, ["base_hp"] = 200 } };
        var player = w.Tree(core, 40, c => new PlayerData(c));
        player.UpdatePropData();
        Assert.Equal(200d, player.coreProp.GetDoubleProp("base_hp"));
        Assert.False(player.isDead);
        // The player still refers to this record, so changing its dictionary and calling
        // UpdatePropData again is enough: base_hp 0 turns the living player into a dead one.
        core.propExtras["base_hp"] = 0;
        player.UpdatePropData();
        Assert.True(player.isDead);

        player.AddFightBack(3);
        // Adding an id twice keeps one entry, and removing an id that is not in the other list
        // does nothing.
        player.AddFightBack(3);
        player.RemoveBeFightBack(4);
        Assert.Equal(new[] { 3L }, player.mFightBackList);
        Assert.Empty(player.mBeFightBackList);
    }
}
