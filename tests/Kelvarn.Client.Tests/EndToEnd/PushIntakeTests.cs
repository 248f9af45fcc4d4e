/*
 * Has the local logic server push damage, scene changes, position revises and a kick-out, and
 * checks their effect on the client. The constructor subscribes to the damage event before any
 * push, so mDamages holds each event's arguments in order: attacker, target, amount, damage type
 * and a flag. Damage is queued first and shown over later frames, so the tests run until the queue
 * is filled or the first event shows, and then step a counted number of frames.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The server's general pushes against the local logic server, through the scene hub's push manager.</summary>
[Collection("Net")]
public sealed class PushIntakeTests : IDisposable
{
    private const long Monster = LogicServer.FirstAoiId;
    private readonly LogicHeroWorld w = new(new Vector3(0f, 0f, 0f));
    private readonly List<object[]> mDamages = new();

    public PushIntakeTests()
    {
        w.Hub.AddEvent(MgrEvent.OnRoleDamage, (ParamsDelegate)(args => mDamages.Add(args)));
    }

    public void Dispose() => w.Dispose();

    private PushMgr Push => w.Hub.mPushMgr!;

    [Fact]
    public void AnAttackOfThreeHitBoxesShowsEachShareAtItsOwnFrame()
    {
        // The sample strike's boxes wait 2, 3 and 5 frames and take a quarter, a quarter and a half.
        w.Server.PushDamage(LogicHeroWorld.HeroId, 5401, 1, 0, 1, new[] { (Monster, 100L) });
        // The run stops in the frame that queues the three shares. That frame counts as the first,
        // which is why the loop below starts at 2.
        Assert.True(w.Run(() => Push.pendingDamageCount == 3), "the damage push was not applied");
        Assert.Empty(mDamages);
        var shown = new List<int>();
        for (var frame = 2; frame <= 6; frame++)
        {
            w.Step();
            shown.Add(mDamages.Count);
        }
        // Frame 2 shows the first share, frame 3 the second, frame 4 nothing, frame 5 the third
        // and frame 6 nothing more.
        Assert.Equal(new[] { 1, 2, 2, 3, 3 }, shown);
        Assert.Equal(new[] { 25d, 25d, 50d }, mDamages.Select(d => (double)d[2]));
        // The amount at index 2 is left out because it differs between the shares and is checked
        // above.
        Assert.All(mDamages, d => Assert.Equal(new object[] { LogicHeroWorld.HeroId, Monster, (int)DamageType.HURT, true }, new[] { d[0], d[1], d[3], d[4] }));
        var behit = w.Hub.GetEntityData(Monster)!.coreData.behitBox;
        Assert.Equal((LogicHeroWorld.HeroId, false, true), (behit.hitId, behit.isShowDamage, behit.isShowBehitEffect));
        Assert.Equal(0, Push.pendingDamageCount);
    }

    [Fact]
    public void AnAttackWithoutHitBoxesShowsOnlyItsRevengeAndAVanishedTargetNothing()
    {
        // The skill id 0 gives the attack no hit boxes. The first entry hits the hero for 40 with
        // a revenge of -7; the second names an entity that does not exist.
        w.Server.PushEvents(new[]
        {
            (LogicServer.EntityDamagePush, LogicServer.Message(("eid", Monster), ("exprId", 0), ("step", 0), ("bullet", 0), ("modelId", 0),
                ("list", SampleProto.Array(SampleProto.Table(("eid", LogicHeroWorld.HeroId), ("damage", 40), ("revenge", -7)),
                    SampleProto.Table(("eid", 999_999L), ("damage", 40)))))),
        });
        Assert.True(w.Run(() => mDamages.Count > 0), "no damage event");
        // A few more frames give the 40 or the unknown target a chance to show, so that the single
        // event below proves they do not.
        w.Step(3);
        var only = Assert.Single(mDamages);
        Assert.Equal(new object[] { Monster, LogicHeroWorld.HeroId, -7L, (int)DamageType.HERO_HURT, true }, only);
    }

    [Theory]
    [InlineData(10_000_000)]
    [InlineData(int.MaxValue)]
    public void ARageDamageRepeatedBeyondReasonShowsAtMostTheBoundAndTheSessionGoesOn(int count)
    {
        // Counts only what this thread allocates, and this is the thread that steps the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        w.Server.PushEvents(new[]
        {
            (LogicServer.EntityDamagePush, LogicServer.Message(("eid", LogicHeroWorld.HeroId), ("exprId", 5401), ("step", 1), ("bullet", 0), ("modelId", 1),
                ("list", SampleProto.Array(SampleProto.Table(("eid", Monster), ("damage", 100), ("isAgner", true), ("count", count)))))),
        });
        // The queue holds one entry per hit box whatever the count is; the repeats are made only
        // when a share is shown.
        Assert.True(w.Run(() => Push.pendingDamageCount == 3), "the damage push was not applied");
        w.Step(6);
        Assert.Equal(0, Push.pendingDamageCount);
        // Three hit boxes, each its share shown at most the bound of times.
        Assert.Equal(3 * PushMgr.MAX_DAMAGE_REPEAT, mDamages.Count);
        Assert.All(mDamages, d => Assert.Equal((int)DamageType.AGNGR, d[3]));
        // Without the bound, 10,000,000 repeats in three boxes would raise 30,000,000 events. The
        // limits of 10 s and 64 MiB would catch such a flood even if the count came out right.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
    }

    [Fact]
    public void ASceneChangeToALevelNoTableHoldsIsRefusedAndTheSessionStaysInItsLevel()
    {
        var flow = FlowManager.Instance;
        GlobalContext.flowManager = flow;
        var level = w.Hub.GetSceneData().levelId;
        w.Server.PushEvents(new[] { (105, LogicServer.Message(("type", 0), ("sceneId", 987654), ("dungeonId", 0L))) });
        Assert.True(w.Run(() => w.Log.Lines.Any(l => l.Text == "target scene data error.")), "the change was not refused");
        // Extra frames let a scene change that had started anyway become visible before the flow
        // is checked.
        w.Step(5);
        Assert.False(flow.isRunning);
        Assert.Equal(level, w.Hub.GetSceneData().levelId);
        Assert.True(w.Hub.IsEntityExist(Monster) && w.Hub.IsEntityExist(LogicHeroWorld.HeroId));
    }

    [Fact]
    public void AKickOutReachesTheAppShellAndPositionRevisesMoveTheHeroUnlessItJumps()
    {
        var app = AppMgr.Instance;
        // Set before the push, since the kick-out is expected to reach the app shell through this
        // context.
        GlobalContext.appMgr = app;
        var hero = w.Hub.GetObjectById<BaseEntity>(LogicHeroWorld.HeroId)!;
        w.Server.PushPositionRevise(new Vector3(3f, 0f, 4f));
        Assert.True(w.Run(() => hero.position == new Vector3(3f, 0f, 4f)), "the hero was not moved");
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("Push.OnHeroPositionRevise() ! pos = ", StringComparison.Ordinal));

        w.HeroData.stateData.state = State.JUMP;
        w.Server.PushPositionRevise(new Vector3(9f, 0f, 9f));
        // Waiting for the log line shows that the revise was handled, so the unchanged position
        // below is a refusal and not a message still under way.
        Assert.True(w.Run(() => w.Log.Lines.Any(l => l.Text == "Push.OnHeroPositionRevise() ! jump return")));
        Assert.Equal(new Vector3(3f, 0f, 4f), hero.position);

        w.Server.PushKickOut(3);
        // Either sign will do: the shell is already trying again, or it holds the pushed reason 3.
        Assert.True(w.Run(() => app.isTrying || app.errorType == 3), "the kick-out did not reach the app shell");
    }
}
