/*
 * Covers how damage is split, parsed, filtered and compared. HurtData hands one hit out in parts,
 * DamageInfo takes its fields from a server object and copies or clears them, DamageData tells its
 * listener about a value or swallows it, and EntityUtil pairs client records with server ones.
 * Each test owns a DataWorld without a scene: its log capture holds the lines asserted on, and its
 * clock is moved by hand for the timeout. Two tests turn the debug switch on and rely on the
 * world's Dispose to put it back.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class DamageTests : IDisposable
{
    private readonly DataWorld w = new(withScene: false);

    public void Dispose() => w.Dispose();

    [Fact]
    public void HurtIsPaidInFlooredPartsThenTheRestThenMinusOne()
    {
        // A rate of 0.3 on 100 pays 30 three times. The fourth call finds only 10 left and pays
        // that, and the fifth returns -1 because nothing remains. GetShowHurt still gives the full
        // 100 afterwards, while GetRestHurt has run down to 0.
        var hurt = new HurtData(100, true, false, false, 3);
        Assert.False(hurt.isDodge);
        Assert.Equal(new long[] { 30, 30, 30, 10, -1 }, Enumerable.Range(0, 5).Select(_ => hurt.GetDamage(0.3f)));
        Assert.Equal((0L, 100L, false), (hurt.GetRestHurt(), hurt.GetShowHurt(), hurt.IsHaveDamage()));

        // A rate of 1 pays the whole 7 at once, so the second call already returns -1.
        var whole = new HurtData(7, false, false, false, 0);
        Assert.Equal(7, whole.GetDamage(1f));
        Assert.Equal(-1, whole.GetDamage(1f));

        // A total of zero counts as a dodge. It answers 0 on repeated calls, not the -1 of a spent
        // hurt, so callers can tell the two apart.
        var dodge = new HurtData(0, false, false, false, 0);
        Assert.True(dodge.isDodge);
        Assert.Equal(0, dodge.GetDamage(0.5f));
        Assert.Equal(0, dodge.GetDamage(0.5f));
    }

    /// <summary>
    /// Sends the object through the wire format and back. It uses up its argument: the bytes are
    /// taken before DestroyObj, so callers must not touch the object afterwards. The stream has to
    /// be rewound, or decoding would start behind the written bytes.
    /// </summary>
    private static SpObject Decoded(SpObject obj)
    {
        var types = SampleProto.Import();
        var bytes = SampleProto.Encode(types, "DamageObj", obj);
        obj.DestroyObj();
        var stream = new SpStream(bytes.Length + 16);
        stream.Write(bytes);
        stream.Position = 0;
        return types.Codec.Decode(types.GetType("DamageObj"), stream)!;
    }

    [Fact]
    public void AServerDamageObjectParsesAndLogsWithTheDebugSwitch()
    {
        // The encoder writes no doubles; a double arrives from the server as such.
        var info = new DamageInfo();
        info.Parse(1, 2, SampleProto.Table(("damage", 12.5)));
        // The ids come from the arguments, and keys missing from the table read as 0, false or
        // null.
        Assert.Equal((1L, 2L, 12.5, 0L, 0, false, (string?)null, 0), (info.hitId, info.eid, info.damage, info.revenge, info.count, info.isSeckill, info.seckillName, info.damageType));
        Assert.Empty(w.Log.Lines);

        GlobalConstant.IS_DEBUG_FIGHT = true;
        var full = Decoded(SampleProto.Table(("damage", 40L), ("revenge", 3L), ("isStarsRage", true), ("starsRevenge", 4), ("attackState", 2),
            ("attackSpecial", 5), ("isSeckill", true), ("seckillType", 1), ("name", "killer"), ("prof", 2), ("isWeakPoint", true),
            ("isAgner", false), ("count", 3), ("starsDamage", 15), ("isShieldDamage", true), ("damageType", 28)));
        info.Parse(9, 8, full);
        // The long 40 arrives in a double field, and the key "name" ends up in seckillName. The
        // log below uses other labels again: attackState appears as pvpAttr and attackSpecial as
        // stateAttr.
        Assert.Equal((40d, 3L, true, 4, 2, 5, "killer", 28), (info.damage, info.revenge, info.isStarsRage, info.starsRevenge, info.attackState, info.attackSpecial, info.seckillName, info.damageType));
        Assert.True(w.Log.Has("\t8 's damage = 40 revenge = 3 pvpAttr = 2 stateAttr = 5 isSeckill = True seckillType = 1 seckillName = killer" +
            " seckillProf = 2 isWeakPoint = True starsDamage = 15 isStarsRage = True isShieldDamage = True starsRevenge = 4 isAgner = False count = 3"));

        // Parsing again starts from nothing.
        info.Parse(9, 8, Decoded(SampleProto.Table(("count", 1))));
        Assert.Equal((0d, 0L, 1, (string?)null), (info.damage, info.revenge, info.count, info.seckillName));
    }

    [Fact]
    public void ACopyLeavesTheHitBoxAndFrameCountBehind()
    {
        var source = new DamageInfo { hitId = 1, eid = 2, damage = 3, revenge = 4, count = 5, curCount = 6, hitBox = new HitBoxStruct(), seckillName = "n", damageType = 7 };
        // The target starts with a stale hit box, count and flag, so the asserts prove that Copy
        // resets them and does not merely skip them.
        var target = new DamageInfo { curCount = 9, hitBox = new HitBoxStruct(), isAgner = true };
        source.Copy(target);
        Assert.Equal((1L, 2L, 3d, 4L, 5, "n", 7), (target.hitId, target.eid, target.damage, target.revenge, target.count, target.seckillName, target.damageType));
        Assert.Null(target.hitBox);
        Assert.Equal(0, target.curCount);
        Assert.False(target.isAgner);
        // Clear keeps the two ids and resets the damage and the hit box.
        source.Clear();
        Assert.Equal((1L, 2L, 0d, (HitBoxStruct?)null), (source.hitId, source.eid, source.damage, source.hitBox));
    }

    /// <summary>
    /// A negative value is swallowed for the three hurt types, leaving the node's value at 0, but
    /// passes for CURE and DODGE. Zero is still shown. The -1 rows match what a spent HurtData
    /// returns.
    /// </summary>
    [Theory]
    [InlineData(DamageType.HURT, -5L, false)]
    [InlineData(DamageType.HERO_HURT, -1L, false)]
    [InlineData(DamageType.CRIT, -1L, false)]
    [InlineData(DamageType.CURE, -5L, true)]
    [InlineData(DamageType.HURT, 0L, true)]
    [InlineData(DamageType.DODGE, -1L, true)]
    public void NegativeHurtsAreNoDamage(DamageType type, long value, bool shown)
    {
        var node = new DamageData();
        var count = 0;
        node.Bind(_ => count++);
        node.Trigger(type, 4, value, true);
        Assert.Equal(shown ? 1 : 0, count);
        Assert.Equal(shown ? value : 0, node.value);
    }

    [Fact]
    public void TestRecordsCompareClientAndServerDamage()
    {
        GlobalConstant.IS_DEBUG_FIGHT = true;
        // Records pair up by eid and timeSeed. Here the damage agrees at 100, and the differing
        // revenge (3 against 4) raises no error.
        EntityUtil.LogDamage(new TestDamageInfo { isClient = true, eid = 5, timeSeed = 9, damage = 100, revenge = 3 });
        EntityUtil.LogDamage(new TestDamageInfo { eid = 5, timeSeed = 9, damage = 100, revenge = 4 });
        Assert.Equal(0, w.Log.Count("[error] damage is not equal !! please check the data !"));

        // Under the new seed 10 the pair differs, 100 against 101, which logs the error once and
        // writes out the server record's details.
        EntityUtil.LogDamage(new TestDamageInfo { isClient = true, eid = 5, timeSeed = 10, damage = 100 });
        EntityUtil.LogDamage(new TestDamageInfo { eid = 5, timeSeed = 10, damage = 101, skillId = 3, hurtRate = 0.5f });
        Assert.Equal(1, w.Log.Count("[error] damage is not equal !! please check the data !"));
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("\n[ server ] 5 's fdamage = 101 seed = 10 rdamage = 0\tskill = 3\tshield = 0\thurtRate = 0.5", StringComparison.Ordinal));

        // A record without its other side times out after 5 s; it is dropped without complaint when its entity is gone.
        EntityUtil.LogDamage(new TestDamageInfo { eid = 6, timeSeed = 1, damage = 1 });
        // Six seconds put the lone record past its limit before the tick looks at it. This world
        // has no scene, so entity 6 cannot be found.
        w.Now += 6;
        EntityUtil.TickToCheckDamage();
        EntityUtil.LogDamage(new TestDamageInfo { eid = 6, timeSeed = 1, damage = 1 });
        Assert.Equal(0, w.Log.Count("[error] damage is timeout ! please check it !"));
    }
}
