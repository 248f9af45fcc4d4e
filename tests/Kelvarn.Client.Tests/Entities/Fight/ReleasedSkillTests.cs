/*
 * Replays skills the way a server release delivers them: the skill node's data is filled in first,
 * then its UseSkill makes the owning entity play the skill. Release does both steps for a given
 * fighter, and the tests read the outcome from that fighter's attack component, state and target
 * id. The world is built in networked mode, so a released part plays its motion without taking hit
 * points here.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using static Kelvarn.Client.Tests.Entities.Fight.FightWorld;

namespace Kelvarn.Client.Tests.Entities.Fight;

/// <summary>Skills the server releases through an entity's skill node, replayed by that entity.</summary>
[Collection("Engine")]
public sealed class ReleasedSkillTests : IDisposable
{
    private const long OgreId = 9201;
    private readonly FightWorld w = new(network: true);
    private readonly Fighter mHero;
    private readonly Fighter mOgre;

    public ReleasedSkillTests()
    {
        mHero = w.Hero();
        mOgre = w.Ogre(OgreId, new Vector3(0f, 0f, 1.5f));
    }

    public void Dispose() => w.Dispose();

    private static void Release(Fighter entity, int skill, params long[] targets)
    {
        var handler = ((FightData)entity.entityData!).skillHandler;
        // An existing record is reused and overwritten field by field, so every field a release
        // depends on has to be set before UseSkill reads it.
        var data = handler.skillData ??= new AoiSkillData();
        data.skillID = skill;
        data.skillLvl = 1;
        data.pos = entity.position;
        data.forward = Vector3.Forward;
        data.step = 1;
        data.targetList = targets.ToList();
        handler.UseSkill();
    }

    [Fact]
    public void AReleasedSkillPlaysOnTheEntityWhoseNodeCarriesIt()
    {
        Release(mOgre, Cleave, 0, HeroId);

        Assert.Equal(HeroId, mOgre.neerTargetId);
        Assert.True(w.Run(() => mOgre.GetCurState() == State.SKILL, 5));
        Assert.Equal(Cleave, mOgre.attack!.curSkill);
        Assert.Equal("attack", mOgre.animation.motionName);
        // The hero is the target of the release and must stay idle: only the fighter owning the
        // node may play it.
        Assert.Equal(0, mHero.attack!.curSkill);
        Assert.NotEqual(State.SKILL, mHero.GetCurState());

        // Networked, the server deals the damage: the released part hits nobody here.
        Assert.True(w.Run(() => mOgre.GetCurState() == State.STAND, 60));
        Assert.Equal(1000d, mHero.entityData!.coreProp.GetDoubleProp(PropDefine.base_hp));
    }

    /// <summary>
    /// A leading 0 is skipped, so { 0, 42 } gives 42, while { 42, 43 } already starts with a real
    /// id and gives 42 too. With no real id the target becomes -1.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 42 }, 42)]
    [InlineData(new long[] { 42, 43 }, 42)]
    [InlineData(new long[] { 0 }, -1)]
    [InlineData(new long[0], -1)]
    public void TheReleasedTargetIsTheFirstRealIdAfterThePlaceholder(long[] targets, long expected)
    {
        Release(mOgre, Cleave, targets);
        Assert.Equal(expected, mOgre.neerTargetId);
    }

    [Fact]
    public void AStopReleaseEndsTheRunningPart()
    {
        Release(mOgre, Cleave, 0, HeroId);
        // The part needs a few frames to get going, otherwise the stop would have nothing to end.
        w.Step(3);
        ((FightData)mOgre.entityData!).skillHandler.StopAttack();
        Assert.Equal(0, mOgre.attack!.curSkill);
        Assert.False(mOgre.GetBoolValue(ParamConst.B_ATTACK));
        Assert.True(w.Run(() => mOgre.GetCurState() == State.STAND, 5));
    }

    [Fact]
    public void AReleaseOfAnUnknownSkillIsLoggedAndIgnored()
    {
        Release(mOgre, 4343, 0, HeroId);
        Assert.Equal(0, mOgre.attack!.curSkill);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("FightEntity:: can't find skill 4343 in config !", StringComparison.Ordinal));
    }
}
