/*
 * Strikes a fighter directly through its behit box and checks what follows: lost hit points, a
 * colour flash, the number shown and the stagger. Hit fills in the arguments of Damage, so no
 * skill has to play and no check box has to find the target first. The listeners bound to the
 * ogre's effect and damage data must be in place before the strike, because they record
 * notifications as these are raised. A separate table test calls the pure function that picks the
 * damage type, without striking anybody.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities.Fight;

[Collection("Engine")]
public sealed class HitRoadTests : IDisposable
{
    private readonly FightWorld w = new();

    public void Dispose() => w.Dispose();

    private static HitBoxStruct Box(string motion) => new() { targetMotion = motion, hurtRate = 1f, hitEffectId = 102 };

    private static void Hit(Fighter target, long hitter, long hurt, HitBoxStruct? box, bool crit = false, int belongType = EntityType.Hero) =>
        target.entityData!.coreData.behitBox.Damage(hitter, hurt, crit, false, false, 0, true, box, belongType, false, true);

    [Fact]
    public void AHitOnAMonsterLowersItsHitPointsFlashesItShowsTheNumberAndStaggersIt()
    {
        w.Hero();
        var ogre = w.Ogre(9001, new Vector3(0f, 0f, 1.5f));
        var data = (FightData)ogre.entityData!;
        var flashes = new List<object?[]?>();
        // Effects of another type are stored as null, so the Assert.Single below counts the colour
        // flashes alone and other effects of the hit cannot break it.
        data.effect.Bind(n => flashes.Add(((EffectData)n).type == SpecialEffect.BehitColor ? ((EffectData)n).dataParams!.ToArray() : null));
        var shown = new List<(DamageType, long, long)>();
        data.damage.Bind(n => shown.Add((((DamageData)n).type, ((DamageData)n).hitId, ((DamageData)n).value)));

        Hit(ogre, FightWorld.HeroId, 120, Box("hit"));
        w.Step(2);

        Assert.Equal(9880d, data.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.Equal(new[] { (DamageType.HURT, FightWorld.HeroId, 120L) }, shown);
        var flash = Assert.Single(flashes, f => f != null)!;
        Assert.IsType<Color>(flash[0]);
        Assert.Equal(ParamConfigHelper.GetFloat("behitColorTime"), flash[1]);
        Assert.True(State.RIGIDITY == ogre.GetCurState(), string.Join(",", ogre.Entered));

        // Hit again while staggering: the stagger starts over rather than waiting for the first to end.
        ogre.Entered.Clear();
        w.Step(3);
        Hit(ogre, FightWorld.HeroId, 80, Box("hit"));
        // No step lies between this strike and the check, so the stagger must be entered again
        // within the Damage call itself; the motion's elapsed time of 0 proves a true restart.
        Assert.Equal(new[] { State.RIGIDITY }, ogre.Entered);
        Assert.Equal(0f, ((KvAnimation)ogre.animation).elapsed);
        Assert.Equal(9800d, data.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.True(w.Run(() => ogre.GetCurState() == State.STAND, 40), "the stagger never ended");
    }

    /// <summary>
    /// Attributes 1 to 7 decide the type alone: 2 with rout and crit still gives CQ_HURT. For 0 and
    /// for values outside that range, such as 8 and -1, the rout and crit flags decide.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, DamageType.HURT)]
    [InlineData(0, false, true, DamageType.CRIT)]
    [InlineData(0, true, false, DamageType.ROUT)]
    [InlineData(0, true, true, DamageType.ROUT_CRIT)]
    [InlineData(1, false, false, DamageType.HH_HURT)]
    [InlineData(2, true, true, DamageType.CQ_HURT)]
    [InlineData(3, false, false, DamageType.HD_HURT)]
    [InlineData(4, false, false, DamageType.SB_HURT)]
    [InlineData(5, false, false, DamageType.ZM_HURT)]
    [InlineData(6, false, true, DamageType.QK_HURT)]
    [InlineData(7, false, true, DamageType.WX_HURT)]
    [InlineData(8, false, true, DamageType.CRIT)]
    [InlineData(-1, true, false, DamageType.ROUT)]
    public void TheShownDamageTypeFollowsTheSpecialAttributeThenRoutAndCrit(int pvpAttr, bool rout, bool crit, DamageType expected) =>
        Assert.Equal(expected, FightEntity.DamageTypeOf(pvpAttr, rout, crit));
}
