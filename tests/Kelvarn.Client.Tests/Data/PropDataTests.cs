/*
 * Checks the property table of an entity: typed reads, variations on top of set values, caps by a
 * maximum, change reports, and the timing of requests. Most tests make a bare table with Table,
 * change it through SetProp, AddVar or Parse, and read it back through the getters. GenAysnList
 * hands over the pending changes and clears them, so report tests often call it once beforehand to
 * drop what is already waiting. Destroy returns nodes to a static pool, so a node kept past that
 * call may come back under another name.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class PropDataTests : IDisposable
{
    /// <summary>
    /// Built without a scene; the one test that needs a scene for its property list makes it
    /// through TreeScope.
    /// </summary>
    private readonly DataWorld w = new(withScene: false);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Every table gets id 77, so tables cannot be told apart by id, and reports end with 77.
    /// </summary>
    private static PropData Table()
    {
        var table = new PropData();
        table.id = 77;
        table.Create();
        return table;
    }

    [Fact]
    public void AResolvedSlotFollowsTheTableItReads()
    {
        var table = Table();
        var slot = new PropSlot();
        // The miss is remembered in the slot as well, so adding the property afterwards has to
        // make that memory stale.
        Assert.Null(table.Find(ref slot, "isSoul"));
        // A name that joins later is found through the slot that missed it.
        var soul = table.SetProp("isSoul", 1);
        Assert.Same(soul, table.Find(ref slot, "isSoul"));
        // Adding another property must not disturb a slot that is already resolved.
        table.SetProp("atk", 3);
        Assert.Same(soul, table.Find(ref slot, "isSoul"));

        // Another table, even with the same name, is looked up on its own.
        var other = Table();
        var otherSoul = other.SetProp("isSoul", 0);
        // The slot now points into the second table; the next read has to notice the change of
        // table and go back to the first node.
        Assert.Same(otherSoul, other.Find(ref slot, "isSoul"));
        Assert.Same(soul, table.Find(ref slot, "isSoul"));

        table.Destroy();
        // The slot still refers to a node that went back to the pool, so Find must see that the
        // table was emptied.
        Assert.Null(table.Find(ref slot, "isSoul"));
    }

    /// <summary>
    /// Fixed seeds make a failing sequence repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SlotReadsMatchNameReadsThroughAnySequenceOfEdits(int seed)
    {
        var random = new Random(seed);
        var names = new[] { "isSoul", "fightState", "hideState", "jumpId", "atk" };
        var tables = new[] { Table(), Table() };
        var slots = new PropSlot[names.Length];
        for (var step = 0; step < 400; step++)
        {
            var table = tables[random.Next(tables.Length)];
            var name = names[random.Next(names.Length)];
            // Four draws in six set a value, one only reads, and one rebuilds the table.
            switch (random.Next(6))
            {
                case 0:
                    // The same table object is emptied and filled again, so pooled nodes can
                    // return under other names. A slot that checked only the table reference would
                    // then give a wrong node.
                    table.Destroy();
                    table.id = 77;
                    table.Create();
                    break;
                case 1:
                    table.GetProp(name);
                    break;
                default:
                    table.SetProp(name, random.Next(3));
                    break;
            }
            // Slots shared between both tables on purpose: each read must still answer for the table it asks.
            var read = tables[random.Next(tables.Length)];
            for (var i = 0; i < names.Length; i++)
            {
                // HasProp is asked first, so a missing name is expected as null and not as
                // whatever GetProp hands back for it.
                var expected = read.HasProp(names[i]) ? read.GetProp(names[i]) : null;
                // Compares the node itself, since a stale node with an equal value would otherwise
                // pass.
                Assert.Same(expected, read.Find(ref slots[i], names[i]));
            }
        }
    }

    /// <summary>
    /// A flag is on only when value plus variation is exactly 1: 0 + 1 and 2 - 1 turn it on, a
    /// plain 2 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false)]
    [InlineData(1, 0f, true)]
    [InlineData(0, 1f, true)]
    [InlineData(2, -1f, true)]
    [InlineData(2, 0f, false)]
    public void TheStateFlagsReadTheirPropertyWithItsVariation(int value, float variation, bool on)
    {
        var data = w.Tree(new MonsterCoreData { etype = EntityType.Monster }, 951, c => new MonsterData(c));
        // Unset properties read as off and 0. These reads also come before the properties exist,
        // so the later ones must get past the earlier misses.
        Assert.False(data.IsSoulState());
        Assert.False(data.IsFightState());
        Assert.False(data.IsHideState());
        Assert.Equal(0, data.GetJumpId());
        foreach (var name in new[] { PropDefine.isSoul, PropDefine.fightState, PropDefine.jumpId })
        {
            data.coreProp.SetProp(name, value)!.variation = variation;
        }
        // This property takes a bool, so it is set straight from the expected result rather than
        // from value and variation.
        data.coreProp.SetProp(PropDefine.hideState, on);
        Assert.Equal(on, data.IsSoulState());
        Assert.Equal(on, data.IsFightState());
        Assert.Equal(on, data.IsHideState());
        Assert.Equal(value + (int)variation, data.GetJumpId());

        // A table put in place of the old one is read, not the slot's old node.
        data.coreProp = new PropData();
        Assert.False(data.IsSoulState());
        Assert.Equal(0, data.GetJumpId());
    }

    /// <summary>
    /// Setting a value applies only the upper limit: 500 becomes 300, while -5 stays below zero.
    /// </summary>
    [Theory]
    [InlineData(500, 300, 300d)]
    [InlineData(200, 300, 200d)]
    [InlineData(-5, 300, -5d)]
    public void ACurrentValueIsCappedByItsMaximum(int hp, int max, double expected)
    {
        var table = Table();
        // The maximum goes in first, so it is there when the current value is capped.
        table.SetProp("base_hpMax", max);
        table.SetProp("base_hp", hp);
        Assert.Equal(expected, table.GetDoubleProp("base_hp"));
    }

    [Theory]
    [InlineData(1000, 800d)]
    [InlineData(600, 600d)]
    public void ParseAppliesTheCurrentHitPointsLast(int max, double expected)
    {
        var table = Table();
        // The current value stands ahead of its maximum in the dictionary, so the test fails if
        // Parse applies entries in the order given. With a maximum of 600, the 800 must end as
        // 600.
        table.Parse(new Dictionary<string, object> { ["base_hp"] = 800, ["base_hpMax"] = max, ["atk"] = 12 });
        Assert.Equal(expected, table.GetDoubleProp("base_hp"));
        Assert.Equal(12, table.GetIntProp("atk", false));
    }

    [Fact]
    public void ParseSkipsNullValuesWithAnError()
    {
        var table = Table();
        table.Parse(new Dictionary<string, object> { ["atk"] = null!, ["def"] = 3 });
        Assert.True(w.Log.Has("key = atk is null"));
        Assert.False(table.HasProp("atk"));
        Assert.Equal(3, table.GetIntProp("def", false));
        // Setting null gives back null instead of a node.
        Assert.Null(table.SetProp("def", null));
    }

    /// <summary>
    /// The total is value plus variation divided by 10000, not below 0: 2500 + 500 gives 0.3, and
    /// 2500 - 3000 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2500f, 500f, 0.3f)]
    [InlineData(2500f, -3000f, 0f)]
    [InlineData(2500f, 0f, 0.25f)]
    public void AFixedPointPropertyReportsItsRealTotal(float value, float variation, float expected)
    {
        var table = Table();
        var node = table.SetProp("critRate", value)!;
        node.variation = variation;
        Assert.Equal(expected, (float)node.totalValue, 5);
    }

    /// <summary>
    /// Rounding goes towards positive infinity, so 10.2 adds 11 but -10.7 adds only -10. AddVar
    /// returns the rounded amount.
    /// </summary>
    [Theory]
    [InlineData("atk", 10.2f, 11f, 11f)]
    [InlineData("atk", -10.7f, -10f, -10f)]
    [InlineData("atk", 0f, 0f, 0f)]
    public void AddVarRoundsUpAndGrowsTheVariation(string name, float delta, float applied, float variation)
    {
        var table = Table();
        table.SetProp(name, 100);
        Assert.Equal(applied, table.AddVar(name, delta));
        Assert.Equal(variation, table.GetVar(name));
        // The second argument of GetIntProp says whether the variation is included: after adding
        // 10.2 to 100 it reads 111 with it and 100 without.
        Assert.Equal(100 + (int)variation, table.GetIntProp(name, true));
        Assert.Equal(100, table.GetIntProp(name, false));
    }

    /// <summary>
    /// For hit points the change goes into the value itself and the variation stays 0. AddVar
    /// returns what was really applied: 90 + 30 stops at 100 and returns 10, and 20 - 50 stops at 0
    /// and returns -20.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 30f, 80d, 30f)]
    [InlineData(90, 100, 30f, 100d, 10f)]
    [InlineData(100, 100, 5f, 100d, 0f)]
    [InlineData(20, 100, -50f, 0d, -20f)]
    public void AddVarOnHitPointsStaysWithinZeroAndTheMaximum(int hp, int max, float delta, double expectedHp, float applied)
    {
        var table = Table();
        table.SetProp("base_hpMax", max);
        table.SetProp("base_hp", hp);
        Assert.Equal(applied, table.AddVar("base_hp", delta));
        Assert.Equal(expectedHp, table.GetDoubleProp("base_hp"));
        Assert.Equal(0f, table.GetVar("base_hp"));
    }

    [Fact]
    public void RaisingAMaximumRaisesItsCurrentValueAndAShieldTwice()
    {
        var table = Table();
        table.SetProp("base_hpMax", 100);
        table.SetProp("base_hp", 50);
        // The raise is kept as variation on the maximum, and the same 100 is added to the current
        // value: 50 becomes 150.
        Assert.Equal(100f, table.AddVar("base_hpMax", 100));
        Assert.Equal(150d, table.GetDoubleProp("base_hp"));
        Assert.Equal(100f, table.GetVar("base_hpMax"));

        // No shield was set before, so its 100 comes wholly from the raise.
        Assert.Equal(100f, table.AddVar("base_shieldMax", 100));
        Assert.Equal(100d, table.GetDoubleProp("base_shield"));

        // Lowering a maximum lowers the current value with it, never below 0.
        table.SetProp("base_shieldMax", 50);
        table.SetProp("base_shield", 50);
        // 50 - 80 would be -30, so the shield stops at 0.
        table.AddVar("base_shieldMax", -80);
        Assert.Equal(0d, table.GetDoubleProp("base_shield"));
    }

    [Fact]
    public void ValuesConvertByThePropertyTypeWithTheInvariantCulture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German uses a decimal comma, so code that followed the current culture would misread
        // "3.5" and print 1.5 as "1,5". The finally block puts the old culture back for later
        // tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var table = Table();
            table.SetProp("base_speed", "3.5");
            // An int read of a real number drops the fraction: 3.5 gives 3.
            Assert.Equal((3.5f, 3), (table.GetFloatProp("base_speed", false), table.GetIntProp("base_speed", false)));
            table.SetProp("base_speed", 7);
            Assert.Equal(7f, table.GetFloatProp("base_speed", false));
            // A whole-number property rounds halves to the even neighbour when it is read as long:
            // 2.5 gives 2, while 3.5 gives 4.
            table.SetProp("teamId", 2.5);
            Assert.Equal(2L, table.GetLongProp("teamId"));
            table.SetProp("teamId", 3.5);
            Assert.Equal(4L, table.GetLongProp("teamId"));
            table.SetProp("base_hpMax", "1234.5");
            Assert.Equal(1234.5, table.GetDoubleProp("base_hpMax"));
            table.SetProp("isInHide", true);
            Assert.True(table.GetBoolProp("isInHide"));
            table.SetProp("titleArgs", 1.5f);
            Assert.Equal("1.5", table.GetStringProp("titleArgs"));
            // The second type column wins over "type".
            table.SetProp("dodgeRate", 4000f);
            Assert.Equal(0.4f, (float)table.GetProp("dodgeRate")!.totalValue, 5);

            // Text that is no number is logged and reads as 0 instead of throwing.
            table.SetProp("base_speed", "fast");
            Assert.Equal(0f, table.GetFloatProp("base_speed", false));
            Assert.True(w.Log.Has("PropData:base_speed 's valueType is error,valueType = FLOAT,mValue = fast"));
            table.SetProp("isInHide", 1);
            // Only the start is compared, because the text after "error = " is left open.
            Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("PropData:isInHide 's valueType is error,valueType = BOOL,mValue = 1 error = ", StringComparison.Ordinal));
            // The raw value survives the failed conversion to bool.
            Assert.Equal(1, table.GetProp("isInHide")!.rawValue);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Numbers outside the int range stop at its limits instead of wrapping, and fractions are cut
    /// towards zero: 12.75 gives 12 and -3.5 gives -3. The float read keeps the full size.
    /// </summary>
    [Theory]
    [InlineData("atk", 42L, 42, 42f)]
    [InlineData("atk", 5_000_000_000L, int.MaxValue, 5e9f)]
    [InlineData("atk", -5_000_000_000L, int.MinValue, -5e9f)]
    [InlineData("base_speed", 7L, 7, 7f)]
    [InlineData("atk", 12.75, 12, 12.75f)]
    [InlineData("base_speed", -3.5, -3, -3.5f)]
    public void WholeAndRealNumbersReadInTheNumberForms(string name, object value, int expectedInt, float expectedFloat)
    {
        var table = Table();
        table.SetProp(name, value);
        Assert.Equal(expectedInt, table.GetProp(name)!.GetIntValue());
        Assert.Equal(expectedFloat, table.GetProp(name)!.GetFloatValue());
    }

    [Fact]
    public void AnUnknownPropertyLogsOncePerNodeAndReadsAsNothing()
    {
        var table = Table();
        // Reading an unknown name gives 0 and logs nothing; a null name reads as an empty string.
        Assert.Equal(0, table.GetIntProp("mystery", true));
        Assert.Equal("", table.GetStringProp(null));
        Assert.Equal(0, w.Log.Count("prop must define in  prop_type.txt !!  prop = mystery"));
        // Setting the name logs the message once; the second set and the read add no line, and the
        // value is stored all the same.
        table.SetProp("mystery", 4);
        table.SetProp("mystery", 5);
        table.GetProp("mystery");
        Assert.Equal(1, w.Log.Count("prop must define in  prop_type.txt !!  prop = mystery"));
        Assert.Equal(5, table.GetIntProp("mystery", false));
    }

    [Fact]
    public void AnAllTableListsEveryChangeOnceThenItsId()
    {
        var table = Table();
        table.SetNotifyType(PropNotifyType.ALL);
        table.GenAysnList();
        table.SetProp("atk", 5);
        table.SetProp("def", 6);
        table.SetProp("atk", 7);
        var list = table.GenAysnList();
        // Properties come in the order of their first change, with the latest value, so atk leads
        // with 7 and not 5. The id is added at the end, but only when something changed.
        Assert.Equal(new[] { "atk", "def", "id" }, list.Select(p => p.key));
        Assert.Equal(new object[] { 7, 6, 77L }, list.Select(p => p.value));
        Assert.Empty(table.GenAysnList());

        // An unchanged value is no change, unless the property always updates.
        table.SetProp("def", 6);
        // The first report of exp is taken and thrown away, so the list checked below holds only
        // the repeated 9.
        table.GetProp("exp")!.alwaysUpdate = true;
        table.SetProp("exp", 9L);
        table.GenAysnList();
        table.SetProp("exp", 9L);
        Assert.Equal(new[] { "exp", "id" }, table.GenAysnList().Select(p => p.key));
    }

    [Fact]
    public void AReportedValueIsNotRewrittenByALaterReport()
    {
        var table = Table();
        table.SetNotifyType(PropNotifyType.ALL);
        table.GenAysnList();
        table.SetProp("atk", 5);
        table.SetProp("critRate", 2500f);
        // The values are taken out before the next change but compared at the very end. If the
        // table reused its value objects, this array would then show 8 and 0.5.
        var first = table.GenAysnList().Select(p => p.value).ToArray();
        table.SetProp("atk", 8);
        table.SetProp("critRate", 5000f);
        var second = table.GenAysnList().Select(p => p.value).ToArray();
        Assert.Equal(new object[] { 5, 0.25f, 77L }, first);
        Assert.Equal(new object[] { 8, 0.5f, 77L }, second);
    }

    [Fact]
    public void HitPointsAreCappedByTheMaximumWithItsBuffRaise()
    {
        var table = Table();
        table.SetNotifyType(PropNotifyType.ALL);
        table.SetProp("base_hpMax", 100);
        table.SetProp("base_hp", 50);
        // The maximum is now 100 + 100 = 200 and hit points are 150, so 190 is accepted below
        // although it exceeds the set maximum, while 260 is cut to 200.
        table.AddVar("base_hpMax", 100);
        Assert.Equal(150d, table.GetDoubleProp("base_hp"));

        Assert.Equal(5f, table.AddVar("base_hp", 5));
        Assert.Equal(155d, table.GetDoubleProp("base_hp"));
        table.SetProp("base_hp", 190);
        Assert.Equal(190d, table.GetDoubleProp("base_hp"));
        table.SetProp("base_hp", 260);
        Assert.Equal(200d, table.GetDoubleProp("base_hp"));

        // A second raise grows from the raised maximum, and the list reports the maximum the scripts cap by.
        table.AddVar("base_hpMax", 50);
        Assert.Equal(250d, table.GetDoubleProp("base_hp"));
        var reported = table.GenAysnList().ToDictionary(p => p.key, p => p.value);
        // The report carries the set value plus both raises: 100 + 100 + 50.
        Assert.Equal(250d, reported["base_hpMax"]);
        Assert.Equal(250d, reported["base_hp"]);
    }

    [Fact]
    public void APartTableListsOnlyTheKindsProperties()
    {
        using var tree = new TreeScope(w);
        var player = tree.Player;
        // Clears what building the player left behind, so only the three sets below can show up.
        player.coreProp.GenAysnList();
        player.coreProp.SetProp("atk", 5);
        player.coreProp.SetProp("level", 12);
        player.coreProp.SetProp("campId", 3);
        // Here atk changed too but is not on the list for this kind, so it is left out.
        Assert.Equal(new[] { "level", "campId", "id" }, player.coreProp.GenAysnList().Select(p => p.key));
        Assert.Empty(player.coreProp.GenAysnList());

        var table = Table();
        table.SetProp("level", 1);
        // A bare table has no kind to take a list from, so its change of level is not listed.
        Assert.Empty(table.GenAysnList());
    }

    [Fact]
    public void ChangesAreReportedAtMostOncePerFifthOfASecond()
    {
        var table = Table();
        w.Now = 10f;
        Assert.False(table.IsNeedAsyn());
        table.SetProp("atk", 1);
        // The change waits because no fifth of a second has passed since time 10.
        Assert.False(table.IsNeedAsyn());
        w.Now = 10.3f;
        Assert.True(table.IsNeedAsyn());
        // A true answer uses up the pending change, so asking again at once gives false.
        Assert.False(table.IsNeedAsyn());
        table.SetProp("atk", 2);
        w.Now = 10.4f;
        // Only 0.1 s has passed since the last true answer at 10.3; at 10.7 the change is still
        // waiting and is reported.
        Assert.False(table.IsNeedAsyn());
        w.Now = 10.7f;
        Assert.True(table.IsNeedAsyn());
    }

    [Fact]
    public void ANumberSetAgainChangesNothingButAnotherTypeOrAnAlwaysUpdatedNodeNotifies()
    {
        var table = Table();
        var node = table.SetProp("base_speed", 5f)!;
        var notified = 0;
        node.Bind(_ => notified++);
        table.SetProp("base_speed", 5f);
        Assert.Equal(0, notified);
        // The same number as another type is a new value, as it always was.
        table.SetProp("base_speed", 5);
        Assert.Equal(1, notified);
        node.alwaysUpdate = true;
        // With alwaysUpdate on, an equal value of the same type notifies as well.
        table.SetProp("base_speed", 5);
        Assert.Equal(2, notified);
        Assert.Same(node, table.SetProp("base_speed", 5));
        Assert.Equal(5f, table.GetFloatProp("base_speed", false));
        // A node still waiting for its report keeps the table's report pending.
        w.Now = 20f;
        table.IsNeedAsyn();
        node.alwaysUpdate = false;
        // An equal value is no change by itself, but no GenAysnList call has taken this node's
        // earlier change yet.
        table.SetProp("base_speed", 5);
        w.Now = 20.3f;
        Assert.True(table.IsNeedAsyn());
    }

    [Fact]
    public void FightPropertiesAreRequestedAfter300sAndAtMostEvery5s()
    {
        w.Now = 100f;
        var table = Table();
        // A new table has never been filled, so it needs a request and may send one at once.
        Assert.True(table.IsNeedReq());
        Assert.True(table.CanReq());
        table.SetReqTime();
        w.Now = 104f;
        // The request time was 100, so 4 s later is too soon and 5.5 s later is allowed.
        Assert.False(table.CanReq());
        w.Now = 105.5f;
        Assert.True(table.CanReq());

        // Filled at 105.5, so the table stays fresh until 405.5; the checks at 405 and 405.6 lie
        // on either side.
        table.UpdateFightProps(new Dictionary<string, object> { ["atk"] = 3 });
        Assert.False(table.IsNeedReq());
        w.Now = 405f;
        Assert.False(table.IsNeedReq());
        w.Now = 405.6f;
        Assert.True(table.IsNeedReq());
        // An empty answer counts as a refresh too.
        table.UpdateFightProps(new Dictionary<string, object>());
        Assert.False(table.IsNeedReq());
        // The timeout flag calls for a request even though the table was just refreshed, and local
        // use overrides that flag in turn.
        table.SetTimeOut(true);
        Assert.True(table.IsNeedReq());
        table.SetUseLocal(true);
        Assert.False(table.IsNeedReq());
    }

    [Fact]
    public void RecycledNodesComeBackClearedUnderTheirNewName()
    {
        var table = Table();
        // A fixed-point property is used so that the type, the variation, the isNeedFix mark and
        // the raw value must each be reset when the node returns as a string property.
        var node = table.SetProp("critRate", 5f)!;
        node.variation = 3;
        table.Destroy();
        var reused = PropData.GetBaseProp("name");
        // Relies on the pool handing out the node that was just returned, so nothing else may take
        // from the pool in between.
        Assert.Same(node, reused);
        Assert.Equal(("name", Kelvarn.Config.PropValueType.STRING, 0f, false, (object?)null), (reused.name, reused.valueType, reused.variation, reused.isNeedFix, reused.rawValue));
    }

    /// <summary>A player tree in a scene, so its PART table finds its kind's list.</summary>
    private sealed class TreeScope : IDisposable
    {
        public TreeScope(DataWorld world)
        {
            // The scene is constructed before the argument is evaluated, so it already exists when
            // the player is made and then registered.
            new DataScene().Register(Player = world.Player(50));
        }

        public PlayerData Player { get; }

        /// <summary>
        /// Clears the static hub so that later tests do not meet this scene.
        /// </summary>
        public void Dispose() => SceneHelper.hub = null;
    }
}
