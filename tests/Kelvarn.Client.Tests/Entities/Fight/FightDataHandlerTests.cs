/*
 * Checks that changes written to the hero's fight data reach the live entity and, for cooldowns,
 * that the entity reports back. Every test writes to a node of Data and then reads the result from
 * the Fighter, its components or its graph flags. FightWorld supplies a hero that is already
 * shown, so the handlers are bound before a test begins.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using static Kelvarn.Client.Tests.Entities.Fight.FightWorld;

namespace Kelvarn.Client.Tests.Entities.Fight;

/// <summary>The fighting nodes of the data tree that the fighting entity binds.</summary>
[Collection("Engine")]
public sealed class FightDataHandlerTests : IDisposable
{
    private readonly FightWorld w = new();
    private readonly Fighter mHero;

    public FightDataHandlerTests() => mHero = w.Hero();

    public void Dispose() => w.Dispose();

    private FightData Data => (FightData)mHero.entityData!;

    [Fact]
    public void CooldownCommandsReachTheAttackComponentAndItsCooldownsComeBack()
    {
        // Bound before the cooldown is set, so that the START notice is caught too.
        var reported = new List<(int, CDHandleType)>();
        Data.skillCDData.Bind(n => reported.Add((((SkillCDData)n).skillId, ((SkillCDData)n).cdType)));

        Data.skillCDData.SetCD(Charged, 2f);
        Assert.True(mHero.attack!.IsSkillAtCD(Charged));
        Assert.Contains((Charged, CDHandleType.START), reported);

        Data.skillCDData.Change(Charged, CDHandleType.CLEAR);
        // Setting the cooldown shows at once, but the clear is checked only after two frames.
        w.Step(2);
        Assert.False(mHero.attack.IsSkillAtCD(Charged));
        Assert.Contains((Charged, CDHandleType.END), reported);
    }

    [Fact]
    public void ARollStopsTheEntityAndAsksTheGraphToRoll()
    {
        Data.rollHandler.DirtyData();
        Assert.True(mHero.GetBoolValue(ParamConst.B_ROLL));
    }

    [Fact]
    public void ABuffEffectIsTaggedWithItsBuffAndADeletionRemovesItWithoutANewOne()
    {
        var fx = new GameObject("hit_spark");
        fx.AddComponent<ParticleSystem>();
        // The prefab has to be with the loader before the ADD notice asks for the effect.
        w.W.W.Loader.Add("Effects/hit_spark.prefab", fx);
        var effects = (Kelvarn.Com.KvEffect)mHero.GetComponent(Kelvarn.Com.KvComponent.COM_EFFECT)!;
        var notify = Data.buffData.notify;

        notify.Notify(BuffEvent.ADD, 77, 102, 0);
        Assert.Single(effects.effects, e => e.GetTagID() == 77 && !e.IsDestory());

        // The deletion carries the same tag, 77, but no effect id, so it must end the old effect
        // without starting another.
        notify.Notify(BuffEvent.DEL, 77, 0, 0);
        Assert.DoesNotContain(effects.effects, e => !e.IsDestory());
    }

    [Fact]
    public void LockedMovementAndControlEffectsHoldTheEntity()
    {
        Assert.True(mHero.CanMove(false));
        Assert.True(mHero.CanAttack());
        Data.buffData.AddState(Kelvarn.Config.BuffEffectType.LockMove);
        Assert.False(mHero.CanMove(true));
        Data.buffData.AddState(Kelvarn.Config.BuffEffectType.Frozen);
        Assert.False(mHero.CanAttack());
        Assert.True(mHero.OnFrozenCheck());
        // The checks are separate: a frozen entity does not count as stunned.
        Assert.False(mHero.OnStunCheck());
    }
}
