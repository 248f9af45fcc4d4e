/*
 * Drives the hero through the hub's joystick entry and through skill records, then checks what the
 * local logic server logged and what its replies changed in the client's data. The test class's
 * field builds a LogicHeroWorld with the hero at (1, 0, 1), and Dispose tears it down. There are
 * two ways to wait: Settled steps frames until a condition holds, while SpinUntil only blocks the
 * thread, so no frame can send anything meanwhile. Tests that expect silence step frames and sleep
 * before they count, because the log is filled as requests arrive.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Entities.Kinds;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The hero's moves and skills as the local logic server receives them, and the replies applied.</summary>
[Collection("Net")]
public sealed class HeroControlTests : IDisposable
{
    private const long Monster = LogicServer.FirstAoiId;
    private readonly LogicHeroWorld w = new(new Vector3(1f, 0f, 1f));

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Keeps the "move " word and strips only the "[logic] " before it. The list is a snapshot
    /// built anew on each call, so a count taken earlier does not grow.
    /// </summary>
    private List<string> Moves() => w.Server.Log.Lines.Where(l => l.StartsWith("[logic] move ", StringComparison.Ordinal)).Select(l => l["[logic] ".Length..]).ToList();

    /// <summary>Frames of 50 ms each (the headless host's real time is its frames' time).</summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            w.Net.Host.Step(0.05f);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Gives up after 400 frames and returns false, so callers wrap it in an assertion with a
    /// message.
    /// </summary>
    private bool Settled(Func<bool> until) => w.Run(until, 400);

    private static bool SpinUntil(Func<bool> until) => SpinWait.SpinUntil(until, TimeSpan.FromSeconds(5));

    [Fact]
    public void AHeldStickReportsAtMostEveryFifthOfASecondAndItsReleaseOnceAtOnce()
    {
        var hero = w.Hub.GetObjectById<BaseEntity>(LogicHeroWorld.HeroId)!;
        w.HeroData.stateData.state = State.RUN;
        w.HeroData.propertyData.SetProp(PropDefine.base_speed, 5f);
        w.Hub.JoystickControl(new Vector3(1f, 0f, 0f));
        // Four frames of 0.05 s make one 0.2 s interval: reports at 0, 0.2, 0.4, 0.6 and 0.8 s
        // give five, and one on the edge of the second may give a sixth.
        Frames(20);
        // The server's log is written as the requests arrive; no frame runs while waiting for it.
        Assert.True(SpinUntil(() => Moves().Count >= 5), "moves: " + string.Join(" | ", Moves()));
        // One second of real time: the first frame's request and one per 0.2 s after it.
        Assert.InRange(Moves().Count, 5, 6);
        // Without a navigation mesh the probe ahead is unreachable, so the target is the hero's position.
        Assert.All(Moves(), m => Assert.Equal("move (1, 0, 1) to (1, 0, 1) speed 5", m));

        var before = Moves().Count;
        w.Hub.JoystickControl(Vector3.Zero);
        // No frame runs here, so the release must be sent from within the JoystickControl call
        // itself.
        Assert.True(SpinUntil(() => Moves().Count == before + 1), "the release was not reported at once");
        var at = hero.position;
        // Matches the way the server logs a vector, with at most two decimals and a point in any
        // culture: 1 becomes "1" and 1.256 becomes "1.26".
        var stop = string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:0.##}, {1:0.##}, {2:0.##})", at.x, at.y, at.z);
        Assert.Equal("move " + stop + " to " + stop + " speed 5", Moves()[^1]);
        // Half a second of frames spans more than two report intervals, so a release that was
        // repeated would raise the count.
        Frames(10);
        Thread.Sleep(100);
        Assert.Equal(before + 1, Moves().Count);
    }

    [Fact]
    public void ADeadHeroReportsNothing()
    {
        w.HeroData.stateData.state = State.RUN;
        // The state stays RUN, so the death flag alone has to hold back both the held stick and
        // its release.
        w.HeroData.isDead = true;
        w.Hub.JoystickControl(new Vector3(0f, 0f, 1f));
        Frames(10);
        w.Hub.JoystickControl(Vector3.Zero);
        Frames(2);
        Thread.Sleep(100);
        Assert.Empty(Moves());
    }

    /// <summary>
    /// Refills the hero's one skill record and marks it dirty, which is what sends the request. The
    /// record is reused, so its targets are cleared first; otherwise those of an earlier call would
    /// go out again.
    /// </summary>
    private AoiSkillData SendSkill(int skill, int seed, int step, params long[] targets)
    {
        var record = w.HeroData.aoiSkillData;
        record.skillID = skill;
        record.seed = seed;
        record.step = step;
        record.targetList.Clear();
        record.targetList.AddRange(targets);
        record.DirtyData();
        return record;
    }

    [Fact]
    public void ASkillGoesOutAtOnceWithItsTargetsAndStepAndItsHitComesBackAsDamage()
    {
        var damages = new List<object[]>();
        w.Hub.AddEvent(MgrEvent.OnRoleDamage, (ParamsDelegate)(args => damages.Add(args)));
        SendSkill(5401, 41, 1, 0, Monster);
        // Pending skills are keyed by seed, not by skill id, and the entry is there before any
        // frame has run.
        Assert.Contains(41, w.Hub.mHeroMgr!.pendingSkills.Keys);
        Assert.True(Settled(() => w.Server.Log.Contains("skill 5401 seed 41 step 1 targets " + Monster)), "the skill did not arrive");
        Assert.True(Settled(() => w.Hub.mHeroMgr!.pendingSkills.Count == 0), "the skill was not answered");
        Assert.True(Settled(() => damages.Count == 3), "the hit did not come back");
        // The strike's three hit boxes split a hit of 100 in order: a quarter, a quarter and a
        // half.
        Assert.Equal(new[] { 25d, 25d, 50d }, damages.Select(d => (double)d[2]));
        Assert.Equal(0f, w.HeroData.skillCDData.speed);
    }

    [Fact]
    public void TheServersHitPointsOfAStruckMonsterFollowItsDamageAndNeverReachZero()
    {
        var props = w.Hub.GetEntityData(Monster)!.coreProp;
        SendSkill(5401, 43, 1, 0, Monster);
        Assert.True(Settled(() => props.GetDoubleProp(PropDefine.base_hp) == LogicServer.MonsterHp - 100), "hp " + props.GetDoubleProp(PropDefine.base_hp));
        Assert.Equal(LogicServer.MonsterHp - 100, w.Server.SurroundingHp(Monster));

        // A hit far larger than before leaves the monster at 1 hit point, so the client does not
        // count it as dead. The new seed keeps this request apart from the first.
        w.Server.SkillDamage = 5000;
        SendSkill(5401, 44, 1, 0, Monster);
        Assert.True(Settled(() => props.GetDoubleProp(PropDefine.base_hp) == 1d), "hp " + props.GetDoubleProp(PropDefine.base_hp));
        Assert.False(w.Hub.GetEntityData(Monster)!.isDead);
    }

    [Fact]
    public void ARefusedSkillSetsHalfItsConfiguredCooldownAndStopsTheAttack()
    {
        // Must be set before the skill is sent, or the server would answer it as an accepted one.
        w.Server.RefusedSkills.Add(5401);
        SendSkill(5401, 42, 0);
        Assert.True(Settled(() => w.HeroData.skillHandler.stopAttack), "the refusal was not applied");
        var cd = w.HeroData.skillCDData;
        // Speed 2 is what halves the cooldown: running twice as fast, one of 10 s would end after
        // 5 s.
        Assert.Equal((5401, 2f), (cd.skillId, cd.speed));
        // The hero's attack component has started that cooldown.
        Assert.True(w.Hub.GetObjectById<FightEntity>(LogicHeroWorld.HeroId)!.attack!.IsSkillAtCD(5401));
        Assert.Empty(w.Hub.mHeroMgr!.pendingSkills);
    }

    [Fact]
    public void ARefusedSprintPutsTheHeroBackAndTheVeteranModeReplySetsTheFightMode()
    {
        var hero = w.Hub.GetObjectById<BaseEntity>(LogicHeroWorld.HeroId)!;
        w.Server.SprintRetCode = 1;
        var roll = w.HeroData.rollHandler;
        roll.pos = new Vector3(6f, 0f, 6f);
        ProtoHelper.SendSprintData(roll);
        // The server has had no move, so it answers with the origin.
        hero.position = new Vector3(5f, 0f, 5f);
        // Neither the spawn point nor the (5, 0, 5) just set is the origin, so only the server's
        // answer can make this true.
        Assert.True(Settled(() => hero.position == Vector3.Zero), "the hero was not put back");

        var args = ProtoHelper.GetObj();
        args.Insert("mode", true);
        ProtoHelper.SendProto("setVeteranMode", args);
        Assert.True(Settled(() => w.Hub.oldAsynMode), "the fight mode was not set");
    }

    [Fact]
    public void ARefusedBulletSkillRemovesTheHerosBulletsOfThatRequest()
    {
        const int bolt = 5600;
        w.Server.RefusedSkills.Add(bolt);
        // The bolt's key frames come with its model.
        var loader = new FakeResLoader();
        TargetFighter.AddBulletModels(loader);
        // The loader is static and outlives this test, so it is put back even when an assertion
        // fails.
        var before = ResourceHelper.resLoader;
        ResourceHelper.resLoader = loader;
        try
        {
            FireRefusedBolt(bolt);
        }
        finally
        {
            ResourceHelper.resLoader = before;
        }
    }

    /// <summary>
    /// Creates the bolt, waits until it is active, reports its hit under seed 77 and checks that
    /// the refusal removes it. The caller must have installed the loader with the bullet models
    /// first.
    /// </summary>
    private void FireRefusedBolt(int bolt)
    {
        var made = new List<long>();
        // Subscribed before the bolt is made, so the list may hold the bolt's own id; the last
        // check leaves that id out.
        w.Hub.AddEvent(MgrEvent.OnRoleCreate, (OneDelegate<long>)(id => made.Add(id)));
        // The hero's bolt as its skill key frame queues it, beside the hero and flying away from the monsters.
        var core = new BulletCoreData
        {
            etype = EntityType.HeroBullet,
            configID = bolt,
            belongID = LogicHeroWorld.HeroId,
            skillID = bolt,
            skillLvl = 1,
            skillData = new AoiSkillData(),
            position = w.HeroData.coreData.position - new Vector3(0f, 0f, 1f),
            rotation = Quaternion.Euler(0f, 180f, 0f),
            mode = w.HeroData.GetMode(),
        };
        var id = w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Hub.GetObjectById<BaseEntity>(id)?.isActive == true, 20), "the bolt never flew");

        // Its hit report as its check box sends it: the seed registered for the bolt, then the request.
        var record = ((BulletData)w.Hub.GetEntityData(id)!).aoiSkillData;
        record.skillID = bolt;
        record.seed = 77;
        record.step = 1;
        record.bullet = bolt;
        record.targetList.Clear();
        record.targetList.AddRange(new[] { 0L, Monster });
        // The seed has to be registered before the request goes out, since the refusal is matched
        // to the bolt through it.
        EntityUtil.AddBullet(record.seed, bolt);
        ProtoHelper.SendAttackData(record);

        Assert.True(SpinUntil(() => w.Server.Log.Contains("skill 5600 seed 77 step 1 targets " + Monster + " bullet 5600 refused")), "the report did not arrive");
        // Removed on the refusal, long before its 1.2 s run would end in its duration-end bullet.
        Assert.True(w.Run(() => !w.Hub.IsEntityExist(id), 10), "the refused bolt stayed");
        // The lookup gives -1 for a seed with no bullet, so the refusal has dropped the
        // registration too.
        Assert.Equal(-1, EntityUtil.GetBullet(77));
        // Thirty frames of 0.05 s are 1.5 s, past the bolt's 1.2 s run, so a duration-end bullet
        // would have appeared by now.
        Frames(30);
        Assert.DoesNotContain(made, m => m != id && w.Hub.GetEntityData(m) is BulletData);
    }
}
