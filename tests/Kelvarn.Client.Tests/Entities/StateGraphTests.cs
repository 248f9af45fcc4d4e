/*
 * Pins down the state graphs of fighters, monsters, players, pets, deputies and NPCs in two ways.
 * A table lists, for each graph and state, the targets in the order they are tried, and one theory
 * compares it with the built graph. The other tests start a graph in a state, write parameters,
 * hit points and check results through a GraphTrace, update it and compare the states passed. Many
 * of those outcomes follow directly from the table: the first target whose conditions hold wins,
 * and a target that is not listed cannot be reached.
 */
using Kelvarn.Com;
using Kelvarn.Engine.Hosting;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities;

public sealed class StateGraphTests : IDisposable
{
    /// <summary>
    /// Shared tail of many rows. The order inside it counts, because rows are compared as whole
    /// strings.
    /// </summary>
    private const string Behit = "FLOAT, FLY, STUN, FROZEN, PETRIFY, IMPRISON, TEMPTATION";
    private const string FightStand = "DIE, RUN, SHOW, THRONE, RIGIDITY, RigiditySlight, SPRINT, SKILL, " + Behit;
    private const string FightShow = "DIE, RUN, STAND, RIGIDITY, RigiditySlight, SPRINT, SKILL, " + Behit;
    private const string FightRun = "DIE, STAND, " + Behit;
    private const string FightFloorDown = "CLIMBUP, " + Behit;

    private readonly HeadlessHost mHost = new();

    /// <summary>
    /// The host is stepped once before a test builds its first graph.
    /// </summary>
    public StateGraphTests() => mHost.Step();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Factories rather than instances, so each table row and test works on a machine that no other
    /// has changed.
    /// </summary>
    private static readonly Dictionary<string, Func<KvState>> sGraphs = new()
    {
        ["fight"] = () => new FightSM(),
        ["monster"] = () => new MonsterSM(),
        ["player"] = () => new PlayerSM(),
        ["pet"] = () => new PetSM(),
        ["deputy"] = () => new DeputySM(),
        ["npc"] = () => new NpcSM(),
    };

    /// <summary>
    /// The fight rows are the base. Monster, pet, deputy and player repeat them except where they
    /// differ, and those exceptions are added by hand afterwards.
    /// </summary>
    public static TheoryData<string, int, string> TriedOrders()
    {
        var fight = new (int, string)[]
        {
            (State.STAND, FightStand),
            (State.SHOW, FightShow),
            (State.THRONE, "RUN, RIGIDITY, RigiditySlight, SPRINT, SKILL, " + Behit),
            (State.RIGIDITY, "DIE, STAND, RUN, SPRINT, SKILL, " + Behit),
            (State.RigiditySlight, "DIE, STAND, RUN, SPRINT, SKILL, " + Behit),
            (State.SKILL, "DIE, STAND, SPRINT, RUN, " + Behit),
            (State.SPRINT, "DIE, STAND, FLY"),
            (State.RUN, FightRun),
            (State.FLOORDOWN, FightFloorDown),
            (State.CLIMBUP, "DIE, STAND, " + Behit),
            (State.FLOAT, "FLOORDOWN, FLY"),
            (State.FLY, "FLOORDOWN"),
            (State.STUN, "DIE, STAND, FLOAT, FLY"),
            (State.FROZEN, "DIE, STAND"),
            (State.PETRIFY, "DIE, STAND"),
            (State.IMPRISON, "DIE, STAND"),
            (State.TEMPTATION, "DIE, STAND"),
            (State.DIE, "CLIMBUP, FLY"),
        };
        var data = new TheoryData<string, int, string>();
        foreach (var (state, order) in fight)
        {
            data.Add("fight", state, order);
        }
        foreach (var kind in new[] { "monster", "pet", "deputy", "player" })
        {
            foreach (var (state, order) in fight)
            {
                // DIE and FLOORDOWN are left out for all four kinds. The or parts belong to the
                // state pattern, so STAND, SHOW and RUN are left out for the player only. Of the
                // 18 fight rows, the player thus repeats 13 and the others 16.
                if (state is not (State.DIE or State.FLOORDOWN) && !(kind == "player" && state is State.STAND or State.SHOW or State.RUN))
                {
                    data.Add(kind, state, order);
                }
            }
        }
        // DISAPPEAR comes first for a monster but last for pets and deputies, which decides
        // whether a dead one with hit points can get up again.
        data.Add("monster", State.DIE, "DISAPPEAR, CLIMBUP, FLY");
        data.Add("monster", State.FLOORDOWN, "DISAPPEAR, " + FightFloorDown);
        data.Add("monster", State.APPEAR, "STAND, RUN, SKILL");
        data.Add("monster", State.DISAPPEAR, "");
        foreach (var kind in new[] { "pet", "deputy" })
        {
            data.Add(kind, State.DIE, "CLIMBUP, FLY, DISAPPEAR");
            data.Add(kind, State.FLOORDOWN, FightFloorDown + ", DISAPPEAR");
            data.Add(kind, State.APPEAR, "STAND, RIGIDITY, RigiditySlight, " + Behit);
            data.Add(kind, State.DISAPPEAR, "");
        }
        // The player's own targets stand before the fight ones, so collecting and jumping win even
        // over DIE.
        data.Add("player", State.STAND, "COLLECT, JUMP, MEDITATION, DANCEID, EMOJI, " + FightStand);
        data.Add("player", State.SHOW, "COLLECT, JUMP, MEDITATION, DANCEID, EMOJI, " + FightShow);
        data.Add("player", State.RUN, "JUMP, " + FightRun);
        // With DIE in front, a player without hit points dies from the floor instead of climbing
        // up.
        data.Add("player", State.FLOORDOWN, "DIE, " + FightFloorDown);
        data.Add("player", State.DIE, "CLIMBUP, FLY");
        data.Add("player", State.COLLECT, "STAND");
        data.Add("player", State.JUMP, "STAND");
        data.Add("player", State.MEDITATION, "STAND");
        data.Add("player", State.DANCEID, "STAND");
        data.Add("player", State.EMOJI, "RUN, RIGIDITY, RigiditySlight, COLLECT, MEDITATION, SPRINT, SKILL, " + Behit);
        data.Add("player", State.APPEAR, "(none)");
        data.Add("fight", State.APPEAR, "(none)");
        data.Add("npc", State.APPEAR, "STAND");
        data.Add("npc", State.STAND, "RUN, SHOW");
        data.Add("npc", State.SHOW, "STAND");
        data.Add("npc", State.RUN, "STAND");
        data.Add("npc", State.SKILL, "(none)");
        data.Add("npc", State.DIE, "(none)");
        return data;
    }

    [Theory]
    [MemberData(nameof(TriedOrders))]
    public void EachGraphTriesItsTransitionsInTheTablesOrder(string kind, int state, string expected)
    {
        var trace = new GraphTrace(sGraphs[kind]());
        Assert.Equal(expected, trace.Tried(state));
    }

    [Fact]
    public void AMonsterGoesFromDeathToDisappearEvenWithHitPointsBack()
    {
        var trace = new GraphTrace(new MonsterSM()).Start(State.STAND).Check(ParamConst.FUNC_DIE_CHECK, true).Hp(0).Update();
        Assert.Equal("DIE", trace.Current);
        trace.Hp(50).Set(ParamConst.B_MOTION_DONE, true).Update();
        // Both CLIMBUP and DISAPPEAR are open once the motion is done and hit points are back. The
        // monster tries DISAPPEAR first and so cannot be revived.
        Assert.Equal(new[] { "STAND", "DIE", "DISAPPEAR" }, trace.Passed);

        var pet = new GraphTrace(new PetSM()).Start(State.STAND).Check(ParamConst.FUNC_DIE_CHECK, true).Hp(0).Update();
        pet.Hp(50).Set(ParamConst.B_MOTION_DONE, true).Update();
        // The same inputs lead a pet to CLIMBUP, because its DIE state tries that before
        // DISAPPEAR.
        Assert.Equal(new[] { "STAND", "DIE", "CLIMBUP" }, pet.Passed);
    }

    [Fact]
    public void DeathNeedsTheDieCheckAsWellAsNoHitPoints()
    {
        // Zero hit points alone are not enough, however many updates pass.
        var trace = new GraphTrace(new MonsterSM()).Start(State.STAND).Hp(0).Update(3);
        Assert.Equal("STAND", trace.Current);
        // The check now agrees, but 0.5 still counts as alive; only a value of 0 lets the monster
        // die.
        trace.Check(ParamConst.FUNC_DIE_CHECK, true).Hp(0.5).Update();
        Assert.Equal("STAND", trace.Current);
        trace.Hp(0).Update();
        Assert.Equal("DIE", trace.Current);
    }

    [Theory]
    [InlineData("monster", "STAND, FLOAT, FLOORDOWN, DISAPPEAR")]
    [InlineData("player", "STAND, FLOAT, FLOORDOWN, DIE")]
    public void KnockedUpWithNoHitPointsDiesThroughTheFloor(string kind, string passed)
    {
        var trace = new GraphTrace(sGraphs[kind]()).Start(State.STAND).Hp(0).Set(ParamConst.B_FLOAT, true).Update();
        // FLOAT tries only FLOORDOWN and FLY, so death has to wait although both of its conditions
        // hold.
        trace.Check(ParamConst.FUNC_DIE_CHECK, true).Update(2);
        Assert.Equal("FLOAT", trace.Current);
        // The first update goes to the floor, the second leaves it: to DISAPPEAR for a monster, to
        // DIE for a player.
        trace.Set(ParamConst.B_MOTION_DONE, true).Update().Update();
        Assert.Equal(passed, string.Join(", ", trace.Passed));
    }

    [Fact]
    public void ARunnerKeepsRunningUntilItStopsAndOnlyThenAttacks()
    {
        var trace = new GraphTrace(new MonsterSM()).Start(State.STAND).Set(ParamConst.B_MOVE, true).Update();
        // SKILL is not among the targets of RUN, so the attack flag waits. It takes effect only
        // after STAND has been reached, one update later.
        trace.Set(ParamConst.B_ATTACK, true).Update(3);
        Assert.Equal("RUN", trace.Current);
        trace.Set(ParamConst.B_MOVE, false).Update();
        Assert.Equal("STAND", trace.Current);
        trace.Update();
        Assert.Equal("SKILL", trace.Current);
        // The skill locks movement; the end of the attack returns to STAND, which releases it.
        Assert.True(trace.machine.GetBoolParamValue(ParamConst.B_LOCK_MOVE));
        trace.Set(ParamConst.B_ATTACK, false).Update();
        Assert.Equal(new[] { "STAND", "RUN", "STAND", "SKILL", "STAND" }, trace.Passed);
        Assert.False(trace.machine.GetBoolParamValue(ParamConst.B_LOCK_MOVE));
    }

    [Fact]
    public void APlayerOnStandPrefersCollectingAndJumping()
    {
        // Both flags are set at once to show that the order decides: COLLECT is tried long before
        // SKILL.
        var collect = new GraphTrace(new PlayerSM()).Start(State.STAND)
            .Set(ParamConst.B_COLLECT, true).Set(ParamConst.B_ATTACK, true).Update();
        Assert.Equal("COLLECT", collect.Current);

        // The conditions for dying hold as well, yet JUMP is tried before DIE.
        var jump = new GraphTrace(new PlayerSM()).Start(State.STAND)
            .Check(ParamConst.FUNC_DIE_CHECK, true).Hp(0).Set(ParamConst.B_JUMP, true).Update();
        Assert.Equal("JUMP", jump.Current);
    }

    [Fact]
    public void AThroneHoldsWithNoHitPointsAndAnEmoteIgnoresItsFlag()
    {
        var throne = new GraphTrace(new PlayerSM()).Start(State.STAND).Set(ParamConst.B_THRONE, true).Update();
        Assert.Equal("THRONE", throne.Current);
        // Leaving the throne would clear its flag; staying keeps it.
        throne.Check(ParamConst.FUNC_DIE_CHECK, true).Hp(0).Update(3);
        Assert.Equal("THRONE", throne.Current);
        Assert.True(throne.machine.GetBoolParamValue(ParamConst.B_THRONE));

        var emoji = new GraphTrace(new PlayerSM()).Start(State.STAND).Set(ParamConst.B_EMOJI, true).Update();
        // EMOJI has no STAND among its targets, so clearing the flag opens no way out; moving
        // does.
        emoji.Set(ParamConst.B_EMOJI, false).Update(2);
        Assert.Equal("EMOJI", emoji.Current);
        emoji.Set(ParamConst.B_MOVE, true).Update();
        Assert.Equal("RUN", emoji.Current);
    }

    [Theory]
    [InlineData("monster", "APPEAR")]
    [InlineData("pet", "FLOAT")]
    [InlineData("deputy", "FLOAT")]
    public void AnAppearingMonsterIgnoresHitsAndAnAppearingPetDoesNot(string kind, string after)
    {
        // FLOAT is missing from the monster's APPEAR targets but present in those of pets and
        // deputies, so the same hit only moves the latter.
        var trace = new GraphTrace(sGraphs[kind]()).Start(State.APPEAR).Hp(10)
            .Set(ParamConst.B_FLOAT, true).Check(ParamConst.FUNC_STUN_CHECK, true).Update();
        Assert.Equal(after, trace.Current);
    }

    [Fact]
    public void AnNpcGraphHasNoSkillAndExaminesOnlyAfterAWrite()
    {
        var trace = new GraphTrace(new NpcSM()).Start(State.STAND).Update();
        trace.Set(ParamConst.B_ATTACK, true).Update();
        // The write leaves no value behind in this graph: the flag still reads false and the NPC
        // stays in STAND.
        Assert.False(trace.machine.GetBoolParamValue(ParamConst.B_ATTACK));
        Assert.Equal("STAND", trace.Current);
        trace.Set(ParamConst.B_MOVE, true).Update();
        Assert.Equal("RUN", trace.Current);
        trace.Set(ParamConst.B_MOVE, false).Update();
        Assert.Equal(new[] { "STAND", "RUN", "STAND" }, trace.Passed);
    }

    [Fact]
    public void ConditionsAreSharedByEveryGraphOfAClass()
    {
        var a = new GraphTrace(new MonsterSM());
        var b = new GraphTrace(new MonsterSM());
        // Index 1 in RUN is the transition to STAND, since DIE comes first. Its first condition is
        // the one compared below.
        Condition First(GraphTrace t) => t.machine.GetState(State.RUN)!.Transitions[1].Pipelines[0].Conditions[0];
        Assert.Same(First(a), First(b));
        // Because the condition is one static object, anything stored in it would be seen by all
        // monsters at once; values for a single machine belong in its parameters.
        Assert.Same(FightSM.COND_STOP, a.machine.GetState(State.RUN)!.GetTransition(State.RUN, State.STAND)[0].Pipelines[0].Conditions[0]);
    }
}
