/*
 * Drives the area-of-interest intake from end to end: the local logic server pushes batches of
 * typed messages, AoiMgr caches them, and the scene hub's managers turn them into entity data and
 * then into entities. The cache is drained only while the flow manager's isHeroShow is true, and
 * several tests switch it off to pile messages up and on again to watch them being taken frame by
 * frame. Most tests start with Enter, which leaves five surrounding entities built, with ids
 * counting up from FirstAoiId. Coordinates, speeds and durations travel as whole numbers in
 * hundredths.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The area-of-interest intake against the local logic server: its batches, through the scene hub's managers.</summary>
[Collection("Net")]
public sealed class AoiIntakeTests : IDisposable
{
    private readonly NetWorld w;
    private readonly SceneManager mHub;
    private readonly FlowManager mFlow;
    /// <summary>
    /// Field initializers run before the constructor body, so the capture already covers the
    /// log-in.
    /// </summary>
    private readonly LogCapture mLog = new();
    /// <summary>
    /// The flag is static and one test turns it on, so its value is kept here and restored in
    /// Dispose.
    /// </summary>
    private readonly bool mDebugFight = GlobalConstant.IS_DEBUG_FIGHT;

    public AoiIntakeTests()
    {
        w = new NetWorld();
        (mHub, mFlow) = LogicHeroWorld.LogIn(w);
    }

    public void Dispose()
    {
        GlobalConstant.IS_DEBUG_FIGHT = mDebugFight;
        // The hub is cleaned while the world it was logged in to still exists; the world goes
        // last.
        mHub.Clean();
        mLog.Dispose();
        w.Dispose();
    }

    private AoiMgr Aoi => mHub.mAoiMgr!;

    private EntityData? Data(long id) => mHub.GetEntityData(id);

    /// <summary>
    /// One call sends one batch, with the messages in the order given. The number is the message
    /// kind, which selects the handler on the client.
    /// </summary>
    private void Push(params (int Type, (string, object)[] Fields)[] messages) =>
        w.LogicServer.PushAoi(messages.Select(m => (m.Type, LogicServer.Message(m.Fields))).ToList());

    /// <summary>Enters the level on the server (its surroundings start) and shows the hero.</summary>
    private void Enter()
    {
        // The hero is shown only once all five messages are cached, so they are taken in together.
        // The second wait is for the entities and not just their data, because building can lag
        // behind the data by some frames.
        ProtoHelper.EnterCompelte();
        Assert.True(w.Run(() => Aoi.GetCacheCount() >= 5), "the surroundings did not arrive");
        mFlow.isHeroShow = true;
        Assert.True(w.Run(() => Enumerable.Range(0, 5).All(i => mHub.IsEntityExist(LogicServer.FirstAoiId + i))), "the surroundings were not built");
    }

    [Fact]
    public void EntitiesArriveOnlyAfterTheHeroShowsThenInArrivalOrder()
    {
        ProtoHelper.EnterCompelte();
        Assert.True(w.Run(() => Aoi.GetCacheCount() >= 5), "the surroundings did not arrive");
        w.Host.Step();
        w.Host.Step();
        Assert.Equal(5, Aoi.GetCacheCount());
        Assert.Null(Data(LogicServer.FirstAoiId));
        // The bodies come in as bytes, not as a text per message.
        Assert.True(ProtoManager.Instance.rpc!.AttachTypeManager!.GetType(AOIEventProtoParser.ENTRY_TYPE)!
            .GetFieldByName(AOIEventProtoParser.BODY_FIELD)!.KeepBytes);

        var built = new List<long>();
        // Subscribed before the hero shows, so no binding is missed. Each binding adds one entry,
        // and the number of entries is what is checked.
        mHub.AddEvent(MgrEvent.OnDataBind, (OneDelegate<long>)(id => built.Add(Time.FrameCount)));
        mFlow.isHeroShow = true;
        w.Host.Step();
        Assert.Equal(0, Aoi.GetCacheCount());
        // A single step empties the cache and creates all five data records. The entities are
        // built after that, which is why six more steps follow before the bindings are counted.
        Assert.Equal(5, Enumerable.Range(0, 5).Count(i => Data(LogicServer.FirstAoiId + i) != null));
        for (int i = 0; i < 6; i++)
        {
            w.Host.Step();
        }
        Assert.Equal(5, built.Count);
        var monster = Assert.IsType<MonsterData>(Data(LogicServer.FirstAoiId));
        Assert.Equal(2101, monster.coreData.configID);
        Assert.IsType<NpcData>(Data(LogicServer.FirstAoiId + 3));
        Assert.IsType<PlayerData>(Data(LogicServer.FirstAoiId + 4));
        Assert.IsType<MonsterEntity>(mHub.GetObjectById<BaseEntity>(LogicServer.FirstAoiId));
    }

    [Fact]
    public void AMessageFarOverFourKilobytesArrivesWholeAndOneNoFrameCarriesIsDroppedByTheServerAlone()
    {
        Enter();
        SpObject Add(long id, string name)
        {
            var add = LogicServer.AddMessage(id, 2, 2101, Vector3.Zero);
            add.Insert("name", name);
            return add;
        }
        var longName = new string('n', 20_000);
        w.LogicServer.PushAoi(new[] { (1, Add(700_001, new string('x', 200_000))) });
        // The oversized message goes first and this one follows on the same connection. Its
        // arrival shows that the drop did not break the stream, and that the first message would
        // have been here by now if it had been sent.
        w.LogicServer.PushAoi(new[] { (1, Add(700_002, longName)) });
        Assert.True(w.Run(() => Data(700_002) != null), "the long message did not arrive");
        Assert.Equal(longName, Data(700_002)!.coreData.nickName);
        Assert.Null(Data(700_001));
        Assert.Contains(w.LogicServer.Log.Lines, l => l.Contains("fits no frame: dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the same batch with oldAsynMode off and on. In the old mode the property message (9)
    /// and the skill message (10) leave the monster's hit points and skill alone, and a log line
    /// about the property change appears instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryMessageKindReachesItsHandler(bool oldAsyncFight)
    {
        Enter();
        mHub.oldAsynMode = oldAsyncFight;
        GlobalConstant.IS_DEBUG_FIGHT = true;
        var a = LogicServer.FirstAoiId;
        var test = new List<string>();
        mHub.AddEvent(MgrEvent.OnTestRecvAoi, (ParamsDelegate)(args => test.Add(string.Join(",", args))));
        var entity = mHub.GetObjectById<BaseEntity>(a + 1)!;
        // Gives the old mode a value to end on: there base_hp finishes at this 900, while the
        // other mode takes the 700 from message 9.
        Data(a)!.coreProp.SetProp(PropDefine.base_hpMax, 900d);

        // The order matters: the monster gets the soul state from message 6 and must be alive
        // without it after 7 and 8, and buff 301 is added before it is updated or removed. The
        // removal of a + 4 comes last, after the message that still needs that entity.
        Push(
            (3, new (string, object)[] { ("eid", a + 1), ("curx", 100), ("cury", 0), ("curz", 200), ("tarx", 300), ("tary", 0), ("tarz", 200), ("speed", 250), ("isSkilling", 0) }),
            (5, new (string, object)[] { ("eid", a), ("posx", 150), ("posy", 0), ("posz", 50) }),
            (6, new (string, object)[] { ("eid", a), ("isSoul", 1) }),
            (7, new (string, object)[] { ("eid", a) }),
            (8, new (string, object)[] { ("eid", a) }),
            (9, new (string, object)[] { ("eid", a), ("base_hpMax", 1200), ("base_hp", 700) }),
            (10, new (string, object)[] { ("eid", a), ("exprId", 10101), ("posx", 0), ("posy", 0), ("posz", 0), ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("tars", SampleProto.Array(a + 1)), ("step", 1) }),
            (11, new (string, object)[] { ("eid", a), ("info", SampleProto.Table(("id", 301), ("curLayer", 1), ("totalTick", 100L), ("duration", 8000L), ("creator", a))) }),
            (13, new (string, object)[] { ("eid", a), ("info", SampleProto.Table(("id", 301), ("curLayer", 2), ("totalTick", 200L), ("duration", 9000L), ("creator", a))) }),
            (11, new (string, object)[] { ("eid", a + 1), ("info", SampleProto.Table(("id", 301), ("curLayer", 1), ("totalTick", 0L), ("duration", 8000L), ("creator", a))) }),
            (12, new (string, object)[] { ("eid", a + 1), ("id", 301) }),
            (14, new (string, object)[] { ("eid", a + 2), ("extraAttr", SampleProto.Table(("base_speed", 320))) }),
            (15, new (string, object)[] { ("eid", a + 2), ("posx", 500), ("posy", 0), ("posz", 600) }),
            (16, new (string, object)[] { ("eid", a + 3), ("posx", 700), ("posy", 0), ("posz", 800), ("duration", 50) }),
            (17, new (string, object)[] { ("eid", a + 3), ("base_hpMax", 4000), ("base_hp", 2500) }),
            (18, new (string, object)[] { ("eid", a + 3), ("index", 7), ("timestamp", 12345L), ("guid", "g-1") }),
            (19, new (string, object)[] { ("eid", a + 4), ("magicalList", SampleProto.Array(101, 111)) }),
            (2, new (string, object)[] { ("eid", a + 4) }));
        // The removal closes the batch, so once the entity is gone the messages before it have had
        // their turn.
        Assert.True(w.Run(() => !mHub.IsEntityExist(a + 4)), "the removal was not applied");

        var monster = (FightData)Data(a)!;
        // The target of 300 is 3 units, and the entity has run a quarter of a unit past it by the
        // time it is checked.
        Assert.Equal(new Vector3(3.25f, 0f, 2f), entity.position);
        Assert.Equal(2.5f, Data(a + 1)!.propertyData.GetFloatProp(PropDefine.base_speed, false));
        Assert.Equal((1, new Vector3(1.5f, 0f, 0.5f)), (monster.rollHandler.type, monster.rollHandler.pos));
        Assert.False(monster.isDead);
        Assert.Equal(0, monster.coreProp.GetIntProp(PropDefine.isSoul, false));
        Assert.Equal(oldAsyncFight, mLog.Lines.Any(l => l.Text == "aoi " + a + " prop is change "));
        Assert.Equal(oldAsyncFight ? 900d : 700d, monster.propertyData.GetDoubleProp(PropDefine.base_hp));
        Assert.Equal(oldAsyncFight ? 0 : 10101, monster.skillHandler.skillData?.skillID ?? 0);
        Assert.Contains(mLog.Lines, l => l.Text == a + " aoi add 301");
        Assert.Contains(mLog.Lines, l => l.Text == a + " aoi update 301");
        Assert.Contains(mLog.Lines, l => l.Text == (a + 1) + " aoi remove 301");
        // The attribute message stores 320 as it came, unlike the speed in the move message, where
        // 250 becomes 2.5.
        Assert.Equal(320f, Data(a + 2)!.coreProp.GetFloatProp(PropDefine.base_speed, false));
        Assert.Equal(new Vector3(5f, 0f, 6f), mHub.GetObjectById<BaseEntity>(a + 2)!.position);
        var npc = Data(a + 3)!;
        Assert.Equal((new Vector3(7f, 0f, 8f), 0.5f), (npc.flyHandler.pos, npc.flyHandler.duration));
        Assert.Equal((4000d, 2500d), (npc.coreProp.GetDoubleProp(PropDefine.base_hpMax), npc.coreProp.GetDoubleProp(PropDefine.base_hp)));
        Assert.Equal(["7,12345,g-1"], test);
        Assert.Null(Data(a + 4));
    }

    [Fact]
    public void ADeathMarksTheFighterDeadWithItsSoulState()
    {
        Enter();
        var a = LogicServer.FirstAoiId;
        // The server picks the entities itself: deaths hit the first two, revivals bring back at
        // least the first, and removals take the third.
        w.LogicServer.SendAoiEvents(AoiEventKinds.Deaths);
        Assert.True(w.Run(() => Data(a)!.isDead && Data(a + 1)!.isDead));
        Assert.Equal((0d, 1), (Data(a + 1)!.coreProp.GetDoubleProp(PropDefine.base_hp), Data(a + 1)!.coreProp.GetIntProp(PropDefine.isSoul, false)));
        w.LogicServer.SendAoiEvents(AoiEventKinds.Revivals | AoiEventKinds.Removals);
        Assert.True(w.Run(() => !Data(a)!.isDead && !mHub.IsEntityExist(a + 2)));
    }

    [Fact]
    public void AtMostFiveHundredMessagesAreLookedAtPerFrameAndNotReadyOnesWait()
    {
        Enter();
        var a = LogicServer.FirstAoiId;
        // An id beyond the five surrounding entities, so nothing exists under it until the test
        // adds it near the end.
        var late = LogicServer.FirstAoiId + 50;
        mFlow.isHeroShow = false;
        // Hit points for an entity that is not added yet wait for it, and the move behind them waits its turn.
        Push((17, new (string, object)[] { ("eid", late), ("base_hpMax", 100), ("base_hp", 40) }),
            (3, new (string, object)[] { ("eid", late), ("curx", 0), ("cury", 0), ("curz", 0), ("tarx", 100), ("tary", 0), ("tarz", 0), ("speed", 100), ("isSkilling", 0) }));
        // Each hit sets base_hp to its own index, so the current hit points tell how many hits
        // were applied: 499 after 500 of them. They are pushed as six batches of 200.
        var hits = Enumerable.Range(0, 1200).Select(i => (17, new (string, object)[] { ("eid", a), ("base_hpMax", 5000), ("base_hp", i) })).ToArray();
        for (int start = 0; start < hits.Length; start += 200)
        {
            Push(hits.Skip(start).Take(200).ToArray());
        }
        Assert.True(w.Run(() => Aoi.GetCacheCount() == 1202), "the batches did not arrive: " + Aoi.GetCacheCount());
        mFlow.isHeroShow = true;

        w.Host.Step();
        // The waiting messages do not count against the 500: the hits do.
        Assert.Equal(1202 - 500, Aoi.GetCacheCount());
        Assert.Equal(499d, Data(a)!.coreProp.GetDoubleProp(PropDefine.base_hp));
        w.Host.Step();
        w.Host.Step();
        // The second and third steps take the remaining 500 and 200 hits. Only the two messages
        // for the missing entity are left.
        Assert.Equal(2, Aoi.GetCacheCount());
        Assert.Equal(1199d, Data(a)!.coreProp.GetDoubleProp(PropDefine.base_hp));

        w.LogicServer.PushAoi([(1, LogicServer.AddMessage(late, 2, 2102, Vector3.Zero))]);
        Assert.True(w.Run(() => mHub.IsEntityExist(late)));
        w.Host.Step();
        // Once the entity exists, the next step applies both waiting messages, and its hit points
        // become the 40 sent long before the entity was added.
        Assert.Equal(0, Aoi.GetCacheCount());
        Assert.Equal(40d, Data(late)!.coreProp.GetDoubleProp(PropDefine.base_hp));
    }

    [Fact]
    public void ALargeAddBatchIsAbsorbedOverFrames()
    {
        Enter();
        // Hiding the hero lets the whole burst gather first, so every later count starts from
        // exactly 2000.
        mFlow.isHeroShow = false;
        w.LogicServer.SendAddBurst(2000);
        Assert.True(w.Run(() => Aoi.GetCacheCount() == 2000), "the burst did not arrive: " + Aoi.GetCacheCount());
        mFlow.isHeroShow = true;

        var queued = new List<int>();
        var built = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            var before = mHub.mEntityMgr!.sceneIds.Count;
            w.Host.Step();
            queued.Add(Aoi.GetCacheCount());
            // Counts the entities that gained a scene id during this one step, apart from the
            // messages taken from the cache.
            built.Add(mHub.mEntityMgr.sceneIds.Count - before);
        }
        // The limit of 500 messages a frame empties the cache in four steps. Building runs on its
        // own budget, so its total over the six steps only has to exceed one per step.
        Assert.Equal([1500, 1000, 500, 0, 0, 0], queued);
        // Built within the frame's budget, not one a frame.
        Assert.True(built.Sum() > built.Count, string.Join(",", built));
        Assert.NotNull(Data(LogicServer.FirstBurstId + 1999));
        // 2000 from the burst and five from Enter. Entities still queued for building are added
        // in, so the sum holds however far the building has got.
        Assert.Equal(2005, mHub.mDataMgr!.GetEntityCount() + mHub.mEntityMgr!.queuedBuilds);
    }

    [Fact]
    public void TheSceneGoodsArriveAsTheirKindsWithTheirExtras()
    {
        // Both settings have to be in place before Enter, because entering the level is what
        // starts the server sending the surroundings.
        w.LogicServer.SceneGoods = true;
        w.LogicServer.DropIntervalMs = 300;
        Enter();
        // The second drop, so waiting for it also means that the server has moved on from the
        // first, which the last check expects to disappear.
        var drop = LogicServer.FirstDropId + 1;
        Assert.True(w.Run(() => mHub.IsEntityExist(LogicServer.DeputyId) && mHub.IsEntityExist(drop)), "the goods were not built");
        Assert.IsType<DoodadEntity>(mHub.GetObjectById<BaseEntity>(LogicServer.FirstGoodsId));
        Assert.IsType<DoodadEntity>(mHub.GetObjectById<BaseEntity>(LogicServer.FirstGoodsId + 1));
        var deputy = Assert.IsType<DeputyCoreData>(Data(LogicServer.DeputyId)!.coreData);
        Assert.Equal(1.5f, deputy.extraScale, 3);
        Assert.Equal(5000d, Data(LogicServer.DeputyId)!.coreProp.GetDoubleProp(PropDefine.base_hp));
        var squire = Assert.IsType<DeputyEntity>(mHub.GetObjectById<BaseEntity>(LogicServer.DeputyId));
        // The skill state passes, so the frames are run until it is seen instead of checking it at
        // one moment.
        Assert.True(w.Run(() => squire.GetCurState() == Entity.State.SKILL), "the deputy never used its skill");
        var goods = Assert.IsType<DropCoreData>(Data(drop)!.coreData);
        Assert.True(goods.beginPos.y > 1f, "fell out at " + goods.beginPos);
        Assert.IsType<DropEntity>(mHub.GetObjectById<BaseEntity>(drop));
        // One good lies there at a time.
        Assert.True(w.Run(() => !mHub.IsEntityExist(LogicServer.FirstDropId)), "the earlier good stayed");
    }
}
