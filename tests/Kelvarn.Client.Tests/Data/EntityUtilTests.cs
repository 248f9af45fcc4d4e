/*
 * Tests the static lookups of EntityUtil: default models, tunables, outfits, gesture skills,
 * motions, monster properties, key frames and hit boxes. Expected values come from the sample
 * tables loaded by DataWorld, from tunables injected through Tunables, or from a second DataWorld
 * with one table replaced. EntityUtil caches what it reads, so a test that changes tunables after
 * a read must call EntityUtil.ClearAll before the new values show. Several tests compare
 * references, because whether a result is shared or newly built is part of what callers rely on.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

/// <summary>
/// The caches of EntityUtil and ParamConfigHelper.mTestConfig are static, so these tests must not
/// run in parallel with others of the same collection.
/// </summary>
[Collection("Engine")]
public sealed class EntityUtilTests : IDisposable
{
    private readonly DataWorld w = new();

    /// <summary>The sample rows of show type 21 for every profession, in key order, which random outfits pick from.</summary>
    internal static readonly int[] ShowType21Group = [121, 122, 5318];

    public void Dispose()
    {
        // The injected config is static and would outlive this instance, so it is removed here to
        // keep it from reaching the next test.
        ParamConfigHelper.mTestConfig = null;
        w.Dispose();
    }

    /// <summary>
    /// Replaces the whole injected config and does not merge: keys from an earlier call are gone.
    /// It does not empty the caches of EntityUtil, so values already read stay in force until
    /// ClearAll.
    /// </summary>
    private static void Tunables(params (string Key, string Value)[] values)
    {
        var config = new KeyValueConfig();
        foreach (var (k, v) in values)
        {
            config.SetValue(k, v);
        }
        ParamConfigHelper.mTestConfig = config;
    }

    [Fact]
    public void DefaultModelsSkipElementsThatAreNoNumbers()
    {
        Tunables(("defaultModelIDs", "101-abc-103"), ("defaultBossID", "77"));
        // Positions count from 1. The unreadable "abc" yields 0 but keeps its place, so 103 is
        // still number 3; position 4 lies past the end and also gives 0.
        Assert.Equal(new[] { 101, 0, 103, 0 }, new[] { 1, 2, 3, 4 }.Select(EntityUtil.GetDefaultModelID));
        Assert.Equal(77, EntityUtil.GetDefaultModelIDByPath("Model/monster/boss_01"));
        // The path holds both "npc" and "mount", and npc wins. As the last check of this test
        // shows, npc uses position 8, which a list of three elements does not have, hence 0.
        Assert.Equal(0, EntityUtil.GetDefaultModelIDByPath("Model/npc/mount_2"));
        // Every element equals its own position, so the results below show directly which position
        // a path picks. Mount and magic get separate tunables that stand out from the list.
        Tunables(("defaultModelIDs", "1-2-3-4-5-6-7-8-9-10-11-12"), ("defaultMountID", "55"), ("defaultMagicID", "44"));
        // Still the first element of the earlier list: it was cached, and the new config is not
        // looked at before ClearAll.
        Assert.Equal(101, EntityUtil.GetDefaultModelID(1));
        EntityUtil.ClearAll();
        Assert.Equal(new[] { 8, 4, 12, 55, 44, 11, 2 }, new[] { "npc/mount", "doodad", "pet", "mount", "magic", "other", "monster" }.Select(EntityUtil.GetDefaultModelIDByPath));
    }

    [Fact]
    public void CachedTunablesAreReadAgainAfterClearAll()
    {
        // No tunables are injected yet, so this value comes from the world's own configuration,
        // and reading it fills the cache that the later check depends on.
        Assert.Equal(9003, EntityUtil.GetDefaultBossID());
        Assert.Equal((3f, 0.6f, 0.75f), (EntityUtil.GetReversionDuration(), EntityUtil.GetMaxDodgePro(), EntityUtil.GetMaxCritPro()));
        Tunables(("defaultBossID", "12"));
        Assert.Equal(9003, EntityUtil.GetDefaultBossID());
        EntityUtil.ClearAll();
        Assert.Equal(12, EntityUtil.GetDefaultBossID());
    }

    [Fact]
    public void ReportedPropertiesComeFromTheNamedTunables()
    {
        Assert.Equal(new[] { "base_hp", "base_hpMax", "level", "campId", "isShowEffect", "isInHide" }, EntityUtil.GetPropNotifyDic(EntityType.Player));
        Assert.Equal(new[] { "base_hp", "base_hpMax", "level" }, EntityUtil.GetPropNotifyDic(EntityType.Pet));
        // A kind without a list and a kind outside the known range both give null and not an empty
        // list, so callers have to test for it.
        Assert.Null(EntityUtil.GetPropNotifyDic(EntityType.Bullet));
        Assert.Null(EntityUtil.GetPropNotifyDic(99));
        EntityUtil.ClearAll();
        // The lookup has two steps: the element at the kind's position names another tunable, and
        // that one holds the properties. Kind 1 finds "0" and gets null; kind 2 finds "second" and
        // gets atk and def.
        Tunables(("entityPropNotify", "0-second"), ("second", "atk-def"));
        Assert.Null(EntityUtil.GetPropNotifyDic(1));
        Assert.Equal(new[] { "atk", "def" }, EntityUtil.GetPropNotifyDic(2));
    }

    [Fact]
    public void OutfitsGroupByShowTypeAndProfessionInKeyOrder()
    {
        Assert.Equal(new[] { 101, 102 }, EntityUtil.GetMagicList(10, 1)!.Select(r => r["id"].AsInt));
        Assert.Null(EntityUtil.GetMagicList(10, 9));
        // No group to pick from gives the id 0 and no exception, so the null that GetMagicList
        // returns for an unknown profession can be passed straight in.
        Assert.Equal(0, EntityUtil.GetRandomMagic(null));
        var group = EntityUtil.GetMagicList(21, 0)!.Select(r => r["id"].AsInt).ToArray();
        Assert.Equal(ShowType21Group, group);
        // The pick is random, so only membership of the group can be checked; the same goes for
        // the first and last entries of the player outfit below.
        Assert.Contains(EntityUtil.GetRandomMagic(EntityUtil.GetMagicList(21, 0)), group);
        var dress = EntityUtil.GetPlayerRandomMagicList(1);
        Assert.Contains(dress[0], new[] { 101, 102 });
        Assert.Equal(111, dress[1]);
        Assert.Equal(116, dress[2]);
        Assert.Contains(dress[3], group);
        Assert.Equal(120, EntityUtil.GetPetRandomMagicList());
        // A profession without a short name gives an empty string, not null.
        Assert.Equal(("zs", "gs", ""), (EntityUtil.GetProfShortName(1), EntityUtil.GetProfShortName(3), EntityUtil.GetProfShortName(4)));
    }

    [Fact]
    public void GestureSkillRowsFollowTheExpressionsSkill()
    {
        Assert.Equal(100, EntityUtil.GetGestSkill(10101, 1)["damage"].AsInt);
        // The sample table has no repeated key. Checking the log after a lookup makes sure that a
        // warning raised while reading the table would already be there.
        Assert.False(w.Log.Has("gest_skill.txt  have same id & lvl key = 10101_1, it's error ! please check it !!"));
        Assert.Equal(200, EntityUtil.GetGestSkill(10102, 1)["damage"].AsInt);
        Assert.Equal(300, EntityUtil.GetGestSkill(10103, 1)["damage"].AsInt);
        // An unknown level and an unknown skill both return an empty map, recognisable by its
        // Length of 0.
        Assert.Equal(0, EntityUtil.GetGestSkill(10101, 7).Length);
        Assert.Equal(0, EntityUtil.GetGestSkill(55555, 1).Length);
        EntityUtil.AddGestSkill(10101, 10301);
        Assert.Equal(0, EntityUtil.GetGestSkill(10301, 2).Length);
    }

    [Fact]
    public void ARepeatedGestureSkillKeyKeepsTheFirstRowWithAWarning()
    {
        // Cuts off the closing brace of the table and appends a row repeating skill 10101 at level
        // 1, then closes both. TrimEnd removes all adjacent braces, so this relies on whitespace
        // between the last row's brace and the table's.
        var rows = File.ReadAllText(Path.Combine(TestContent.Root, "config", "initiative_skill_level.json")).TrimEnd().TrimEnd('}')
            + ",\"99\": {\"exprId\": 10101, \"level\": 1, \"damage\": 999}}";
        // Created while w is still alive, and the lookups then read this world's table. The
        // warning must be sought in world.Log, since the log of w belongs to the other world.
        using var world = new DataWorld(false, new Dictionary<string, string> { ["initiative_skill_level"] = rows });
        // 100 comes from the first row with this key; 999 would mean that the appended row had
        // replaced it.
        Assert.Equal(100, EntityUtil.GetGestSkill(10101, 1)["damage"].AsInt);
        Assert.True(world.Log.Has("gest_skill.txt  have same id & lvl key = 10101_1, it's error ! please check it !!"));
    }

    [Fact]
    public void MotionsMapToStatesAndSomeStatesDoNotCrossFade()
    {
        // An unmapped motion, null and an unknown name all come back as 0, so a caller cannot tell
        // them apart by the result.
        Assert.Equal((State.STAND, State.RUN, State.SKILL, 0, 0, 0), (EntityUtil.GetState("stand"), EntityUtil.GetState("run"), EntityUtil.GetState("spin"), EntityUtil.GetState("odd"), EntityUtil.GetState(null), EntityUtil.GetState("nope")));
        // "idle" is in both rows; the first in key order keeps it.
        Assert.Equal(State.RUN, EntityUtil.GetState("idle"));
        Assert.Equal(new[] { "run", "idle" }, EntityUtil.GetMotion(State.RUN));
        // A state without motions gives an empty list and not null, so the result can be
        // enumerated directly.
        Assert.Empty(EntityUtil.GetMotion(State.FLY));
        Assert.Equal((false, false, true), (EntityUtil.IsCrossFade(State.DIE), EntityUtil.IsCrossFade(State.APPEAR), EntityUtil.IsCrossFade(State.RUN)));
    }

    [Fact]
    public void A_state_s_motions_are_read_once_per_world_and_a_world_with_other_tables_reads_its_own()
    {
        var run = EntityUtil.GetMotion(State.RUN);
        // The same instance comes back, so a caller that changed the list would change it for all
        // later callers.
        Assert.Same(run, EntityUtil.GetMotion(State.RUN));
        Assert.Equal(new[] { "run", "idle" }, run);

        // The replacement matches the exact line break and indentation of the JSON file;
        // reformatting the table makes it find nothing.
        var rows = File.ReadAllText(Path.Combine(TestContent.Root, "config", "state_motion_map.json"))
            .Replace("\"run\",\n   \"idle\"", "\"sprint\"", StringComparison.Ordinal);
        // Catches a replacement that matched nothing, which would otherwise show up below as a
        // misleading cache failure.
        Assert.Contains("\"sprint\"", rows);
        using (new DataWorld(false, new Dictionary<string, string> { ["state_motion_map"] = rows }))
        {
            // The motions of RUN were cached above under the first world, so "sprint" proves that
            // a cached list does not carry over to a world with other tables.
            Assert.Equal(new[] { "sprint" }, EntityUtil.GetMotion(State.RUN));
        }
    }

    [Theory]
    [InlineData(EntityType.Player, EntityType.Monster, false, true)]
    [InlineData(EntityType.Deputy, EntityType.Hero, true, false)]
    [InlineData(EntityType.Monster, EntityType.Player, false, true)]
    [InlineData(EntityType.Hero, EntityType.Player, true, false)]
    [InlineData(EntityType.None, EntityType.Monster, false, false)]
    [InlineData(EntityType.Loot, EntityType.Loot, false, true)]
    public void PvpAndReactionsDependOnTheTwoKinds(int from, int to, bool pvp, bool reacts)
    {
        // IsPvp needs whole entities while IsEffectBehit takes just the two kinds. In the rows the
        // second is not simply the opposite of the first: None against Monster is false for both.
        var a = w.Tree(new BaseCoreData { etype = from }, 100, c => new FightData(c));
        var b = w.Tree(new BaseCoreData { etype = to }, 101, c => new FightData(c));
        Assert.Equal(pvp, EntityUtil.IsPvp(a, b));
        Assert.Equal(reacts, EntityUtil.IsEffectBehit(from, to));
    }

    [Fact]
    public void BulletsKeepTheFirstIdPerSeed()
    {
        // -1 stands for a seed without a bullet, both before the first AddBullet and after
        // RemoveBullet. A second id for the same seed is ignored, so 501 stays.
        Assert.Equal(-1, EntityUtil.GetBullet(3));
        EntityUtil.AddBullet(3, 501);
        EntityUtil.AddBullet(3, 502);
        Assert.Equal(501, EntityUtil.GetBullet(3));
        EntityUtil.RemoveBullet(3);
        Assert.Equal(-1, EntityUtil.GetBullet(3));
    }

    [Fact]
    public void MonsterRowsFillTheTableInLocalMode()
    {
        var hero = w.Hero(level: 10);
        // The property is raised to 42 after the hero was created at level 10. The monster below
        // gets 42, so its level follows the hero's current property and not the value at creation.
        hero.coreProp.SetProp("level", 42);
        var monster = w.Tree(new BaseCoreData { etype = EntityType.Monster, mode = EntityMode.SINGLE }, 200, c => new FightData(c));
        EntityUtil.ParseMonsterProp(ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, 2001), monster, false, true);
        // base_hp is filled up to the maximum of 1500, so a local monster starts at full hit
        // points.
        Assert.Equal((1, 42, 1500d, 3.5f, 1500d), (monster.coreProp.GetIntProp("monsterType", false), monster.coreProp.GetIntProp("level", false),
            monster.coreProp.GetDoubleProp("base_hpMax"), monster.coreProp.GetFloatProp("base_speed", false), monster.coreProp.GetDoubleProp("base_hp")));

        var noFormula = w.Tree(new BaseCoreData { etype = EntityType.Monster, mode = EntityMode.SINGLE }, 201, c => new FightData(c));
        // Row 2002 gives its own level 30 although the hero stands at 42, so not every row follows
        // the hero.
        EntityUtil.ParseMonsterProp(ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, 2002), noFormula, false, false);
        Assert.Equal((30, 10000d, 2.25f), (noFormula.coreProp.GetIntProp("level", false), noFormula.coreProp.GetDoubleProp("base_hp"), noFormula.coreProp.GetFloatProp("base_speed", false)));

        // A server monster outside the old sync mode takes nothing unless forced, and never its hit points.
        var server = w.Tree(new BaseCoreData { etype = EntityType.Monster }, 202, c => new FightData(c));
        EntityUtil.ParseMonsterProp(ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, 2001), server, false, false);
        Assert.False(server.coreProp.HasProp("monsterType"));
        // The third argument forces the row onto a server monster: the level becomes 5, but
        // base_hpMax stays at 0 because hit points are left out even then.
        EntityUtil.ParseMonsterProp(ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, 2001), server, true, false);
        Assert.Equal((5, 0d), (server.coreProp.GetIntProp("level", false), server.coreProp.GetDoubleProp("base_hpMax")));
    }

    [Fact]
    public void OnlyTheVerticalRotationIsKept()
    {
        var q = Quaternion.Euler(30f, -90f, 10f);
        var y = EntityUtil.ConvertOnlyY(q);
        // Angles are read back in the range from 0 to 360, so -90 appears as 270. The tilt of 30
        // around x is dropped, and three decimals allow for float rounding.
        Assert.Equal(270f, y.EulerAngles.y, 3);
        Assert.Equal(0f, y.EulerAngles.x, 3);
        Assert.Equal(new Vector3(1, 0, 3), EntityUtil.GetPositionIgnoreY(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// Stores the list references it is handed, without copying, so tests can check whether two
    /// animations received the same list. Null is recorded as well, as an entry of its own.
    /// </summary>
    private sealed class RecordingAnimation : KvAnimation
    {
        public List<List<KeyData>?> Sets { get; } = new();

        public override void SetKeyData(List<KeyData>? keyData) => Sets.Add(keyData);
    }

    /// <summary>
    /// Searches the model's action rows in order and returns the first with this name. An unknown
    /// name throws, so a typo in a test does not pass as a motion without key frames.
    /// </summary>
    private static FlxMapAndName Motion(int model, string name)
    {
        var actions = ConfigHelper.GetFlxConfigVector(ResourceDefine.ActionCfg, model);
        for (int i = 0; i < actions.Length; i++)
        {
            if (actions[i].AsMap["name"].AsString == name)
            {
                return new FlxMapAndName(actions[i].AsMap);
            }
        }
        throw new ArgumentException(name);
    }

    private readonly record struct FlxMapAndName(FlexBuffers.FlxMap Map);

    [Fact]
    public void KeyFramesKeepArrayOrderAndAreSharedPerModelAndMotion()
    {
        var model = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, 1001);
        var first = new RecordingAnimation();
        var second = new RecordingAnimation();
        EntityUtil.AddActionKey(model, Motion(1001, "attack1").Map, first);
        EntityUtil.AddActionKey(model, Motion(1001, "attack1").Map, second);
        var keys = first.Sets.Single()!;
        // Both animations get one shared list per model and motion, so changing the list through
        // one would alter the other.
        Assert.Same(keys, second.Sets.Single());
        // Frames are grouped by type and keep their array order inside a group; they are not
        // sorted by time. The effect at 0.1 with index 0 comes before the one at 0.05 with index
        // 1.
        Assert.Equal(new[]
        {
            (KeyFrameType.CHECK_BOX, 0.2f, 0), (KeyFrameType.CHECK_BOX, 0.8f, 1), (KeyFrameType.HIT_BOX, 0f, 0), (KeyFrameType.HIT_BOX, 0f, 1),
            (KeyFrameType.HIT_BOX, 0f, 2), (KeyFrameType.EFFECT, 0.1f, 0), (KeyFrameType.EFFECT, 0.05f, 1), (KeyFrameType.AUDIO, 0f, 0),
        }, keys.Select(k => (k.type, k.time, k.index)));

        var none = new RecordingAnimation();
        EntityUtil.AddActionKey(model, Motion(1001, "stand").Map, none);
        // A motion without frames sets an empty list, whereas the missing model in the next call
        // sets null. SetKeyData is called in both cases, so old frames do not linger.
        Assert.Empty(none.Sets.Single()!);
        EntityUtil.AddActionKey(default, Motion(1001, "stand").Map, none);
        Assert.Null(none.Sets[1]);

        var bullet = new RecordingAnimation();
        var bulletRow = ConfigHelper.GetFlxConfig(ResourceDefine.BulletCfg, 501);
        EntityUtil.AddBulletKey(ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, 501), bulletRow, bullet);
        Assert.Equal(new[] { KeyFrameType.CHECK_BOX, KeyFrameType.HIT_BOX, KeyFrameType.HIT_BOX, KeyFrameType.CAMERA_SHAKE }, bullet.Sets.Single()!.Select(k => k.type));
        // Passes if nothing is thrown: a null animation is accepted.
        EntityUtil.AddBulletKey(bulletRow, bulletRow, null);
    }

    /// <summary>
    /// Columns are step, skill, bullet, model, expected delays and whether a repeated call returns
    /// the same list. Steps count from 1, so 0 and 3 find no boxes for skill 10101, yet those empty
    /// lists are cached. The last two rows, with skills 10103 and 0, give empty lists that are not.
    /// </summary>
    public static IEnumerable<object[]> HitSteps() => new[]
    {
        new object[] { 1, 10101, 0, 1001, new[] { -1, 5 }, true },
        new object[] { 2, 10101, 0, 1001, new[] { -1 }, true },
        new object[] { 1, 10102, 0, 1001, new[] { -4 }, true },
        new object[] { 1, 10101, 0, 1002, new[] { 2 }, true },
        new object[] { 2, 10101, 0, 1002, new[] { -4 }, true },
        new object[] { 0, 10101, 0, 1001, Array.Empty<int>(), true },
        new object[] { 3, 10101, 0, 1001, Array.Empty<int>(), true },
        new object[] { 1, 10101, 501, 1001, new[] { -1, 2 }, true },
        new object[] { 1, 10103, 0, 1001, Array.Empty<int>(), false },
        new object[] { 1, 0, 0, 1001, Array.Empty<int>(), false },
    };

    [Theory]
    [MemberData(nameof(HitSteps))]
    public void HitBoxesOfAStepCarryTheirFrameDelays(int step, int exprId, int bullet, int modelId, int[] delays, bool cached)
    {
        var list = EntityUtil.GetHitBoxList(step, exprId, bullet, modelId);
        Assert.Equal(delays, list.Select(h => h.GetDelayCount()));
        // Repeats the call with the same arguments: the same reference means the result was
        // cached, a different one that it was built anew.
        Assert.Equal(cached, ReferenceEquals(list, EntityUtil.GetHitBoxList(step, exprId, bullet, modelId)));
    }

    [Fact]
    public void HitBoxesCarryTheirParametersAndUnknownMotionsAreNotCached()
    {
        var first = EntityUtil.GetHitBoxList(1, 10101, 0, 1001)[0];
        Assert.Equal(("rigidity", 0.4f, 11, 2), (first.targetMotion, first.hurtRate, first.hitEffectId, first.shakeParams!.id));
        // A hit box without fly settings has null here, so flyParams must be tested before use;
        // step 2 of the same skill does carry them.
        Assert.Null(first.flyParams);
        var fly = EntityUtil.GetHitBoxList(2, 10101, 0, 1001)[0];
        Assert.Equal((2f, 0.5f), (fly.flyParams!.dis, fly.flyParams.duration));

        var unknown = EntityUtil.GetHitBoxList(1, 55555, 0, 1001);
        Assert.Empty(unknown);
        // An unknown skill gets a new empty list on each call, while a step beyond the end of a
        // known skill, such as 9, gets a cached one. Both are empty, so only the reference shows
        // the difference.
        Assert.NotSame(unknown, EntityUtil.GetHitBoxList(1, 55555, 0, 1001));
        var tooFar = EntityUtil.GetHitBoxList(9, 10101, 0, 1001);
        Assert.Same(tooFar, EntityUtil.GetHitBoxList(9, 10101, 0, 1001));
    }
}
