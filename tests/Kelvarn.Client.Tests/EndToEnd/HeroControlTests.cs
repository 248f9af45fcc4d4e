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

    private bool Settled(Func<bool> until) => w.Run(until, 400);

    private static bool SpinUntil(Func<bool> until) => SpinWait.SpinUntil(until, TimeSpan.FromSeconds(5));

    [Fact]
    public void AHeldStickReportsAtMostEveryFifthOfASecondAndItsReleaseOnceAtOnce()
    {
        var hero = w.Hub.GetObjectById<BaseEntity>(LogicHeroWorld.HeroId)!;
        w.HeroData.stateData.state = State.RUN;
        w.HeroData.propertyData.SetProp(PropDefine.base_speed, 5f);
        w.Hub.JoystickControl(new Vector3(1f, 0f, 0f));
        Frames(20);
        // The server's log is written as the requests arrive; no frame runs while waiting for it.
        Assert.True(SpinUntil(() => Moves().Count >= 5), "moves: " + string.Join(" | ", Moves()));
        // One second of real time: the first frame's request and one per 0.2 s after it.
        Assert.InRange(Moves().Count, 5, 6);
        // Without a navigation mesh the probe ahead is unreachable, so the target is the hero's position.
        Assert.All(Moves(), m => Assert.Equal("move (1, 0, 1) to (1, 0, 1) speed 5", m));

        var before = Moves().Count;
        w.Hub.JoystickControl(Vector3.Zero);
        Assert.True(SpinUntil(() => Moves().Count == before + 1), "the release was not reported at once");
        var at = hero.position;
        var stop = string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:0.##}, {1:0.##}, {2:0.##})", at.x, at.y, at.z);
        Assert.Equal("move " + stop + " to " + stop + " speed 5", Moves()[^1]);
        Frames(10);
        Thread.Sleep(100);
        Assert.Equal(before + 1, Moves().Count);
    }

    [Fact]
    public void ADeadHeroReportsNothing()
    {
        w.HeroData.stateData.state = State.RUN;
        w.HeroData.isDead = true;
        w.Hub.JoystickControl(new Vector3(0f, 0f, 1f));
        Frames(10);
        w.Hub.JoystickControl(Vector3.Zero);
        Frames(2);
        Thread.Sleep(100);
        Assert.Empty(Moves());
    }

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
        Assert.Contains(41, w.Hub.mHeroMgr!.pendingSkills.Keys);
        Assert.True(Settled(() => w.Server.Log.Contains("skill 5401 seed 41 step 1 targets 0," + Monster)), "the skill did not arrive");
        Assert.True(Settled(() => w.Hub.mHeroMgr!.pendingSkills.Count == 0), "the skill was not answered");
        Assert.True(Settled(() => damages.Count == 3), "the hit did not come back");
        Assert.Equal(new[] { 25d, 25d, 50d }, damages.Select(d => (double)d[2]));
        Assert.Equal(0f, w.HeroData.skillCDData.speed);
    }

    [Fact]
    public void ARefusedSkillSetsHalfItsConfiguredCooldownAndStopsTheAttack()
    {
        w.Server.RefusedSkills.Add(5401);
        SendSkill(5401, 42, 0);
        Assert.True(Settled(() => w.HeroData.skillHandler.stopAttack), "the refusal was not applied");
        var cd = w.HeroData.skillCDData;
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
        Assert.True(Settled(() => hero.position == Vector3.Zero), "the hero was not put back");

        var args = ProtoHelper.GetObj();
        args.Insert("mode", true);
        ProtoHelper.SendProto("setVeteranMode", args);
        Assert.True(Settled(() => w.Hub.oldAsynMode), "the fight mode was not set");
    }
}
