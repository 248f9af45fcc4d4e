/*
 * Runs the hero's skills from request to end against one ogre standing 1.5 units ahead, without a
 * network, so damage is dealt locally. UseSkill accepts or refuses a request, stepping the world
 * plays the part, its check boxes collect targets and book damage, and its hit boxes pay that
 * damage out. RunSkill steps the world and lists the parts that ran, which is how follow-ups,
 * chained parts and combos are verified. Each test gets a fresh world, because xUnit creates a new
 * instance of the class per test.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using static Kelvarn.Client.Tests.Entities.Fight.FightWorld;

namespace Kelvarn.Client.Tests.Entities.Fight;

[Collection("Engine")]
public sealed class SkillUseTests : IDisposable
{
    private const long OgreId = 9101;
    private readonly FightWorld w = new();
    private readonly Fighter mHero;
    private readonly Fighter mOgre;
    private readonly List<long> mShown = new();

    public SkillUseTests()
    {
        mHero = w.Hero();
        mOgre = w.Ogre(OgreId, new Vector3(0f, 0f, 1.5f));
        // The hero is turned to the ogre and the skill record is given the same direction, so that
        // facing and record agree before any skill is requested.
        mHero.FaceToPoint(mOgre.position, false, 5f);
        Record.forward = mHero.forward;
        // Bound before any test body runs, so mShown holds the value of every damage notification
        // of the ogre, in order, including shares of 0.
        OgreData.damage.Bind(n => mShown.Add(((DamageData)n).value));
    }

    public void Dispose() => w.Dispose();

    private AoiSkillData Record => ((FightData)mHero.entityData!).aoiSkillData;

    private FightData OgreData => (FightData)mOgre.entityData!;

    private double OgreHp => OgreData.coreProp.GetDoubleProp(PropDefine.base_hp);

    /// <summary>Runs until the hero stands again, collecting each running part as it changes.</summary>
    private List<int> RunSkill(int frames = 80)
    {
        var parts = new List<int>();
        w.Run(() =>
        {
            var current = mHero.attack!.curSkill;
            // Frames with no part (0) are skipped and repeated frames of one part are folded into
            // a single entry. A part that restarted directly after itself would therefore not show
            // up twice.
            if (current > 0 && (parts.Count == 0 || parts[^1] != current))
            {
                parts.Add(current);
            }
            // The count guards the first frames: the hero may still be standing when the run
            // begins, and without it the run could end before any part was seen.
            return parts.Count > 0 && mHero.GetCurState() == State.STAND;
        }, frames);
        // A run that uses up its frames does not fail here; the caller notices it only through the
        // parts returned.
        return parts;
    }

    [Fact]
    public void AScriptedSkillCollectsTheMonsterAndItsHitBoxesDealTheirSharesThenTheRest()
    {
        Assert.True(mHero.UseSkill(Cleave, 1, 0, false));
        // The sample has no "initiative_skill" rows, so the skill type sent is 0.
        Assert.Equal((Cleave, 1, 0), (Record.skillID, Record.skillLvl, Record.skillType));

        Assert.Equal(new[] { Cleave }, RunSkill());

        // The first box books 100 (1% of 10000) and the three hits of 0.3 pay 30 each; the second box pays the rest.
        Assert.Equal(new long[] { 0, OgreId }, mHero.Checked[0]);
        Assert.Equal(new long[] { 30, 30, 30, 10 }, mShown);
        Assert.Equal(9900d, OgreHp);
        Assert.Contains(State.RIGIDITY, mOgre.Entered);
        Assert.False(mHero.GetBoolValue(ParamConst.B_LOCK_MOVE));
        Assert.Equal(0, Record.skillType);
    }

    /// <summary>
    /// Each rate takes its share of the booked 100, limited to what is left, and ClearDamage pays
    /// the remainder. With 0.5 and 0.7 the ogre gets 50, then 50 instead of 70, and nothing remains
    /// to be cleared. With 0 and 0.25 it gets 0, 25 and then 75. The total is 100 in every row, so
    /// the hit points end at 9900.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f }, new long[] { 30, 30, 30, 10 })]
    [InlineData(new[] { 0.5f, 0.7f }, new long[] { 50, 50 })]
    [InlineData(new[] { 1.2f }, new long[] { 100 })]
    [InlineData(new[] { 0f, 0.25f }, new long[] { 0, 25, 75 })]
    [InlineData(new float[0], new long[] { 100 })]
    public void HitBoxesPayFlooredSharesAndTheNextCheckBoxPaysWhatIsLeft(float[] rates, long[] expected)
    {
        var box = mHero.entityData!.coreData.attackBox;
        // Damage is booked by hand in place of a check box, which keeps the shares independent of
        // motion timing and target search.
        box.AddDamage(OgreId, 100, false, false, false, 0);
        foreach (var rate in rates)
        {
            mHero.ActiveAttackBox(new HitBoxStruct { hurtRate = rate });
        }
        box.ClearDamage();
        Assert.Equal(expected, mShown);
        Assert.Equal(9900d, OgreHp);
    }

    [Fact]
    public void RepeatingTheHeadSkillAfterTheRecordPointStartsTheFollowUpAtTheHitBackPoint()
    {
        Assert.True(mHero.UseSkill(Cleave, 1, 0, false));
        w.Step(2);
        var started = Time.FrameTime;
        // Before the record point a repeat is refused and forgotten.
        Assert.False(mHero.UseSkill(Cleave, 1, 0, false));
        Assert.True(w.Run(() => Time.FrameTime - started >= 0.2f, 10));
        // This repeat returns false just like the early one, yet it is remembered. The return
        // value only says that no part started now; the difference shows when the follow-up
        // begins.
        Assert.False(mHero.UseSkill(Cleave, 1, 0, false));
        Assert.Equal(Cleave, mHero.attack!.curSkill);

        Assert.True(w.Run(() => mHero.attack!.curSkill == CleaveFollow, 20), "the follow-up never started");
        var at = Time.FrameTime - started;
        // 0.55 * 0.8 is 0.44 seconds after the start, and the 0.06 on either side allows for the
        // point falling between two frames.
        Assert.InRange(at, 0.55f * 0.8f - 0.06f, 0.55f * 0.8f + 0.06f);
        // Collecting starts when the follow-up is already running, so the head skill is not in the
        // list.
        Assert.Equal(new[] { CleaveFollow }, RunSkill());
    }

    [Fact]
    public void AHeadSkillRepeatedBeforeTheRecordPointStartsNoFollowUp()
    {
        Assert.True(mHero.UseSkill(Cleave, 1, 0, false));
        w.Step(1);
        Assert.False(mHero.UseSkill(Cleave, 1, 0, false));
        Assert.Equal(new[] { Cleave }, RunSkill());
    }

    [Fact]
    public void APartWithANextPartRunsItWhenItsMotionEnds()
    {
        Assert.True(mHero.UseSkill(PartOne, 1, 0, false));
        // Two motions play one after the other, hence the larger frame limit than RunSkill's
        // default.
        Assert.Equal(new[] { PartOne, PartTwo }, RunSkill(120));
        Assert.Equal(State.STAND, mHero.GetCurState());
    }

    /// <summary>
    /// A chained part has to search with its own row's boxes. If it kept the first part's data, its
    /// check lists or its damage would be missing from the four entries and the 200 hit points lost
    /// over both parts.
    /// </summary>
    [Fact]
    public void AnOnHitFollowUpRunsWithItsOwnRowSoItFindsAndHitsItsTargets()
    {
        Assert.True(mHero.UseSkill(ChainOnHit, 1, 0, false));
        Assert.Equal(new[] { ChainOnHit, Chained }, RunSkill(120));

        // Each part's first box found the ogre, and each part's hits landed.
        Assert.Equal(new[] { new long[] { 0, OgreId }, new long[] { 0 }, new long[] { 0, OgreId }, new long[] { 0 } }, mHero.Checked);
        Assert.Equal(9800d, OgreHp);
    }

    [Fact]
    public void AnOnHitFollowUpWaitsForAHit()
    {
        // At 20 units the ogre is out of the skill's reach, so the part plays to its end without a
        // hit and the condition for the chain is never met.
        mOgre.SetPosition(new Vector3(0f, 0f, 20f));
        w.Step(2);
        Assert.True(mHero.UseSkill(ChainOnHit, 1, 0, false));
        Assert.Equal(new[] { ChainOnHit }, RunSkill(120));
        Assert.Equal(10000d, OgreHp);
    }

    [Fact]
    public void EnteringTheSkillStateWithoutAPartStopsTheAttackAndLeavesInputOpen()
    {
        // Sets up an attack flag with no part behind it. Entering the skill state must clear that
        // flag and leave movement unlocked, or the hero could not act again; the request at the
        // end proves that it can.
        mHero.SetParamValue(ParamConst.B_ATTACK, true);
        mHero.OnUseSkill();

        Assert.False(mHero.GetBoolValue(ParamConst.B_ATTACK));
        Assert.False(mHero.GetBoolValue(ParamConst.B_LOCK_MOVE));
        Assert.True(mHero.attack!.IsAllowAllAction());
        Assert.True(mHero.UseSkill(Cleave, 1, 0, false));
    }

    [Fact]
    public void RequestsThatCannotStartChangeNothing()
    {
        // A real target and the automatic flag are passed on purpose: if the refusal came after
        // they were stored, neerTargetId would no longer be -1.
        Assert.False(mHero.UseSkill(Cleave, 9, OgreId, true));
        Assert.Contains(w.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("FightEntity::UseSkill() 5201 can't find skill ! lvl = 9", StringComparison.Ordinal));
        Assert.Equal(-1, mHero.neerTargetId);

        Assert.False(mHero.UseSkill(4242, false));
        Assert.Contains(w.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("skillID = 4242", StringComparison.Ordinal));

        ((FightData)mHero.entityData!).buffData.AddState(BuffEffectType.Stun);
        // Skill, level and target are valid here, so the stun alone causes the refusal. Neither a
        // part nor the automatic combo may be left behind.
        Assert.False(mHero.UseSkill(Cleave, 1, OgreId, true));
        Assert.Equal(0, mHero.attack!.curSkill);
        Assert.False(mHero.autoNextSkill);
    }

    [Fact]
    public void AGestureMappedSkillStartsTheMappedOneAndCoolsTheRequestedOneDown()
    {
        ((FightData)mHero.entityData!).gestData.ChangeSkill(Charged, ChargedChanged);
        // Two ids are in play: the record and the running part carry the mapped skill, while the
        // cooldown is kept under the requested one, the id later requests come in with.
        Assert.True(mHero.UseSkill(Charged, 1, 0, false));
        Assert.Equal(ChargedChanged, Record.skillID);
        Assert.Equal(0, Record.skillType);
        w.Step(2);
        Assert.Equal(ChargedChanged, mHero.attack!.curSkill);
        Assert.True(mHero.attack.IsSkillAtCD(Charged));
    }

    [Theory]
    [InlineData(true, new[] { Cleave, CleaveFollow })]
    [InlineData(false, new[] { Cleave })]
    public void AnAutomaticComboFeedsTheFollowUpOnlyWhileTheTargetLives(bool alive, int[] parts)
    {
        if (!alive)
        {
            // Zero hit points do not prevent the first part, since the request below is still
            // accepted; they only stop the automatic follow-up.
            OgreData.coreProp.SetProp(PropDefine.base_hp, 0);
        }
        Assert.True(mHero.UseSkill(Cleave, 1, OgreId, true));
        Assert.Equal(parts, RunSkill(120));
        // The flag must be down after both outcomes, otherwise the next skill would inherit the
        // combo.
        Assert.False(mHero.autoNextSkill);
    }

    [Fact]
    public void AReleaseOfTheRunningPartDoesNotRestartItButEvaluatesItsCheckBox()
    {
        Assert.True(mHero.UseSkill(Cleave, 1, 0, false));
        // Lets the motion advance, so that a restart would be visible as an elapsed time smaller
        // than the one noted next.
        w.Step(4);
        var elapsed = ((KvAnimation)mHero.animation).elapsed;
        var handler = ((FightData)mHero.entityData!).skillHandler;
        var released = new AoiSkillData { skillID = Cleave, skillLvl = 1, step = 1, pos = mHero.position, forward = mHero.forward };
        released.targetList.AddRange(new long[] { 0, OgreId });
        handler.skillData = released;
        // The running part may have evaluated check boxes of its own by now, so the release is
        // measured as one more than this count.
        var checks = mHero.Checked.Count;

        handler.UseSkill();

        Assert.Equal(checks + 1, mHero.Checked.Count);
        Assert.Equal(new long[] { 0, OgreId }, mHero.Checked[^1]);
        Assert.Equal(Cleave, mHero.attack!.curSkill);
        Assert.True(((KvAnimation)mHero.animation).elapsed >= elapsed);
    }

    [Fact]
    public void ABulletKeyFrameQueuesABulletOfTheRunningPartWhereTheRowPlacesIt()
    {
        const string row = """{"name": "attack", "bullet": [{"bulletId": 501, "relativePos": [0, 1, 2], "relativeRot": [0, 90, 0]}]}""";
        // The owner decides the kind of bullet: the hero's become HeroBullet, the ogre's Bullet.
        // The rest of the expectations are the same for both.
        foreach (var (entity, kind) in new[] { (mHero, EntityType.HeroBullet), (mOgre, EntityType.Bullet) })
        {
            Assert.True(entity.UseSkill(Cleave, true));
            Assert.True(w.Run(() => entity.GetCurState() == State.SKILL, 5));
            entity.UseActionRow(row);
            var queue = entity.entityData!.createHandler.GetCreateList();
            // Drops whatever was queued earlier, so that the single record asserted below can only
            // come from the key frames fired here.
            queue.Clear();
            // A bound entity's queue is carried out by the scene at once; an unbound one's waits.
            var made = new List<long>();
            var onReg = (TwoDelegate<long, bool>)((id, _) => made.Add(id));
            w.W.Hub.AddEvent(MgrEvent.OnRegEntity, onReg);

            entity.OnMotionKey((long)KeyFrameType.BULLET, 0);
            // The row lists one bullet, at index 0. Index 1 has no entry and must add nothing,
            // which Assert.Single confirms.
            entity.OnMotionKey((long)KeyFrameType.BULLET, 1);

            // The same delegate instance is needed to unregister, which is why it is kept in a
            // variable. Left registered, it would also collect the next round's entities.
            w.W.Hub.RemoveEvent(MgrEvent.OnRegEntity, onReg);
            // A bullet is found either still waiting in the queue or already registered with the
            // hub, so both sources are joined before counting.
            var records = queue.Concat(made.Select(id => w.W.Hub.GetEntityData(id)!.coreData)).ToList();
            var bullet = Assert.IsType<BulletCoreData>(Assert.Single(records));
            Assert.Equal((kind, 501L, entity.id, Cleave), (bullet.etype, bullet.configID, bullet.belongID, bullet.skillID));
            // The row's offset is relative to its owner, so the expected place goes through the
            // owner's transform and follows its position and facing.
            Assert.True(Vector3.Distance(entity.transform!.TransformPoint(new Vector3(0f, 1f, 2f)), bullet.position) < 1e-3f);
            Assert.NotNull(bullet.skillData);
            entity.StopAttack();
        }
    }
}
