/*
 * Checks the damage the client works out locally and the seed it draws for skills. Damage cases
 * build a target's fight data in a DataWorld and pass it to DamageHelper.CalcDamage. The seed case
 * steers DamageHelper through two static values, GlobalContext.protoManager and
 * RandomHelper.globalRandom, which Dispose clears or restores before it disposes the data world.
 */
using Kelvarn.Client.Tests.Config.Records;
using Kelvarn.Client.Tests.Data;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class LocalDamageTests : IDisposable
{
    private readonly DataWorld mWorld = new();
    private readonly System.Random mRandom = RandomHelper.globalRandom;

    public void Dispose()
    {
        RandomHelper.globalRandom = mRandom;
        if (GlobalContext.protoManager != null)
        {
            // The clock goes back to zero while the manager is still reachable, since the object
            // from ProtoManager.Instance can outlive this test.
            GlobalContext.protoManager.serverTime = 0;
            GlobalContext.protoManager = null;
        }
        mWorld.Dispose();
    }

    private FightData Target(int type, object hpMax, string config)
    {
        BaseCoreData core = type == EntityType.Monster ? new MonsterCoreData() : new PlayerCoreData();
        core.etype = type;
        FightData data = type == EntityType.Monster
            ? mWorld.Tree(core, 950, c => new MonsterData(c))
            : mWorld.Tree(core, 951, c => new PlayerData(c));
        data.config = config.Length > 0 ? Flx.Map(config) : default;
        data.coreProp.SetProp(PropDefine.base_hpMax, hpMax);
        return data;
    }

    /// <summary>
    /// The rate counts in ten-thousandths and the result is cut, not rounded: 333.33 at 3000 gives
    /// 99.999, so 99. A player, a missing row, zero or -40 falls back to a rate of 100, so 9876
    /// gives 98.
    /// </summary>
    [Theory]
    [InlineData(EntityType.Player, 9876d, "{\"clientConsumeHp\": 250}", 98)]
    [InlineData(EntityType.Monster, 9876d, "{\"clientConsumeHp\": 250}", 246)]
    [InlineData(EntityType.Monster, 9876d, "{\"clientConsumeHp\": 0}", 98)]
    [InlineData(EntityType.Monster, 9876d, "{\"clientConsumeHp\": -40}", 98)]
    [InlineData(EntityType.Monster, 9876d, "", 98)]
    [InlineData(EntityType.Monster, 99d, "{\"clientConsumeHp\": 100}", 0)]
    [InlineData(EntityType.Monster, 1500d, "{\"clientConsumeHp\": 10000}", 1500)]
    [InlineData(EntityType.Monster, 333.33d, "{\"clientConsumeHp\": 3000}", 99)]
    [InlineData(EntityType.Player, 0d, "", 0)]
    public void LocalDamageIsTenThousandthsOfTheTargetsMaximum(int type, double hpMax, string config, int expected)
    {
        var hitter = mWorld.Hero();
        Assert.Equal(expected, DamageHelper.CalcDamage(hitter, Target(type, hpMax, config)));
    }

    [Fact]
    public void TheSkillSeedIsDrawnBelowTheServerSecondsSinceTheEpoch()
    {
        Assert.Equal(0, DamageHelper.serverTime);
        Assert.Equal(0, DamageHelper.randomseed);

        var proto = ProtoManager.Instance;
        GlobalContext.protoManager = proto;
        // The manager keeps milliseconds and TIME is in seconds, so the odd 250 ms drop out and
        // 86,400 remains.
        proto.serverTime = ((long)DamageHelper.TIME + 86_400) * 1000 + 250;
        Assert.Equal(86_400, DamageHelper.serverTime);
        RandomHelper.globalRandom = new System.Random(42);
        var seeds = Enumerable.Range(0, 5).Select(_ => DamageHelper.randomseed).ToArray();
        var expected = new System.Random(42);
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => expected.Next(0, 86_400)), seeds);

        // Five seconds before TIME the bound is negative, which Random.Next(0, -5) would refuse,
        // so the seed reads 0.
        proto.serverTime = ((long)DamageHelper.TIME - 5) * 1000;
        Assert.Equal(-5, DamageHelper.serverTime);
        Assert.Equal(0, DamageHelper.randomseed);
    }
}
