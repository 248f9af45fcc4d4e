using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>The hero: target choice by the skill-lock rule, its chosen target's place, and keyboard control.</summary>
[Collection("Engine")]
public sealed class HeroEntityTests : IDisposable
{
    private readonly EntityWorld w = new();

    public void Dispose() => w.Dispose();

    private static PosData Entry(int type, float x, float z)
    {
        BaseCoreData core = type == EntityType.Player ? new PlayerCoreData() : new MonsterCoreData();
        core.etype = type;
        core.Create();
        core.position = new Vector3(x, 0f, z);
        return core.posData;
    }

    // The hero stands at the origin facing +z with a cone of 120 degrees; each entry is "kind@x,z".
    [Theory]
    [InlineData(false, "monster@0,5 player@4,1", 0)]
    [InlineData(true, "monster@0,5 player@4,1", 1)]
    [InlineData(true, "monster@0,-1 monster@0,5", 1)]
    [InlineData(false, "player@1,3 player@-1,3", 0)]
    [InlineData(true, "player@1,3 player@-1,3", 0)]
    [InlineData(false, "monster@0,2 player@0,4", 1)]
    [InlineData(false, "monster@0,-3", -1)]
    [InlineData(true, "monster@0,-3", 0)]
    [InlineData(false, "npc@0,2 monster@0,4", 1)]
    public void TheSkillLockRuleChoosesAmongTheEnemies(bool skillLock, string entries, int expected)
    {
        var list = entries.Split(' ').Select(e =>
        {
            var parts = e.Split('@', ',');
            var type = parts[0] switch { "player" => EntityType.Player, "npc" => EntityType.Npc, _ => EntityType.Monster };
            return Entry(type, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }).ToList();
        var chosen = HeroEntity.SelectTarget(list, Vector3.Zero, Vector3.Forward, 120f, skillLock);
        Assert.Equal(expected, chosen == null ? -1 : list.IndexOf(chosen));
    }

    [Theory]
    [InlineData(new long[] { 0, 5, 6, 7, 9 }, 9, new long[] { 0, 9, 5, 6, 7 })]
    [InlineData(new long[] { 9, 5, 6 }, 9, new long[] { 9, 5, 6 })]
    [InlineData(new long[] { 0, 9, 6 }, 9, new long[] { 0, 9, 6 })]
    [InlineData(new long[] { 0, 5 }, -1, new long[] { 0, 5 })]
    [InlineData(new long[] { 9 }, 9, new long[] { 9 })]
    public void TheChosenTargetMovesToTheFirstPlaceAfterTheReservedOne(long[] targets, long chosen, long[] expected)
    {
        var list = targets.ToList();
        HeroEntity.MoveChosenForward(list, chosen);
        Assert.Equal(expected, list);
    }

    private HeroEntity Hero(Vector3 at)
    {
        // A floor with its navigation mesh, for the hero's agent to walk on.
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        NavMesh.AddNavMeshData(NavMeshBaker.BakeSceneColliders(new NavMeshBuildSettings { AgentRadius = 0.1f, CellSize = 0.25f }));
        // The server's hero arrives alive.
        var info = LoginManager.Instance.playerInfo;
        info.UpdateProp(PropDefine.base_hpMax, 100);
        info.UpdateProp(PropDefine.base_hp, 100);
        var data = w.Hero(90, at);
        data.propertyData.SetProp(PropDefine.base_speed, 5f);
        Assert.True(w.Run(() => w.Entity(90) is HeroEntity hero && hero.GetGameObject() != null && hero.IsModelMotionReady()), "the hero was not built");
        return (HeroEntity)w.Entity(90)!;
    }

    [Fact]
    public void HoldingWWalksTheHeroAwayFromTheCameraAndReleasingItStopsIt()
    {
        var hero = Hero(Vector3.Zero);
        var device = w.W.Host.Device;
        device.PressKey(KeyCode.W);
        w.Step(20);
        Assert.Equal(State.RUN, hero.GetCurState());
        var walked = hero.position;
        Assert.True(walked.z > 1f && MathF.Abs(walked.x) < 0.1f, "the hero is at " + walked);

        device.ReleaseKey(KeyCode.W);
        w.Step(10);
        var stopped = hero.position;
        w.Step(10);
        Assert.Equal(stopped, hero.position);
        Assert.NotEqual(State.RUN, hero.GetCurState());
    }

    // Key 2 uses the sample strike, whose search reaches 6 units in a cone of 120 degrees.
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void ASkillKeyTurnsTheHeroToItsTargetWithSkillLockAndAlongTheStickWithout(bool skillLock, float facingX)
    {
        var hero = Hero(Vector3.Zero);
        w.Monster(100, new Vector3(-3f, 0f, 0f));
        Assert.True(w.Run(() => w.Entity(100)?.isActive == true), "the monster never showed");
        w.Hub.GetEntityData(100)!.coreProp.SetProp(PropDefine.campId, (int)Camp.Monster);
        hero.heroData!.isSkillLock = skillLock;
        var device = w.W.Host.Device;
        device.PressKey(KeyCode.D);
        w.Step(4);
        device.PressKey(KeyCode.Alpha2);
        device.NextFrame();
        device.ReleaseKey(KeyCode.Alpha2);
        w.Step(3);
        Assert.Equal(skillLock ? 100 : -1, hero.neerTargetId);
        Assert.Equal(5401, hero.attack!.curSkill);
        Assert.Equal(facingX, hero.forward.x, 2);
    }

    // A skill that ran and ended as the attack component ends it; a follow-up starts in the next frame's skill state.
    private void EndOf(HeroEntity hero, int skill)
    {
        hero.OnAttackReady(skill);
        hero.attack!.StopAttack();
        hero.OnAttackOver(0);
        w.Step();
    }

    // 5402 ("spin") is followed by its next part 5403 ("attack"); 5404 ("spin") by 5403 only when it hit something.
    [Fact]
    public void ANextPartStartedAtTheAttacksEndSurvivesTheEndOfTheMotionBeforeIt()
    {
        var hero = Hero(Vector3.Zero);
        EndOf(hero, 5402);
        Assert.Equal(5403, hero.attack!.curSkill);

        // The ended motion is the first part's: the running next part is not stopped by it.
        hero.OnMotionPlayOver("spin");
        Assert.Equal(5403, hero.attack.curSkill);
        hero.OnMotionPlayOver("attack");
        Assert.Equal(0, hero.attack.curSkill);
    }

    [Fact]
    public void AnOnHitChainNeedsAHitAndTheStickWinsOverEveryChain()
    {
        var hero = Hero(Vector3.Zero);
        EndOf(hero, 5404);
        Assert.Equal(0, hero.attack!.curSkill);

        w.Hub.JoystickControl(new Vector3(0f, 0f, 1f));
        EndOf(hero, 5402);
        Assert.NotEqual(5403, hero.attack.curSkill);
        Assert.True(hero.GetBoolValue(ParamConst.B_MOVE));
    }

    // Key 1 uses the warrior's attack, whose motion "attack1" the sample figure lacks: it plays the compatible "attack".
    [Fact]
    public void ASkillPlayedThroughItsCompatibleMotionRunsUntilThatMotionEnds()
    {
        var hero = Hero(Vector3.Zero);
        var device = w.W.Host.Device;
        device.PressKey(KeyCode.Alpha1);
        device.NextFrame();
        device.ReleaseKey(KeyCode.Alpha1);

        Assert.True(w.Run(() => hero.attack!.curSkill == 10101 && hero.IsStateOn(State.SKILL), 10), "the skill did not start");
        var animation = (IAnimation)hero.GetComponent(KvComponent.COM_ANIMATION)!;
        Assert.Equal("attack", animation.motionName);
        w.Step(3);
        // Still running: not stopped at its start for playing another name than its own.
        Assert.Equal(10101, hero.attack!.curSkill);
        Assert.True(hero.GetBoolValue(ParamConst.B_ATTACK));
        Assert.True(w.Run(() => hero.attack!.curSkill == 0 && !hero.IsStateOn(State.SKILL), 200), "the skill never ended");
        Assert.False(hero.GetBoolValue(ParamConst.B_LOCK_MOVE));
    }
}
