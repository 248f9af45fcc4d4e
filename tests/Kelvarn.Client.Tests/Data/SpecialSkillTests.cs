/*
 * Checks the special skills that take over a fighter's movement or fire bullets while they are
 * active. CreateSpecialSkill puts the skill for an id into specialSkillData, Loop advances it by
 * the clock in w.Now, and ClearSpecialSkill removes it together with its effects. The tests set
 * the stick, a click or the clock, then read the outcome from moveHandler, rotateHandler or the
 * create list. Properties and skill data that a skill takes over are set before it is created.
 */
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class SpecialSkillTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheTurnTowardsTheStickIsLimitedByTheTurnRate()
    {
        var hero = w.Hero();
        hero.coreData.forward = new Vector3(0, 0, 1);
        hero.CreateSpecialSkill(10104);
        var skill = Assert.IsType<ForwardControlData>(hero.specialSkillData);
        Assert.Same(skill, hero.GetData(DataDefine.SpecialSkill));
        hero.stickDirection = new Vector3(1, 0, 0);
        w.Now = 10f;
        // The expected rotation below is a single step from identity, so this first loop must not
        // turn the hero. The turn comes from the 0.1 s between the two loops: a lastTurn of 0.2
        // fits a rate of 2 per second.
        hero.Loop();
        w.Now = 10.1f;
        hero.Loop();
        Assert.Equal(0.2f, skill.lastTurn, 4);
        Assert.True(MathHelper.QuaternionEqual(Quaternion.Lerp(Quaternion.Identity, Quaternion.LookRotation(new Vector3(1, 0, 0)), 0.2f), hero.rotateHandler.rotation));
        Assert.Equal((MoveType.DIR, new Vector3(0, 0, 1), 4f), (hero.moveHandler.moveType, hero.moveHandler.moveDir, hero.moveHandler.moveSpeed));

        // The end of the skill stops the run.
        hero.ClearSpecialSkill();
        Assert.Null(hero.specialSkillData);
        Assert.Null(hero.GetData(DataDefine.SpecialSkill));
        Assert.Equal(Vector3.Zero, hero.moveHandler.moveDir);
    }

    [Fact]
    public void ATurnRateOfZeroNeverTurnsButStillRuns()
    {
        var hero = w.Hero();
        hero.coreData.forward = new Vector3(0, 0, 1);
        hero.CreateSpecialSkill(10110);
        // The stick is at right angles to the forward direction, so a turn would show in the
        // rotation. The run must go on along the old forward.
        hero.stickDirection = new Vector3(1, 0, 0);
        hero.Loop();
        Assert.Equal(Quaternion.Identity, hero.rotateHandler.rotation);
        Assert.Equal(new Vector3(0, 0, 1), hero.moveHandler.moveDir);
    }

    [Fact]
    public void StickSteeringTakesTheEntitySpeedAndIgnoresTagClicks()
    {
        var hero = w.Hero();
        // Set before the skill is created, because moveSpeed is already expected to be 7.5
        // straight after creation.
        hero.coreProp.SetProp("base_speed", 7.5f);
        hero.CreateSpecialSkill(10105);
        var skill = Assert.IsType<ControlByStickData>(hero.specialSkillData);
        Assert.Equal(7.5f, skill.moveSpeed);
        Assert.Equal(1, hero.aoiSkillData.canMove);
        hero.stickDirection = new Vector3(0, 0, 1);
        hero.Loop();
        Assert.Equal((new Vector3(0, 0, 1), 7.5f), (hero.moveHandler.moveDir, hero.moveHandler.moveSpeed));

        hero.clickData.targetPos = new Vector3(5, 0, 5);
        // A click announced through VisibleTag must leave the stick in control, so the move type
        // stays DIR. With type set back to 0, DirtyData announces a plain click on the same point,
        // and that one does switch to POINT.
        hero.clickData.VisibleTag();
        Assert.Equal(MoveType.DIR, hero.moveHandler.moveType);
        hero.clickData.type = 0;
        hero.clickData.DirtyData();
        Assert.Equal((MoveType.POINT, new Vector3(5, 0, 5)), (hero.moveHandler.moveType, hero.moveHandler.targetPos));

        hero.ClearSpecialSkill();
        Assert.Equal(MoveType.DIR, hero.moveHandler.moveType);
        hero.clickData.targetPos = new Vector3(9, 0, 9);
        hero.clickData.DirtyData();
        // The target is still the old click, which shows that the skill's reaction to clicks ended
        // with the skill.
        Assert.Equal(new Vector3(5, 0, 5), hero.moveHandler.targetPos);
    }

    [Fact]
    public void ClickSteeringWorksForAnyFighter()
    {
        var monster = w.Tree(new MonsterCoreData { etype = EntityType.Monster }, 20, c => new MonsterData(c));
        monster.CreateSpecialSkill(10107);
        monster.clickData.targetPos = new Vector3(1, 0, 2);
        monster.clickData.DirtyData();
        Assert.Equal((MoveType.POINT, 6f), (monster.moveHandler.moveType, monster.moveHandler.moveSpeed));
    }

    [Fact]
    public void AreaBulletsFireAfterTheFirstDelayAroundTheCaster()
    {
        var hero = w.Hero();
        hero.coreData.position = new Vector3(10, 0, 10);
        // The bullet takes its level 2 and seed 42 from this skill use, so it must be in place
        // before the skill fires.
        hero.skillHandler.skillData = new AoiSkillData { skillID = 10108, skillLvl = 2, seed = 42 };
        var made = new List<BaseCoreData>();
        hero.createHandler.Bind(n => made.AddRange(((CreateHandler)n).GetCreateList()));
        w.Now = 100f;
        hero.CreateSpecialSkill(10108);
        hero.Loop();
        // Nothing may fire 0.9 s after creation, but one bullet must exist after 1.1 s, so the
        // first delay ends between the two.
        w.Now = 100.9f;
        hero.Loop();
        Assert.Empty(made);
        w.Now = 101.1f;
        hero.Loop();
        var bullet = Assert.IsType<BulletCoreData>(Assert.Single(made));
        Assert.Equal((EntityType.HeroBullet, 501L, 7L, 10108, 2, 42), (bullet.etype, bullet.configID, bullet.belongID, bullet.skillID, bullet.skillLvl, bullet.skillData!.seed));
        var distance = Vector3.Distance(new Vector3(10, 0, 10), bullet.position);
        // Measured from the caster at (10, 0, 10). A point placed around the world origin instead
        // would lie roughly 10 to 18 away and fail.
        Assert.InRange(distance, 2f, 4f);
        Assert.Equal(hero.GetMode(), bullet.mode);
    }

    [Fact]
    public void SuccessiveRingPointsAdvanceByHalfTheRingAtTheMiddle()
    {
        var core = new BaseCoreData();
        var skill = new AreaRandomBulletsData(core, System.Text.Json.Nodes.JsonNode.Parse("[501, 1, [0.5, 1.5], [2, 2, 0]]"));
        var first = skill.RandomPosition(0.5f, Vector3.Zero);
        // The skill remembers where it was on the ring, so both calls need the same instance. At
        // 0.5 the second point lies half a turn on, and around a zero centre that flips the signs
        // of x and z.
        var second = skill.RandomPosition(0.5f, Vector3.Zero);
        Assert.Equal(-first.x, second.x, 3);
        Assert.Equal(-first.z, second.z, 3);
    }

    [Fact]
    public void BadRowsGiveNoSpecialSkill()
    {
        var hero = w.Hero();
        hero.CreateSpecialSkill(10109);
        Assert.Null(hero.specialSkillData);
        hero.CreateSpecialSkill(10112);
        Assert.Null(hero.specialSkillData);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("SkillFactory.CreateSkill: ", StringComparison.Ordinal));
        // A failed creation must not block a later one: this row still gives a skill, and its Loop
        // has to run without throwing.
        hero.CreateSpecialSkill(10111);
        Assert.IsType<FireWheelData>(hero.specialSkillData);
        hero.Loop();
    }

    [Fact]
    public void TheFirstTriggerHandlerStays()
    {
        var skill = new BlinkData(new BaseCoreData(), null);
        var calls = new List<string>();
        skill.RegTrigger(SkillTriggerType.OnHit, _ => calls.Add("first"));
        // A second registration for the same trigger is ignored rather than replacing or joining
        // the first. OnBeHit has no handler, so triggering it must do nothing.
        skill.RegTrigger(SkillTriggerType.OnHit, _ => calls.Add("second"));
        skill.Trigger(SkillTriggerType.OnHit, null);
        skill.Trigger(SkillTriggerType.OnBeHit, null);
        Assert.Equal(new[] { "first" }, calls);
    }
}
