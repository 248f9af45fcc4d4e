/*
 * Covers how the hero finds targets and what its boxes do with the list. Some tests call the
 * search or a box method directly; others start a skill and read the list its first check box
 * built. In that list the first place holds the selected target or 0 as a placeholder, and the
 * collected ids follow. Ogres places monsters with ids counting up from 9300 in the order of the
 * given positions, which is what the expected ids refer to.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using static Kelvarn.Client.Tests.Entities.Fight.FightWorld;

namespace Kelvarn.Client.Tests.Entities.Fight;

[Collection("Engine")]
public sealed class TargetTests : IDisposable
{
    private readonly FightWorld w = new();
    private readonly Fighter mHero;

    public TargetTests()
    {
        mHero = w.Hero();
        // Positions in the tests are laid out from this facing: positive z is ahead of the hero,
        // negative z behind.
        mHero.FaceToDirection(Vector3.Forward, false, 5f);
    }

    public void Dispose() => w.Dispose();

    private AoiSkillData Record => ((FightData)mHero.entityData!).aoiSkillData;

    private Fighter[] Ogres(params Vector3[] at)
    {
        var ogres = at.Select((p, i) => w.Ogre(9300 + i, p)).ToArray();
        // Gives the world two frames with the new ogres before a test searches for them.
        w.Step(2);
        return ogres;
    }

    /// <summary>
    /// Ogre 9300 stands 5 units ahead and 9301 stands 2 behind. With radius 10 the one ahead wins
    /// although it is farther away; moved to 30 behind, it drops out and 9301 is taken. The radius
    /// is inclusive: 2 still reaches 9301, 1.99 finds nobody.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 9300L)]
    [InlineData(false, 10f, 9301L)]
    [InlineData(true, 2f, 9301L)]
    [InlineData(true, 1.99f, -1L)]
    public void TheNearestTargetInTheConeWinsOverTheNearestBehind(bool withAhead, float radius, long expected)
    {
        Ogres(new Vector3(0f, 0f, withAhead ? 5f : -30f), new Vector3(0f, 0f, -2f));
        Assert.Equal(expected, mHero.GetNeerTarget(radius, 90f, true)?.id ?? -1L);
    }

    /// <summary>Starts the sweep and returns the target list its first check box built.</summary>
    private long[] FirstBoxTargets(int skill = Cleave, long target = 0)
    {
        Assert.True(mHero.UseSkill(skill, 1, target, false));
        Assert.True(w.Run(() => mHero.Checked.Count > 0, 20), "no check box ran");
        return mHero.Checked[0];
    }

    [Fact]
    public void TheListStartsWithTheSelectedTargetOnceOrWithThePlaceholder()
    {
        Ogres(new Vector3(-0.5f, 0f, 1f), new Vector3(0.5f, 0f, 2f));
        // Ogre 9301 is the farther of the two, so it comes first only through the selection. It
        // takes the placeholder's place and is not listed a second time.
        w.W.Hub.mTouchMgr!.SetSelectEntityId(9301);
        Assert.Equal(new long[] { 9301, 9300 }, FirstBoxTargets());
    }

    [Fact]
    public void OneBoxCollectsAtMostTwentyNineTargets()
    {
        // Packs 31 ogres in rows of four: x runs from -0.8 to 0.7 and, through the integer
        // division i / 4, z from 0.5 to 2.6. That is two more than a box may collect, so the limit
        // is what cuts the list.
        Ogres(Enumerable.Range(0, 31).Select(i => new Vector3(-0.8f + i % 4 * 0.5f, 0f, 0.5f + i / 4 * 0.3f)).ToArray());
        var targets = FirstBoxTargets();
        Assert.Equal(30, targets.Length);
        Assert.Equal(0, targets[0]);
        Assert.Equal(29, targets.Skip(1).Distinct().Count());
    }

    [Fact]
    public void ACutListKeepsTheNearestAndTheCurrentTarget()
    {
        Ogres(new Vector3(0f, 0f, 0.6f), new Vector3(0.4f, 0f, 1.2f), new Vector3(-0.4f, 0f, 1.8f), new Vector3(0.4f, 0f, 2.4f), new Vector3(0f, 0f, 2.9f));
        // This skill's list is cut to two real ids. Ogre 9304 is the farthest of the five and
        // survives only as the current target; 9300 stays as the nearest.
        Assert.Equal(new long[] { 0, 9300, 9304 }, FirstBoxTargets(5209, 9304));
    }

    [Fact]
    public void AnInvincibleTargetShowsDefenseAndANonEnemyTakesNothing()
    {
        var ogres = Ogres(new Vector3(-0.5f, 0f, 1.5f), new Vector3(0.5f, 0f, 1.5f));
        var shield = (FightData)ogres[0].entityData!;
        shield.buffData.AddState(BuffEffectType.Invincible);
        var shown = new List<(DamageType, long)>();
        shield.damage.Bind(n => shown.Add((((DamageData)n).type, ((DamageData)n).value)));
        var friend = (FightData)ogres[1].entityData!;
        // Sharing the hero's camp keeps this ogre out of the list altogether, whereas the
        // invincible one is collected and hit but loses nothing.
        friend.coreProp.SetProp(PropDefine.campId, (int)Camp.Player);

        Assert.Equal(new long[] { 0, ogres[0].id }, FirstBoxTargets());
        Assert.True(w.Run(() => mHero.GetCurState() == State.STAND, 40));

        Assert.Equal((DamageType.DEFENSE, -1L), shown[0]);
        Assert.DoesNotContain(shown, s => s.Item1 == DamageType.HURT);
        Assert.Equal(10000d, shield.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.Equal(10000d, friend.coreProp.GetDoubleProp(PropDefine.base_hp));
    }

    [Fact]
    public void AHitBoxMarksATargetWithoutABookedDamageAndSendsItNoHit()
    {
        var ogre = Ogres(new Vector3(0f, 0f, 1.5f))[0];
        var box = mHero.entityData!.coreData.attackBox;
        // The damage is booked for another id and the ogre is then listed by hand, which gives a
        // listed target with no amount of its own.
        box.AddDamage(424242, 100, false, false, false, 0);
        box.damageList.Add(ogre.id);
        var hits = 0;
        ogre.entityData!.coreData.behitBox.Bind(_ => hits++);

        mHero.ActiveAttackBox(new HitBoxStruct { hurtRate = 0.5f });

        // The -1 is written to the behit box as a mark only; the listener's count of 0 shows that
        // no hit was announced.
        Assert.Equal(-1, ogre.entityData.coreData.behitBox.hurt);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void ACheckBoxWithoutDamageLeavesTheListAsBuilt()
    {
        var ogre = Ogres(new Vector3(0f, 0f, 1.5f))[0];
        var handler = ((FightData)mHero.entityData!).skillHandler;
        Assert.True(mHero.UseSkill(Cleave, 1, 0, false));
        Assert.True(w.Run(() => mHero.GetCurState() == State.SKILL, 5));
        Record.targetList.Clear();
        Record.targetList.AddRange(new long[] { 0, ogre.id });
        // The handler gets the very record the test holds, not a copy, so changes made by the
        // check box can be read back through Record.
        handler.skillData = Record;

        // A hurt rate of 0 books nothing and neither rebuilds nor empties the list.
        mHero.OnCheckBox(new CheckBoxStruct { hurtRate = 0f }, 0);
        Assert.Equal(new long[] { 0, ogre.id }, Record.targetList);
        Assert.Empty(mHero.entityData.coreData.attackBox.damageList);

        // A list holding only the placeholder books nothing and is emptied.
        Record.targetList.RemoveAt(1);
        mHero.OnCheckBox(new CheckBoxStruct { hurtRate = 1f }, 0);
        Assert.Empty(Record.targetList);
        Assert.Empty(mHero.entityData.coreData.attackBox.damageList);
    }

    [Fact]
    public void ABoxThatLooksForATargetWithoutASceneObjectIsNotSwitchedOn()
    {
        Assert.True(mHero.UseSkill(Cleave, 1, 424242, false));
        Assert.True(w.Run(() => mHero.GetCurState() == State.SKILL, 5));
        // Ends the running part first, so that enabled could only be true afterwards if the box
        // below had switched it on.
        mHero.attack!.StopAttack();
        mHero.ActiveCheckBox(new CheckBoxStruct { targetCheck = true, hitBoxCenter = new[] { 0f, 1f, 1f }, hitBoxSize = new[] { 1f, 1f, 1f } }, 0, false);
        Assert.False(mHero.attack.enabled);
    }
}
