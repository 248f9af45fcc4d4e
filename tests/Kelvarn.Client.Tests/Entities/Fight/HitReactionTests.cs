/*
 * Sends single hits straight into a training ogre's be-hit data node and checks the reaction flag,
 * the hit points and the damage numbers that follow. Each test gets its own world from Ogre, with
 * the hero as attacker, and disposes of it with a using block. No skill or check box takes part,
 * and the results are read right after the hit without stepping a frame, except where death is
 * tested.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities.Fight;

/// <summary>What one hit on the be-hit box does to a training ogre's reaction, hit points and shown numbers.</summary>
[Collection("Engine")]
public sealed class HitReactionTests
{
    private const long OgreId = 9401;

    /// <summary>
    /// The hero is spawned first because hits name it as the attacker. The world is returned along
    /// with the ogre, and the caller must dispose of it.
    /// </summary>
    private static (FightWorld World, Fighter Ogre) Ogre(bool network = false)
    {
        var world = new FightWorld(network);
        world.Hero();
        return (world, world.Ogre(OgreId, new Vector3(0f, 0f, 1.5f)));
    }

    private static void Hit(Fighter target, long hurt, string motion, bool crit = false, bool block = false) =>
        target.entityData!.coreData.behitBox.Damage(FightWorld.HeroId, hurt, crit, false, block, 0, true,
            new HitBoxStruct { targetMotion = motion, hurtRate = 1f }, EntityType.Hero, false, true);

    private static double Hp(Fighter entity) => entity.entityData!.coreProp.GetDoubleProp(PropDefine.base_hp);

    /// <summary>
    /// A buff of 0 means none, and an expected 0 means no reaction flag. Endure stops the knock-up
    /// but not the plain hit, petrify stops the knock-away, and in network mode the knock-away sets
    /// nothing locally. An unknown motion name is ignored.
    /// </summary>
    [Theory]
    [InlineData("hit", false, 0, ParamConst.B_RIGIDITY)]
    [InlineData("knock_up", false, 0, ParamConst.B_FLOAT)]
    [InlineData("knock_away", false, 0, ParamConst.B_FLY)]
    [InlineData("dazed", false, 0, ParamConst.B_STUN)]
    [InlineData("knock_away", true, 0, 0)]
    [InlineData("knock_up", false, BuffEffectType.Endure, 0)]
    [InlineData("knock_away", false, BuffEffectType.Petrify, 0)]
    [InlineData("hit", false, BuffEffectType.Endure, ParamConst.B_RIGIDITY)]
    [InlineData("no_such_motion", false, 0, 0)]
    public void AHitSetsTheReactionItsMotionNames(string motion, bool network, int buff, int expected)
    {
        var (world, ogre) = Ogre(network);
        using (world)
        {
            if (buff != 0)
            {
                ((FightData)ogre.entityData!).buffData.AddState(buff);
            }
            Hit(ogre, 10, motion);
            // All four flags are checked, so a hit that set the right one together with another
            // would fail too.
            foreach (var param in new[] { ParamConst.B_RIGIDITY, ParamConst.B_FLOAT, ParamConst.B_FLY, ParamConst.B_STUN })
            {
                Assert.Equal(param == expected, ogre.GetBoolValue(param));
            }
        }
    }

    [Fact]
    public void ASprintIgnoresTheReactionButNotTheDamage()
    {
        var (world, ogre) = Ogre();
        using (world)
        {
            ogre.SetCurState(State.SPRINT);
            Hit(ogre, 40, "hit");
            Assert.False(ogre.GetBoolValue(ParamConst.B_RIGIDITY));
            // 10000 - 40: the reaction is skipped, the cost is not.
            Assert.Equal(9960d, Hp(ogre));
        }
    }

    [Fact]
    public void HitPointsNeverGoBelowZeroAndNoHurtLowersNone()
    {
        var (world, ogre) = Ogre();
        using (world)
        {
            // Zero and negative hurt both leave the full 10000, so a negative value does not heal.
            // The hit of 25000 then stops at 0 and not at -15000.
            Hit(ogre, 0, "hit");
            Hit(ogre, -5, "hit");
            Assert.Equal(10000d, Hp(ogre));
            Hit(ogre, 25000, "hit");
            Assert.Equal(0d, Hp(ogre));

            // Dead at its next loop; while it floats the graph's death check holds off.
            Assert.False(ogre.entityData!.isDead);
            world.Step();
            Assert.True(ogre.entityData.isDead);
            ogre.SetParamValue(ParamConst.B_FLOAT, true);
            Assert.False(ogre.OnDeadCheck());
        }
    }

    [Fact]
    public void AfterATransformationExactlyOneHitLeavesTheHitPointsToTheServer()
    {
        var (world, ogre) = Ogre();
        using (world)
        {
            ((FightData)ogre.entityData!).cosPlayData.aysnHp = true;
            // The first hit uses up the flag and leaves 10000; the second costs 100 as usual,
            // giving 9900.
            Hit(ogre, 100, "hit");
            Assert.Equal(10000d, Hp(ogre));
            Hit(ogre, 100, "hit");
            Assert.Equal(9900d, Hp(ogre));
        }
    }

    [Fact]
    public void ABlockedCritShowsTheBlockMarkerThenTheCritNumber()
    {
        var (world, ogre) = Ogre();
        using (world)
        {
            var shown = new List<(DamageType, long)>();
            ((FightData)ogre.entityData!).damage.Bind(n => shown.Add((((DamageData)n).type, ((DamageData)n).value)));
            Hit(ogre, 70, "hit", crit: true, block: true);
            // One hit gives two notices in this order; the block marker carries -1 in place of an
            // amount.
            Assert.Equal(new[] { (DamageType.BLOCK, -1L), (DamageType.CRIT, 70L) }, shown);
        }
    }

    [Fact]
    public void AStaggerHitOnADeadEntityChangesNoStateButStillCosts()
    {
        var (world, ogre) = Ogre();
        using (world)
        {
            // Death is set by hand while the hit points are still full, so the 30 lost can be seen
            // as 9970.
            ogre.entityData!.isDead = true;
            Hit(ogre, 30, "hit");
            Assert.False(ogre.GetBoolValue(ParamConst.B_RIGIDITY));
            Assert.Equal(9970d, Hp(ogre));
        }
    }
}
