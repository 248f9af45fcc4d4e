/*
 * Steps the idle, control-effect and move graphs of monsters, NPCs and players one frame at a time
 * and checks which state they land in. A test builds entity data in the data world, hands it with
 * a graph to a GraphTrace, then alternates a clock step with a graph update. ShowTimes is the
 * shared loop of the idle tests, and PredictedShows works out the same schedule separately from
 * the same seed. The clock, the global random source and the login data are shared by the whole
 * process, so what a test replaces in the last two has to be put back afterwards.
 */
using Kelvarn.Client.Tests.Config.Records;
using Kelvarn.Client.Tests.Data;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class EntityStateTests : IDisposable
{
    /// <summary>
    /// A quarter second has an exact binary form, so adding it up in a loop does not drift: 120 s
    /// is 480 updates.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly DataWorld mWorld = new();
    /// <summary>
    /// Read while the test object is being built, before a test body can install its own seeded
    /// source; Dispose puts this one back.
    /// </summary>
    private readonly System.Random mRandom = RandomHelper.globalRandom;

    public EntityStateTests() => mWorld.Store.Host.Step(Frame);

    public void Dispose()
    {
        RandomHelper.globalRandom = mRandom;
        mWorld.Dispose();
    }

    /// <summary>
    /// An empty string is not parsed but leaves the default config, which is how the tests get a
    /// monster with no settings at all.
    /// </summary>
    private MonsterData Monster(long id, string config)
    {
        var monster = mWorld.Tree(new MonsterCoreData { etype = EntityType.Monster }, id, c => new MonsterData(c));
        monster.config = config.Length > 0 ? Flx.Map(config) : default;
        return monster;
    }

    /// <summary>
    /// Unlike Monster, this parses the text in every case, so an NPC without settings needs "{}"
    /// and not an empty string.
    /// </summary>
    private NpcData Npc(long id, string config)
    {
        var npc = mWorld.Tree(new NpcCoreData { etype = EntityType.Npc }, id, c => new NpcData(c));
        npc.config = Flx.Map(config);
        return npc;
    }

    /// <summary>Runs the idle graph for a while; each show is ended at once and its engine time recorded.</summary>
    private List<float> ShowTimes(GraphTrace trace, float seconds)
    {
        var times = new List<float>();
        trace.Start(State.STAND);
        for (float t = 0; t < seconds; t += Frame)
        {
            // The clock moves before the graph does, so the first update sees start + 0.25 s.
            // PredictedShows counts on this when it begins at k = 1.
            mWorld.Store.Host.Step(Frame);
            trace.Update();
            if (trace.Current == "SHOW")
            {
                times.Add(Time.FrameTime);
                // The flag is up for a single update, which ends the show, and is then lowered so
                // that the next show is not ended by it too. The clock does not move in between,
                // so STAND is entered again at the very time recorded for the show, and the next
                // wait counts from there.
                trace.Set(ParamConst.B_MOTION_DONE, true).Update().Set(ParamConst.B_MOTION_DONE, false);
                Assert.Equal("STAND", trace.Current);
            }
        }
        return times;
    }

    /// <summary>
    /// The idle rule worked by hand on the same random sequence: one interval drawn on the first update, then a
    /// roll each time a full interval has passed since entering STAND or the last roll.
    /// </summary>
    private static List<float> PredictedShows(int seed, float start, float seconds, int probability, float min, float max)
    {
        var rng = new System.Random(seed);
        var shows = new List<float>();
        float interval = 0;
        float stand = start;
        // The extra half frame keeps rounding from dropping the last step: for 120 s, k runs to
        // 480, as many updates as ShowTimes makes.
        for (int k = 1; k * Frame < seconds + Frame / 2; k++)
        {
            var now = start + k * Frame;
            // The first update spends one random number on the interval and never rolls, but the
            // wait still counts from start. With an interval of 6.1 s the first roll comes at k =
            // 25, which is 6.25 s.
            if (k == 1)
            {
                interval = min + (max - min) * (float)rng.NextDouble();
                continue;
            }
            if (now - stand < interval)
            {
                continue;
            }
            // The wait begins again whether or not the roll succeeds, so a failed roll costs
            // another full interval.
            stand = now;
            // At 100 no number is drawn, which matters because an extra draw would shift the rest
            // of the sequence. Otherwise the roll is 0 to 99 and equality counts, so a probability
            // of 30 succeeds on 31 of the 100 values.
            if (probability == 100 || probability >= rng.Next(0, 100))
            {
                shows.Add(now);
            }
        }
        return shows;
    }

    [Theory]
    [InlineData(30, 11)]
    [InlineData(30, 12345)]
    [InlineData(100, 3)]
    public void ASeededIdleMonsterShowsAtThePredictedTimes(int probability, int seed)
    {
        // The seed has to be in place before the graph's first update, since that is where the
        // interval is drawn.
        RandomHelper.globalRandom = new System.Random(seed);
        var start = Time.FrameTime;
        var trace = new GraphTrace(new MonsterSM(), Monster(900, "{\"showProbability\": " + probability + "}"));

        var shows = ShowTimes(trace, 120f);

        // The clock and the prediction round differently at some start times; a frame is 1/60 s, far above that.
        var predicted = PredictedShows(seed, start, 120f, probability, 5f, 8f);
        Assert.Equal(predicted.Count, shows.Count);
        Assert.All(predicted.Zip(shows), p => Assert.Equal(p.First, p.Second, 0.001f));
        Assert.NotEmpty(shows);
        var gaps = shows.Zip(shows.Skip(1), (a, b) => b - a).ToList();
        // With probability 100 every roll shows, so no gap passes 8 s, itself a whole number of
        // frames. With 30, failed rolls add up; the limit of 320 s is longer than the run, so just
        // the lower bound of 5 s really tests anything there.
        Assert.All(gaps, g => Assert.InRange(g, 5f, 8f * (probability == 100 ? 1 : 40)));
    }

    /// <summary>
    /// Zero is worth its own case: under the comparison used in PredictedShows a roll of 0 would
    /// still pass, yet no show is expected here. The empty string covers a monster with no config.
    /// </summary>
    [Theory]
    [InlineData("{\"showProbability\": 0}")]
    [InlineData("{\"showProbability\": -5}")]
    [InlineData("")]
    public void AMonsterWithoutAShowProbabilityNeverShows(string config)
    {
        var trace = new GraphTrace(new MonsterSM(), Monster(901, config));
        Assert.Empty(ShowTimes(trace, 60f));
    }

    [Fact]
    public void AMonsterInFightNeverShowsButAnNpcDoes()
    {
        var monster = Monster(902, "{\"showProbability\": 100}");
        monster.SetFightState(true);
        Assert.Empty(ShowTimes(new GraphTrace(new MonsterSM(), monster), 30f));

        var npc = Npc(903, "{\"showProbability\": 100}");
        // The NPC is marked as fighting through its property and not through SetFightState, and it
        // has to show all the same.
        npc.coreProp.SetProp(PropDefine.fightState, 1);
        Assert.NotEmpty(ShowTimes(new GraphTrace(new NpcSM(), npc), 30f));
    }

    [Fact]
    public void APlayerRidingWithoutAThroneMountNeverShows()
    {
        var player = mWorld.Player(904);
        player.config = Flx.Map("{\"id\": 1}");
        player.isRide = true;
        Assert.Empty(ShowTimes(new GraphTrace(new PlayerSM(), player), 40f));
        // The same player is used again with a fresh graph, so the riding flag is the one thing
        // changed on the player between the two runs.
        player.isRide = false;
        Assert.NotEmpty(ShowTimes(new GraphTrace(new PlayerSM(), player), 40f));
    }

    /// <summary>
    /// The first two rows differ in the map alone, so map 1002 is the one that bans thrones. In the
    /// last row a throne id of 0 means the player has none, and the idle show takes its place.
    /// </summary>
    [Theory]
    [InlineData(1001, 5, "THRONE")]
    [InlineData(1002, 5, "SHOW")]
    [InlineData(1001, 0, "SHOW")]
    public void APlayerWithAThroneMountTakesItUnlessTheSceneBansThrones(int mapId, int throne, string expected)
    {
        var info = LoginManager.Instance.playerInfo;
        var before = info.mapId;
        // The login data belongs to a singleton and outlives the test, so the old map id is
        // restored in the finally block even when an assertion throws.
        info.mapId = mapId;
        try
        {
            var player = mWorld.Player(912);
            player.config = Flx.Map("{\"id\": 1}");
            player.coreProp.SetProp(PropDefine.throneMagicId, throne);
            var trace = new GraphTrace(new PlayerSM(), player).Start(State.STAND);
            // Stops at the first state other than STAND. After 60 frames, 15 s, it gives up, and
            // the assertion then fails with STAND as the actual state.
            for (int i = 0; i < 60 && trace.Current == "STAND"; i++)
            {
                mWorld.Store.Host.Step(Frame);
                trace.Update();
            }
            Assert.Equal(expected, trace.Current);
        }
        finally
        {
            info.mapId = before;
        }
    }

    [Fact]
    public void APooledGraphReadsTheNextEntitysConfiguration()
    {
        var graph = new MonsterSM();
        var trace = new GraphTrace(graph, Monster(905, "{\"showProbability\": 100}"));
        Assert.NotEmpty(ShowTimes(trace, 30f));

        // The entity is torn down and the pooled object serves a monster that never shows.
        graph.Destroy();
        // Create has to follow Destroy, and the new root is added after both. The trace still
        // wraps this same graph object, so the second ShowTimes runs the reused graph; a
        // probability of 100 left over from the first monster would make it show.
        graph.Create();
        graph.AddData(DataDefine.Root, Monster(906, ""));
        Assert.Empty(ShowTimes(trace, 60f));
    }

    [Fact]
    public void StandKeepsItsIntervalAcrossVisits()
    {
        RandomHelper.globalRandom = new System.Random(5);
        var trace = new GraphTrace(new MonsterSM(), Monster(907, "{\"showProbability\": 100}"));
        var shows = ShowTimes(trace, 60f);
        // Rounding to a millisecond hides float noise in the subtracted clock times, which
        // Distinct would otherwise count as different gaps.
        var gaps = shows.Zip(shows.Skip(1), (a, b) => MathF.Round(b - a, 3)).Distinct().ToList();
        // Always showing, the gap is the one interval drawn at the first update, rounded up to whole frames.
        Assert.Single(gaps);
        // A new generator with the same seed repeats the first draw. An interval of 5.6 s, for
        // example, would give gaps of 5.75 s, the next whole frame, hence the one-frame tolerance.
        var interval = 5f + 3f * (float)new System.Random(5).NextDouble();
        Assert.InRange(gaps[0], interval, interval + Frame);
    }

    /// <summary>
    /// The columns are the state, the check the graph polls, the flag the state holds, the buff
    /// behind it, and whether leaving the state clears the hit flags, which is true for stun alone.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> ControlEffects() => new()
    {
        { State.STUN, ParamConst.FUNC_STUN_CHECK, ParamConst.B_STUN, BuffEffectType.Stun, true },
        { State.FROZEN, ParamConst.FUNC_FROZEN_CHECK, ParamConst.B_FROZEN, BuffEffectType.Frozen, false },
        { State.PETRIFY, ParamConst.FUNC_PETRIFY_CHECK, ParamConst.B_PETRIFY, BuffEffectType.Petrify, false },
        { State.IMPRISON, ParamConst.FUNC_IMPRISON_CHECK, ParamConst.B_IMPRISON, BuffEffectType.Imprison, false },
        { State.TEMPTATION, ParamConst.FUNC_TEMPTATION_CHECK, ParamConst.B_TEMPTATION, BuffEffectType.Temptation, false },
    };

    [Theory]
    [MemberData(nameof(ControlEffects))]
    public void AControlEffectHoldsWhileItsBuffLastsAndOnlyStunLandsTheEntity(int state, int check, int param, int buff, bool clearsHitFlags)
    {
        var monster = Monster(910, "");
        var tints = new List<(SpecialEffect Type, object? Arg)>();
        monster.effect.Bind(n => tints.Add((((EffectData)n).type, ((EffectData)n).dataParams?[0])));
        var trace = new GraphTrace(new MonsterSM(), monster).Start(State.STAND).Hp(100);
        monster.buffData.AddState(buff);
        // The graph asks this function for its answer, so adding or removing the buff is enough to
        // enter or leave the state.
        trace.machine.SetParamValue(check, () => monster.buffData.IsHaveEffect(buff));
        trace.Update();
        Assert.Equal(GraphTrace.Name(state), trace.Current);
        Assert.True(trace.machine.GetBoolParamValue(param));
        Assert.True(trace.machine.GetBoolParamValue(ParamConst.B_LOCK_MOVE));
        Assert.Equal(SpecialEffect.Tint, Assert.Single(tints).Type);

        // Both flags would normally call for another state; three updates show that the control
        // state holds against them.
        trace.Set(ParamConst.B_RIGIDITY, true).Set(ParamConst.B_ROLL, true).Update(3);
        Assert.Equal(GraphTrace.Name(state), trace.Current);

        monster.buffData.RemoveState(buff);
        trace.Update();
        Assert.Equal("STAND", trace.Current);
        Assert.False(trace.machine.GetBoolParamValue(param));
        // B_ROLL was raised while the effect held. Stun clears it on the way out, while the other
        // four leave it set.
        Assert.Equal(!clearsHitFlags, trace.machine.GetBoolParamValue(ParamConst.B_ROLL));
        // A monster's tint is not cleared by the state; its buff's own end does that.
        Assert.Single(tints);
    }

    [Fact]
    public void TheHeroLeavingFrozenWithTheStickHeldMovesAgainAndLosesItsTint()
    {
        var hero = mWorld.Hero();
        var effects = new List<SpecialEffect>();
        hero.effect.Bind(n => effects.Add(((EffectData)n).type));
        var stickNotices = 0;
        hero.stickData.Bind(_ => stickNotices++);
        hero.stickData.value = new Vector3(1, 0, 0);
        hero.buffData.AddState(BuffEffectType.Frozen);
        var trace = new GraphTrace(new PlayerSM(), hero).Start(State.STAND).Hp(100);
        trace.machine.SetParamValue(ParamConst.FUNC_FROZEN_CHECK, () => hero.buffData.IsHaveEffect(BuffEffectType.Frozen));
        trace.Update();
        Assert.Equal("FROZEN", trace.Current);
        Assert.Equal(Color.TryParseHtml("#00F8F7", out var cyan) ? cyan : default, (Color)hero.effect.dataParams![0]);

        hero.buffData.RemoveState(BuffEffectType.Frozen);
        trace.Update();

        Assert.Equal("STAND", trace.Current);
        // Order matters: the tint on entry, then None on leaving, which takes the hero's tint
        // away. A monster gets no such second notice.
        Assert.Equal(new[] { SpecialEffect.Tint, SpecialEffect.None }, effects);
        // Counting began before the stick value was set, so this allows exactly one notice over
        // the whole test.
        Assert.Equal(1, stickNotices);
        Assert.False(trace.machine.GetBoolParamValue(ParamConst.B_LOCK_MOVE));
    }

    [Fact]
    public void AStateOfANonFightingRootStillWritesItsParameters()
    {
        var npc = Npc(911, "{}");
        var trace = new GraphTrace(new NpcSM(), npc).Start(State.STAND).Set(ParamConst.B_MOVE, true).Update();
        Assert.Equal("RUN", trace.Current);
        Assert.False(trace.machine.GetBoolParamValue(ParamConst.B_LOCK_MOVE));
    }
}
