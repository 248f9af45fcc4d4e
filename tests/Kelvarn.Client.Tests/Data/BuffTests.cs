/*
 * Exercises the buff container of a FightData tree: how buffs are added, stacked, refused, timed
 * out and removed, and what their effects do to properties, control states, skills and models.
 * Local builds a tree in single mode, which takes buffs by id alone; Server builds one that takes
 * buffs with times in milliseconds. Tick moves the world's clock and then runs the tree's loop,
 * which is how the tests step through expiry and heartbeats. The ids name rows of the sample
 * tables, so the expected numbers depend on those rows.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class BuffTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so clock, log and trees start
    /// fresh and are disposed with it.
    /// </summary>
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The attack of 1234 makes rounding visible: 10 % of it is 123.4, which the formula effect
    /// turns into 124. Mode SINGLE is what lets AddBuff(id) take effect on this tree.
    /// </summary>
    private FightData Local(long id = 30)
    {
        var tree = w.Tree(new BaseCoreData { etype = EntityType.Monster, mode = EntityMode.SINGLE }, id, c => new MonsterData(c));
        tree.coreProp.UpdateFightProps(new Dictionary<string, object> { ["atk"] = 1234, ["def"] = 100, ["base_hpMax"] = 500, ["base_hp"] = 400 });
        return tree;
    }

    /// <summary>
    /// The mode is left at its default, under which the container takes adds that carry times and
    /// ignores AddBuff(id).
    /// </summary>
    private FightData Server(long id = 31)
    {
        var tree = w.Tree(new BaseCoreData { etype = EntityType.Monster }, id, c => new MonsterData(c));
        tree.coreProp.UpdateFightProps(new Dictionary<string, object> { ["atk"] = 1234 });
        return tree;
    }

    /// <summary>
    /// The clock must move before Loop runs, or the pass would still work with the old time and the
    /// new seconds would count only from the next tick.
    /// </summary>
    private void Tick(FightData tree, float seconds)
    {
        w.Now += seconds;
        tree.Loop();
    }

    [Fact]
    public void ALocalStackingBuffStopsAtItsMaximumLayerAndRebuildsItsEffects()
    {
        var tree = Local();
        var events = new List<(BuffEvent, int)>();
        // Bound before the first add, so that the events of that add are recorded as well.
        tree.buffData.notify.Bind(n => events.Add((((BuffNotifyData)n).buffEvent, ((BuffNotifyData)n).effectID)));
        for (int i = 0; i < 4; i++)
        {
            tree.buffData.AddBuff(1001);
            Tick(tree, 2);
        }
        var buff = tree.buffData.GetBuff(1001)!;
        // Four adds were made, yet the layer stops at 3.
        Assert.Equal((3, 10f), (buff.layer, buff.duration));
        // Layer 3 adds 30 % of 1234 rounded up; the earlier layers' shares were taken back when they were rebuilt.
        Assert.Equal(371f, tree.coreProp.GetVar("atk"));
        // The first add gives ADD and Active. The second ends the running effect (DEL, 53) before
        // starting it again for the higher layer, which is why the pair 51, 52 comes twice.
        Assert.Equal(new[] { (BuffEvent.ADD, 51), (BuffEvent.Active, 52), (BuffEvent.DEL, 53), (BuffEvent.ADD, 51), (BuffEvent.Active, 52) }, events.Take(5));
    }

    [Fact]
    public void ARefreshedBuffGetsItsRemainingTimeAgain()
    {
        var tree = Local();
        tree.buffData.AddBuff(1002);
        Tick(tree, 4);
        tree.buffData.AddBuff(1002);
        var buff = tree.buffData.GetBuff(1002)!;
        // Adding again after 4 s sets passTime back to 0 and leaves a duration of 16, so the buff
        // is still held 15.5 s later and gone at 16.5 s.
        Assert.Equal((16f, 0f), (buff.duration, buff.passTime));
        Tick(tree, 15.5f);
        Assert.NotNull(tree.buffData.GetBuff(1002));
        Tick(tree, 1);
        Assert.Null(tree.buffData.GetBuff(1002));
    }

    /// <summary>
    /// A row holds the buff already present, the buff added to it, whether the added one and the
    /// present one are there afterwards, and the text shown when the row fails.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        new object[] { 1004, 1003, false, true, "a type-5 buff against a defence of type 5" },
        new object[] { 1004, 1002, false, true, "buff 1002 against a defence of its id" },
        new object[] { 1004, 1001, true, true, "another buff" },
        new object[] { 1005, 1006, false, true, "a lighter buff of the same mutex" },
        new object[] { 1005, 1007, true, false, "an equal weight replaces" },
        new object[] { 1006, 1005, true, false, "a heavier buff replaces" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void DefencesAndMutexesDecideWhetherANewBuffStays(int present, int added, bool addedStays, bool presentStays, string why)
    {
        // A local tree is needed, since a server tree ignores adds by id alone and would look like
        // a refusal.
        var tree = Local();
        tree.buffData.AddBuff(present);
        tree.buffData.AddBuff(added);
        // The two booleans are compared inside Assert.True because that overload can print the
        // reason of the failing row.
        Assert.True(addedStays == (tree.buffData.GetBuff(added) != null), why);
        Assert.True(presentStays == (tree.buffData.GetBuff(present) != null), why);
    }

    [Fact]
    public void EachModeTakesOnlyItsOwnAdds()
    {
        var local = Local();
        // The form with times belongs to the server, so a tree in single mode must drop it without
        // creating the buff.
        local.buffData.AddBuff(1003, 1, 0, 5000, 9);
        Assert.Empty(local.buffData.buffs);
        var server = Server();
        server.buffData.AddBuff(1003);
        Assert.Empty(server.buffData.buffs);
        server.buffData.AddBuff(5555, 1, 0, 1000, 0);
        // Checked before the local add below, whose message contains this same text and could
        // otherwise hide a silent server path.
        Assert.True(w.Log.Has("buffId:5555 not found"));
        local.buffData.AddBuff(5555);
        Assert.True(w.Log.Has("buff: buffId:5555 not found"));
    }

    [Fact]
    public void ServerBuffsRunOnTheServersTimes()
    {
        var tree = Server();
        var notified = new List<long>();
        tree.buffData.notify.Bind(n => { if (((BuffNotifyData)n).buffEvent == BuffEvent.Notify) { notified.Add(((BuffNotifyData)n).creator); } });
        // The record carries milliseconds, while the container keeps seconds: 3000 and 10000 must
        // come out as 3 and 10.
        tree.buffData.AddBuff(new Buff { buffId = 1003, layer = 1, passTime = 3000, duration = 10000, creator = 8 });
        var buff = tree.buffData.GetBuff(1003)!;
        Assert.Equal(3f, buff.passTime, 4);
        Assert.Equal((10f, 8L), (buff.duration, buff.creator));
        Assert.Equal(new[] { 8L }, notified);
        // The buff arrived with 3 s already passed, so it stands at 9.5 of 10 s here and goes past
        // its end with the next 0.6 s.
        Tick(tree, 6.5f);
        Assert.NotNull(tree.buffData.GetBuff(1003));
        Tick(tree, 0.6f);
        Tick(tree, 0.1f);
        Assert.Null(tree.buffData.GetBuff(1003));

        tree.buffData.AddBuff(1003, 1, 0, 10000, 8);
        // Mind the argument order: AddBuff takes the passed time before the duration, whereas here
        // 10000 stands ahead of 5000 and passTime becomes 5 s.
        tree.buffData.UpdateBuff(1003, 1, 10000, 5000, 9);
        buff = tree.buffData.GetBuff(1003)!;
        Assert.Equal(5f, buff.passTime, 4);
        Assert.Equal(9L, buff.creator);
        // One Notify came from each of the two adds with creator 8 and one from the update, which
        // already carries the new creator 9.
        Assert.Equal(new[] { 8L, 8L, 9L }, notified);
        // An unknown id is added as by the server; an update never goes beyond the maximum layer.
        tree.buffData.UpdateBuff(1001, 1, 2000, 0, 1);
        tree.buffData.UpdateBuff(1001, 7, 2000, 0, 1);
        Assert.Equal(3, tree.buffData.GetBuff(1001)!.layer);
    }

    [Fact]
    public void LocalBuffsLeaveOnAHitOnAZeroPropertyAndOnAModeSwitch()
    {
        var tree = Local();
        tree.coreProp.SetProp("base_shieldMax", 50);
        // Buff 1009 leaves when this property is 0, so the shield is filled before the buff is
        // added.
        tree.coreProp.SetProp("base_shield", 50);
        tree.buffData.AddBuff(1008);
        tree.buffData.AddBuff(1009);
        tree.buffData.AddBuff(1003);
        // A pass with a full shield and no hit must keep the three buffs; this shows that the
        // later losses come from their own triggers.
        Tick(tree, 0.1f);
        Assert.Equal(3, tree.buffData.buffs.Count);
        tree.buffData.SetHurtState();
        Tick(tree, 0.1f);
        Assert.Null(tree.buffData.GetBuff(1008));
        tree.coreProp.SetProp("base_shield", 0);
        Tick(tree, 0.1f);
        Assert.Null(tree.buffData.GetBuff(1009));
        // Buff 1003 is still left at this point. The change of mode followed by one pass of the
        // loop empties the container.
        tree.SetMode(EntityMode.MULT);
        Tick(tree, 0.1f);
        Assert.Empty(tree.buffData.buffs);

        // A server container ignores hits.
        var server = Server(40);
        server.buffData.AddBuff(1008, 1, 0, 20000, 0);
        server.buffData.SetHurtState();
        Tick(server, 0.1f);
        Assert.NotNull(server.buffData.GetBuff(1008));
    }

    [Fact]
    public void StateCountsFollowTheStartedEffectsAndNeverGoNegative()
    {
        var tree = Server();
        var stops = 0;
        // Counts the notifications of the skill handler; starting the stun must send exactly one.
        tree.skillHandler.Bind(_ => stops++);
        tree.buffData.AddBuff(1003, 1, 0, 5000, 0);
        Assert.True(tree.buffData.IsHaveEffect(BuffEffectType.Stun));
        Assert.Equal(1, stops);
        tree.buffData.RemoveBuff(1003);
        Assert.False(tree.buffData.IsHaveEffect(BuffEffectType.Stun));
        // Removing at a count of 0 must leave it at 0. If it fell to -1, the next AddState would
        // only bring it back to 0 and the stun would not be seen.
        tree.buffData.RemoveState(BuffEffectType.Stun);
        tree.buffData.AddState(BuffEffectType.Stun);
        Assert.True(tree.buffData.IsHaveEffect(BuffEffectType.Stun));
        // A type that was never added can be removed without an exception and stays absent.
        tree.buffData.RemoveState(99);
        Assert.False(tree.buffData.IsHaveEffect(99));
    }

    [Fact]
    public void EachEffectIsHeldWhileItsOwnCountIsAboveZero()
    {
        // Stun counts 2, 1, 0 and remains 0 on the third removal, while Frozen keeps its single
        // count until its own removal. A removal of one type must not touch the count of another.
        var buffs = Server().buffData;
        buffs.AddState(BuffEffectType.Stun);
        buffs.AddState(BuffEffectType.Stun);
        buffs.AddState(BuffEffectType.Frozen);
        buffs.RemoveState(BuffEffectType.Stun);
        Assert.True(buffs.IsHaveEffect(BuffEffectType.Stun));
        buffs.RemoveState(BuffEffectType.Stun);
        buffs.RemoveState(BuffEffectType.Stun);
        Assert.False(buffs.IsHaveEffect(BuffEffectType.Stun));
        Assert.True(buffs.IsHaveEffect(BuffEffectType.Frozen));
        buffs.RemoveState(BuffEffectType.Frozen);
        Assert.False(buffs.IsHaveEffect(BuffEffectType.Frozen));
        // After every count went back to 0, a new one is seen again.
        buffs.AddState(BuffEffectType.Petrify);
        Assert.True(buffs.IsHaveEffect(BuffEffectType.Petrify));
        Assert.False(buffs.IsHaveEffect(BuffEffectType.Stun));
    }

    [Fact]
    public void MissingEffectRowsRefuseTheBuff()
    {
        var tree = Local();
        // Buff 1013 fails because effect 9999 is not in the table, and buff 1014 fails at layer 1
        // of its effect. Either way the whole buff is refused, so nothing is left in the
        // container.
        tree.buffData.AddBuff(1013);
        Assert.True(w.Log.Has("buff: can't find config in buff_effect.txt !! buffEffectId = 9999 "));
        Assert.True(w.Log.Has("buff: can't create buff = 1013 's effect"));
        tree.buffData.AddBuff(1014);
        Assert.True(w.Log.Has("buff: can't find config in buff_effect.txt !! buffEffectId = 1014 layer = 1"));
        Assert.Empty(tree.buffData.buffs);
    }

    [Fact]
    public void TheScriptListHoldsFourEntriesPerBuff()
    {
        var tree = Server();
        tree.buffData.AddBuff(1003, 1, 2000, 8000, 0);
        // The list is flat: the number of entries, then id, passed seconds, duration in seconds
        // and layer under the keys 1 to 4. The 2000 and 8000 ms given above therefore appear as 2
        // and 8.
        var list = tree.buffData.GetAysnList();
        Assert.Equal(new[] { "count", "1", "2", "3", "4" }, list.Select(p => p.key));
        Assert.Equal(new object[] { 4, 1003, 2f, 8f, 1 }, list.Select(p => p.value is float f ? MathF.Round(f, 3) : p.value));
        w.Now += 1;
        // Asking is not a pure read: the first call reports the need and clears it, so a second
        // call at the same clock time returns false.
        Assert.True(tree.buffData.IsNeedAsyn());
        Assert.False(tree.buffData.IsNeedAsyn());
    }

    [Fact]
    public void FormulaEffectsAddTheirRoundedResultAndRevertOnlyTheLast()
    {
        var tree = Local();
        tree.buffData.AddBuff(1001);
        // GetVar holds the share added by effects, not the attack itself: 123.4 rounded up is 124,
        // and it returns to 0 once the buff is removed.
        Assert.Equal(124f, tree.coreProp.GetVar("atk"));
        tree.buffData.RemoveBuff(1001);
        Assert.Equal(0f, tree.coreProp.GetVar("atk"));

        // Type 1 with a heartbeat of 1 s adds again after each second; the row without client count makes nothing.
        tree.buffData.AddBuff(1002);
        Assert.Equal(110f, tree.coreProp.GetVar("def"));
        // Half a second is short of the heartbeat; only the next tick, at 1.1 s in total, adds the
        // second 110.
        Tick(tree, 0.5f);
        Tick(tree, 0.6f);
        Assert.Equal(220f, tree.coreProp.GetVar("def"));
        tree.buffData.RemoveBuff(1002);
        // Removal takes nothing back here, unlike with buff 1001 above: the sum of both runs
        // stays.
        Assert.Equal(220f, tree.coreProp.GetVar("def"));
        // The first row of effect 1002 yields an effect object, whereas CreateEffect returns null
        // for the second, so callers have to expect null.
        Assert.Single(Assert.IsType<BuffEffect[]>(new[] { BuffEffect.CreateEffect(tree, ConfigHelperRows.Row(1002, 0)) }.Where(e => e != null).ToArray()));
        Assert.Null(BuffEffect.CreateEffect(tree, ConfigHelperRows.Row(1002, 1)));
    }

    [Fact]
    public void AStaleTableCountsFormulaRunsUntilPropertiesArrive()
    {
        var tree = w.Tree(new BaseCoreData { etype = EntityType.Monster, mode = EntityMode.SINGLE }, 50, c => new MonsterData(c));
        // With this switch off, formula results are held back instead of being written to the
        // table.
        tree.coreProp.mIsUseLocal = false;
        tree.coreProp.SetProp("def", 100);
        tree.buffData.AddBuff(1002);
        Tick(tree, 1.1f);
        Assert.Equal(0f, tree.coreProp.GetVar("def"));
        // An empty update is enough, because the arrival itself releases the held runs. There were
        // two, one at the add and one after a second, so 2 * 110 = 220 appears at once.
        tree.coreProp.UpdateFightProps(new Dictionary<string, object>());
        Assert.Equal(220f, tree.coreProp.GetVar("def"));
    }

    [Fact]
    public void TwoStunsKeepTheStateUntilBothEnd()
    {
        var tree = Server();
        // Both buffs stun, so the count is 2 and falls to 1 when the first one goes.
        tree.buffData.AddBuff(1003, 1, 0, 5000, 0);
        tree.buffData.AddBuff(1005, 1, 0, 8000, 0);
        tree.buffData.RemoveBuff(1003);
        Assert.True(tree.buffData.IsHaveEffect(BuffEffectType.Stun));
        tree.buffData.RemoveBuff(1005);
        Assert.False(tree.buffData.IsHaveEffect(BuffEffectType.Stun));
    }

    [Fact]
    public void ControlsRunByAHeartbeatEndWithTheirBuff()
    {
        var tree = Server();
        // Riding is set before the add, so that the beat run by the add itself already has
        // something to dismount.
        tree.coreProp.SetProp("rideId", 5);
        tree.buffData.AddBuff(1018, 1, 0, 9000, 0);
        for (int beat = 0; beat < 4; beat++)
        {
            // Each beat dismounts again.
            Assert.Equal(0, tree.coreProp.GetIntProp("rideId", false));
            // Mounting again before the tick lets the next round prove that another beat has run.
            tree.coreProp.SetProp("rideId", 5);
            Tick(tree, 1.1f);
        }
        // The powers are those of a single application; the repeated beats must not add them up.
        Assert.Equal((0.25f, 0.75f), (tree.gestData.GetSkillPower(10101, 0), tree.gestData.GetSkillPower(10101, 3)));
        tree.buffData.RemoveBuff(1018);
        // The effect ran once at the add and again with the ticks. A single removal must undo it
        // completely, or a leftover count would keep the hero controlled for good.
        foreach (var type in new[] { BuffEffectType.Stun, BuffEffectType.Invincible, BuffEffectType.LockMove })
        {
            Assert.False(tree.buffData.IsHaveEffect(type), "state " + type);
        }
        Assert.False(tree.coreProp.GetBoolProp("isFobidSprint"));
        Assert.Equal((0f, 0f), (tree.gestData.GetSkillPower(10101, 0), tree.gestData.GetSkillPower(10101, 3)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TransformationsStackAndTheLastToEndRestoresTheOwnModel(bool newestEndsFirst)
    {
        var hero = w.Hero(63);
        // Model 1 is the hero's own look, the one that has to come back after the last
        // transformation.
        hero.outlook.curModel = 1;
        hero.buffData.AddBuff(1019, 1, 0, 9000, 0);
        // Two further beats of the same transformation must neither stack it nor record model 2001
        // as the own one.
        Tick(hero, 1.1f);
        Tick(hero, 1.1f);
        Assert.Equal(2001, hero.outlook.curModel);
        hero.buffData.AddBuff(1020, 1, 0, 9000, 0);
        Tick(hero, 1.1f);
        Assert.Equal((1001, 2003), (hero.outlook.curModel, hero.cosPlayData.monsterID));

        // Ending the newer buff falls back to the older transformation, 2001. Ending the older one
        // changes nothing visible, because the newer is the one shown.
        hero.buffData.RemoveBuff(newestEndsFirst ? 1020 : 1019);
        Assert.Equal(newestEndsFirst ? (2001, 2001) : (1001, 2003), (hero.outlook.curModel, hero.cosPlayData.monsterID));
        Assert.True(hero.buffData.isCosPlay);
        // The remembered model is still the hero's own 1, not the look of the other
        // transformation.
        Assert.Equal(1, hero.cosPlayData.beforeID);
        Assert.True(hero.buffData.IsHaveEffect(BuffEffectType.CosPlay));

        hero.buffData.RemoveBuff(newestEndsFirst ? 1019 : 1020);
        Assert.Equal((1, 0, 0), (hero.outlook.curModel, hero.cosPlayData.beforeID, hero.cosPlayData.afterID));
        Assert.False(hero.buffData.isCosPlay);
        Assert.False(hero.buffData.IsHaveEffect(BuffEffectType.CosPlay));
    }

    [Fact]
    public void RemovalEffectsActOnlyInLocalModeAfterTheirWait()
    {
        var tree = Local();
        tree.buffData.AddBuff(1003);
        tree.buffData.AddBuff(1010);
        // Half a second is within the wait of buff 1010, so neither its freeze nor its removal of
        // 1003 may have happened yet.
        Tick(tree, 0.5f);
        Assert.NotNull(tree.buffData.GetBuff(1003));
        Assert.False(tree.buffData.IsHaveEffect(BuffEffectType.Frozen));
        Tick(tree, 0.6f);
        Assert.True(tree.buffData.IsHaveEffect(BuffEffectType.Frozen));
        // The freeze shows in the pass that ends the wait; the loss of buff 1003 is checked only
        // after one more pass.
        Tick(tree, 0.1f);
        Assert.Null(tree.buffData.GetBuff(1003));

        var server = Server();
        server.buffData.AddBuff(1003, 1, 0, 5000, 0);
        // The buff arrives with 2 s already passed, beyond the wait seen above, so a removal here
        // could not be missed for lack of time.
        server.buffData.AddBuff(1010, 1, 2000, 5000, 0);
        Tick(server, 0.1f);
        Tick(server, 0.1f);
        Assert.NotNull(server.buffData.GetBuff(1003));
    }

    [Fact]
    public void ATransformationSwitchesModelAndTableAndRevertsThem()
    {
        var hero = w.Hero(60);
        // Single mode is set first, because the hero would otherwise ignore the adds by id below.
        hero.SetMode(EntityMode.SINGLE);
        hero.outlook.curModel = 1;
        hero.coreProp.SetProp("base_hpMax", 800);
        hero.coreProp.SetProp("base_hp", 300);
        hero.buffData.AddBuff(1017);
        hero.buffData.AddBuff(1011);
        // Entering the transformation drops the buff that asks for it.
        Tick(hero, 0.1f);
        Assert.Null(hero.buffData.GetBuff(1017));
        Assert.Equal((2001, 1, 2001, false), (hero.cosPlayData.afterID, hero.cosPlayData.beforeID, hero.outlook.curModel, hero.cosPlayData.isChangeProp));
        Assert.True(hero.buffData.IsHaveEffect(BuffEffectType.CosPlay));
        hero.buffData.RemoveBuff(1011);
        // Leaving clears both ids, restores model 1 and sets aysnHp.
        Assert.Equal((0, 0, 1, true), (hero.cosPlayData.afterID, hero.cosPlayData.beforeID, hero.outlook.curModel, hero.cosPlayData.aysnHp));
        Assert.False(hero.buffData.isCosPlay);
    }

    [Fact]
    public void APropertyTransformationStartsFullAndRestoresTheCoreTable()
    {
        var hero = w.Hero(61);
        hero.SetMode(EntityMode.SINGLE);
        hero.coreProp.SetProp("base_hpMax", 800);
        hero.coreProp.SetProp("base_hp", 300);
        hero.coreProp.SetProp("level", 20);
        var cds = new List<(CDHandleType, int, float)>();
        // The node notifies with itself, so the values are copied into a tuple at once; a stored
        // reference would show later changes.
        hero.skillCDData.Bind(n => cds.Add((((SkillCDData)n).cdType, ((SkillCDData)n).skillId, MathF.Round(((SkillCDData)n).speed, 4))));
        hero.buffData.AddBuff(1012);
        Assert.True(hero.cosPlayData.isChangeProp);
        Assert.Same(hero.changeProp, hero.propertyData);
        // The hero had 300 of 800, but the form starts full at 1500 in its own table and the core
        // table takes over the new maximum. The level of 20 is carried across.
        Assert.Equal((1500d, 1500d, 1500d, 20, 1), (hero.changeProp.GetDoubleProp("base_hp"), hero.changeProp.GetDoubleProp("base_hpMax"),
            hero.coreProp.GetDoubleProp("base_hpMax"), hero.changeProp.GetIntProp("level", false), hero.changeProp.GetIntProp("fightState", false)));
        // While transformed, skill 10101 is replaced by 20101; the -1 checked after the removal
        // means that there is no replacement.
        Assert.Equal(20101, hero.gestData.GetSkill(10101));
        Assert.Equal(0.25f, hero.gestData.GetSkillPower(10101, 0));
        Assert.Equal(new[] { (CDHandleType.CLEAR, 10102, 0f), (CDHandleType.CLAC_CD, 10103, 1.5f) }, cds);

        hero.buffData.RemoveBuff(1012);
        Assert.Same(hero.coreProp, hero.propertyData);
        // The hit points of the form are carried back to the core table, so the earlier 300 do not
        // return.
        Assert.Equal(1500d, hero.coreProp.GetDoubleProp("base_hp"));
        Assert.Equal(-1, hero.gestData.GetSkill(10101));
        Assert.Equal(0f, hero.gestData.GetSkillPower(10101, 0));
        Assert.False(hero.cosPlayData.isChangeProp);
    }

    [Fact]
    public void AMissingMonsterLeavesTheContainerUnflagged()
    {
        var tree = Local();
        tree.buffData.AddBuff(1015);
        // The monster is looked up before the container is flagged, so a failed transformation
        // leaves isCosPlay false.
        Assert.True(w.Log.Has("BuffData:Cosplay() can't find monsterID = 9999 !!"));
        Assert.False(tree.buffData.isCosPlay);
        // Older buffs keep ticking: the heartbeat of the formula still runs.
        tree.buffData.AddBuff(1002);
        Tick(tree, 1.1f);
        Assert.Equal(220f, tree.coreProp.GetVar("def"));
        tree.buffData.RemoveBuff(1015);
        Assert.True(tree.buffData.IsHaveEffect(BuffEffectType.CosPlay) == false);
    }

    [Fact]
    public void HidingAndLockedMovesMarkTheCoreTableAndTheEffectNode()
    {
        var hero = w.Hero(62);
        hero.SetMode(EntityMode.SINGLE);
        var fades = new List<object>();
        // The second parameter of the effect notification tells the direction of the fade: true
        // when hiding starts, false when it ends.
        hero.effect.Bind(n => fades.Add(((EffectData)n).dataParams![1]));
        // The stick is pushed before the counter is bound, so a notification from this assignment
        // would not be counted.
        hero.stickDirection = new Vector3(1, 0, 0);
        var stickNotes = 0;
        hero.stickData.Bind(_ => stickNotes++);
        hero.buffData.AddBuff(1016);
        Assert.True(hero.coreProp.GetBoolProp("hideState"));
        Assert.True(hero.coreProp.GetBoolProp("isFobidSprint"));
        Assert.Equal(MoveType.DIR, hero.moveHandler.moveType);
        hero.buffData.RemoveBuff(1016);
        Assert.False(hero.coreProp.GetBoolProp("hideState"));
        Assert.False(hero.coreProp.GetBoolProp("isFobidSprint"));
        Assert.Equal(new object[] { true, false }, fades);
        Assert.Equal(1, stickNotes);
    }

    /// <summary>Rows of the sample "buff_effect" table.</summary>
    private static class ConfigHelperRows
    {
        public static FlexBuffers.FlxMap Row(int effectId, int index) => Game.ConfigHelper.GetFlxConfigVector(ResourceDefine.BuffEffectCfg, effectId)[index].AsMap;
    }
}
