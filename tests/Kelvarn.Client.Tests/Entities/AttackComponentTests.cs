/*
 * Drives one KvAttack over an event bus and checks what it answers and posts. Key frames go in as
 * MOTION_KEY_EVENT posts, while the constructor's handlers turn the attack events into strings in
 * mEvents and the cooldown posts into timed tuples in mCooldowns. Frames moves the host's clock
 * and then runs the component's loop, which is how cooldowns run down here. The skill rows come
 * from AttackTables, so the expected ids and times follow from its JSON.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Entity;
using static Kelvarn.Client.Tests.Entities.AttackTables;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class AttackComponentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the skill rows are loaded before the component is
    /// built.
    /// </summary>
    private readonly AttackTables mTables = new();
    private readonly KvListener mBus = new();
    private readonly KvAttack mAttack = new();
    private readonly List<string> mEvents = new();
    private readonly List<(int Skill, int Start, float At)> mCooldowns = new();

    public AttackComponentTests()
    {
        mAttack.AddEventListener(mBus);
        mAttack.Create();
        mBus.AddEvent(ComEvent.ATTACK_READY_EVENT, (OneDelegate<long>)(v => mEvents.Add("ready " + v)));
        mBus.AddEvent(ComEvent.ATTACK_OVER_EVENT, (OneDelegate<long>)(_ => mEvents.Add("over")));
        mBus.AddEvent(ComEvent.ATTACK_HIT_BACK_EVENT, (OneDelegate<long>)(v => mEvents.Add("hitback " + v)));
        mBus.AddEvent(ComEvent.ATTACK_USE_NEXT_EVENT, (OneDelegate<long>)(v => mEvents.Add("next " + v)));
        mBus.AddEvent(ComEvent.ATTACK_TRIGGER_ACTION, (OneDelegate<long>)(_ => mEvents.Add("trigger")));
        // The post carries 1 for a cooldown's start and 0 for its end. The frame time is noted
        // with it, so a test can measure how long the cooldown ran.
        mBus.AddEvent(ComEvent.ATTACK_CD_EVENT, (TwoDelegate<long, int>)((s, on) => mCooldowns.Add(((int)s, on, Time.FrameTime))));
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        // The component goes before the tables, whose disposal also takes down the host it was
        // stepped on.
        mAttack.Destroy();
        mTables.Dispose();
    }

    private void Key(KeyFrameType type) => mBus.Post(ComEvent.MOTION_KEY_EVENT, (long)type, 0);

    private void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves first, so the loop works with the new frame time.
            mTables.Host.Step(dt);
            mAttack.Loop();
        }
    }

    [Fact]
    public void AFifthFasterSkillCoolsDownForEightScaledSeconds()
    {
        Time.TimeScale = 0.5f;
        // Set before the skill starts: the row's 10 seconds less a fifth, 10 * (1 - 0.2), give 8.
        mAttack.SetSkillCDSpeed(0.2f);
        mAttack.SetSkillStart(Slash);
        var started = Time.FrameTime;
        var real = Time.UnscaledTime;
        Assert.True(mAttack.IsSkillAtCD(Slash));

        // At half scale a step of 0.1 adds 0.05 to the frame time, so 400 steps cover 20 scaled
        // seconds and the end is due near step 160.
        Frames(400, 0.1f);

        Assert.Equal(2, mCooldowns.Count);
        Assert.Equal((Slash, 1, started), mCooldowns[0]);
        Assert.Equal(Slash, mCooldowns[1].Skill);
        Assert.Equal(0, mCooldowns[1].Start);
        // The upper bound leaves room for one scaled frame of 0.05, as the end is noticed in a
        // loop and not between two.
        Assert.InRange(mCooldowns[1].At - started, 8f - 1e-3f, 8.05f + 1e-3f);
        Assert.False(mAttack.IsSkillAtCD(Slash));
        // Scaled at one half, the eight seconds took sixteen real ones.
        Assert.True(Time.UnscaledTime - real > 15.9f);
    }

    [Fact]
    public void CooldownsEndByTimeByClearingOrNotAtAll()
    {
        // This row has a skillCD of 0, so starting it neither begins a cooldown nor posts one.
        mAttack.SetSkillStart(SlashFollow);
        Assert.False(mAttack.IsSkillAtCD(SlashFollow));
        Assert.Empty(mCooldowns);

        mAttack.SetSkillCD(Quick, 0f);
        mAttack.SetSkillCD(PartOne, 100f);
        // Taking 99.5 off the 100 seconds leaves 0.5, which six steps of 0.1 outlast. Quick is
        // still cooling by then, so PartOne's is the one end posted.
        mAttack.CalcSkillCd(PartOne, 99.5f);
        Frames(6, 0.1f);
        Assert.Equal(new[] { (PartOne, 0) }, mCooldowns.Where(c => c.Start == 0).Select(c => (c.Skill, c.Start)));

        // Clearing one skill takes effect in the next loop: it still counts as cooling right after
        // the call, and its end is posted once a frame has run.
        mAttack.ClearCD(Quick);
        Assert.True(mAttack.IsSkillAtCD(Quick));
        Frames(1, 0.01f);
        Assert.False(mAttack.IsSkillAtCD(Quick));
        Assert.Equal((Quick, 0), (mCooldowns[^1].Skill, mCooldowns[^1].Start));

        mAttack.SetSkillCD(Slash, 0f);
        // Clearing the whole set is silent, unlike ClearCD: the count of end posts taken here must
        // not grow over the next 20 seconds.
        var ends = mCooldowns.Count(c => c.Start == 0);
        mAttack.ClearAllCD();
        Frames(200, 0.1f);
        Assert.False(mAttack.IsSkillAtCD(Slash));
        Assert.Equal(ends, mCooldowns.Count(c => c.Start == 0));
    }

    [Theory]
    [InlineData("none", -1, "hitback-nothing")]
    [InlineData("record", -1, "hitback 501")]
    [InlineData("hitback", -1, "")]
    [InlineData("can-run", SlashFollow, "ready 501")]
    public void TheHeadSkillOfARunningComboChainsAsFarAsTheMotionHasCome(string reached, int result, string after)
    {
        // Slash heads its own combo, with 501 as the follow-up. Before RECORD_NEXT a press is
        // dropped; after it the press returns -1 but 501 is kept for the hit-back; past HITBACK it
        // is dropped again; past TRIGGER_ACTION 501 is returned and announced at once.
        mAttack.SetSkillStart(Slash);
        if (reached != "none")
        {
            Key(KeyFrameType.RECORD_NEXT);
        }
        if (reached is "hitback" or "can-run")
        {
            Key(KeyFrameType.HITBACK);
        }
        if (reached == "can-run")
        {
            Key(KeyFrameType.TRIGGER_ACTION);
        }
        // Drops what the setup key frames posted, such as the trigger event, so that the press and
        // the later key frames alone count.
        mEvents.Clear();

        Assert.Equal(result, mAttack.TurnToSkill(Slash, false));
        // Pressing again records once: the follow-up is posted a single time at the hit-back point.
        if (reached == "record")
        {
            Assert.Equal(-1, mAttack.TurnToSkill(Slash, false));
        }
        if (reached is "none" or "record")
        {
            Key(KeyFrameType.HITBACK);
            Key(KeyFrameType.HITBACK);
        }
        Assert.Equal(after is "" or "hitback-nothing" ? "" : after, string.Join(", ", mEvents));
    }

    [Fact]
    public void InputIsGatedUntilTheCanRunPointAndCooldownsRefuseIt()
    {
        mAttack.SetSkillStart(Slash);
        Assert.Equal(-1, mAttack.TurnToSkill(Quick, false));
        Assert.False(mAttack.IsAllowAllAction());
        // Passing true forces the turn past the gate, which is why a ready event comes before the
        // trigger in the list below.
        Assert.Equal(Quick, mAttack.TurnToSkill(Quick, true));

        Key(KeyFrameType.TRIGGER_ACTION);
        Assert.True(mAttack.IsAllowAllAction());
        Assert.Equal(0, mAttack.TurnToSkill(0, false));
        Assert.Equal(Quick, mAttack.TurnToSkill(Quick, false));

        // No frame has run since Slash started, so its 10-second cooldown still stands, and
        // stopping the attack does not lift it.
        mAttack.StopAttack();
        Assert.Equal(-1, mAttack.TurnToSkill(Slash, false));
        Assert.Equal(new[] { "ready 504", "trigger", "ready 504" }, mEvents);
    }

    [Fact]
    public void TheEndOfTheSkillsMotionEndsTheSegmentOrStartsTheNext()
    {
        mAttack.SetSkillStart(PartOne);
        Assert.Equal(PartOne, mAttack.curSkill);
        Assert.False(mAttack.OnMotionPlayOver("other"));
        // PartOne's row names 503 as its next part, so its end posts that skill. PartTwo names
        // none, so breaking its motion posts the over event instead.
        Assert.True(mAttack.OnMotionPlayOver("part1"));
        mAttack.SetSkillStart(PartTwo);
        mBus.Post(ComEvent.MOTION_BREAK_EVENT, "part2");
        // A next-part key frame checks an empty motion name, which matches no named row.
        mAttack.SetSkillStart(PartOne);
        Key(KeyFrameType.NEXT_PART);

        Assert.Equal(new[] { "next 503", "over" }, mEvents);
        Assert.True(mAttack.IsSkillAtCD(PartOne));
        // Stopping drops the current skill but keeps its cooldown; the reset below clears that
        // too.
        mAttack.StopAttack();
        Assert.Equal(0, mAttack.curSkill);
        Assert.True(mAttack.IsSkillAtCD(PartOne));
        mAttack.ResetAttackState();
        Assert.False(mAttack.IsSkillAtCD(PartOne));
        Assert.False(mAttack.OnMotionPlayOver("part1"));
    }

    [Fact]
    public void TheTriggerBoxTakesTheCapsuleAndCatchesEachTargetOncePerBox()
    {
        var go = new GameObject("wolf");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        mAttack.UpdateComponent(go);

        var box = go.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.False(mAttack.enabled);
        // A capsule of radius 0.5 and height 2 gives a box two radii wide and deep and just as
        // high.
        Assert.Equal(new Vector3(1, 2, 1), box.Size);
        Assert.Equal(new Vector3(0, 1, 0), box.Center);

        mAttack.ActiveBox(new CheckBoxStruct { hitBoxCenter = new[] { 0f, 1f, 2f }, hitBoxSize = new[] { 3f, 2f, 4f } }, false);
        Assert.True(mAttack.enabled);
        Assert.Equal(new Vector3(3, 2, 4), box.Size);
        Assert.False(mAttack.IsHaveTarget());
        // IsWork asks and records in one call: the first answers false and stores target 7, so the
        // second answers true.
        Assert.False(mAttack.IsWork(7));
        Assert.True(mAttack.IsWork(7));
        Assert.True(mAttack.IsHaveTarget());

        // With true the targets already caught are kept when the box is set again; with false they
        // are forgotten and 7 can be caught afresh.
        mAttack.ActiveBox(new CheckBoxStruct(), true);
        Assert.True(mAttack.IsWork(7));
        mAttack.ActiveBox(new CheckBoxStruct(), false);
        Assert.False(mAttack.IsWork(7));
        EngineObject.Destroy(go);
    }

    [Fact]
    public void ATornDownComponentIsAsNew()
    {
        mAttack.SetCDSpeed(0.5f);
        // A speed of 0.5 is not taken over; the value stays at 1.
        Assert.Equal(1f, mAttack.cdSpeed);
        mAttack.SetCDSpeed(3f);
        mAttack.SetSkillStart(Slash);
        mAttack.Destroy();
        mAttack.Create();
        Assert.Equal(1f, mAttack.cdSpeed);
        Assert.False(mAttack.IsSkillAtCD(Slash));
        Assert.True(mAttack.IsAllowAllAction());
        Assert.Equal(0, mAttack.curSkill);
        // No recorded follow-up to post before a skill has started.
        Key(KeyFrameType.HITBACK);
        Assert.DoesNotContain(mEvents, e => e.StartsWith("hitback", StringComparison.Ordinal));
    }
}
