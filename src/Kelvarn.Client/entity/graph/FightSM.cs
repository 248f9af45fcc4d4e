/*
 * Builds the transition table that decides which state a fighting entity is in. InitState supplies
 * the state objects, InitParam declares the parameters, and InitTransition joins states with the
 * shared conditions, partly through the ToAttack, ToBehit and AllToDie groups. The entity drives
 * it from outside: it writes flags and hit points as parameters and supplies the delegates behind
 * the FUNC checks. A parameter or state has to be declared here before a transition can use it, so
 * extending the graph usually means touching all three methods.
 */
using Kelvarn.Com;

namespace Kelvarn.Entity;

/// <summary>
/// The state graph every fighting kind builds on: idle, run, skill, hit reactions, control effects, death and
/// revival. Transitions from one state are tried in registration order, so the order of the calls below is the
/// graph's priority.
/// </summary>
public class FightSM : KvState
{
    public static readonly Condition COND_MOVE = new(ParamConst.B_MOVE, true, ConditionType.Equals);
    /// <summary>
    /// Paired with COND_MOVE on the transitions into RUN, so a wish to move has no effect while
    /// B_LOCK_MOVE is set.
    /// </summary>
    public static readonly Condition COND_CAN_MOVE = new(ParamConst.B_LOCK_MOVE, false, ConditionType.Equals);
    public static readonly Condition COND_STOP = new(ParamConst.B_MOVE, false, ConditionType.Equals);
    public static readonly Condition COND_MOTION_DONE = new(ParamConst.B_MOTION_DONE, true, ConditionType.Equals);
    public static readonly Condition COND_ROLL = new(ParamConst.B_ROLL, true, ConditionType.Equals);
    /// <summary>
    /// Exact opposite of COND_LIVE: 0 counts as dead and 0.5 as alive, so one of the two holds for
    /// any ordinary number.
    /// </summary>
    public static readonly Condition COND_DIE = new(ParamConst.N_HP, 0, ConditionType.LessEquals);
    public static readonly Condition COND_LIVE = new(ParamConst.N_HP, 0, ConditionType.Greater);
    public static readonly Condition COND_CHECKDIE_FUNC = new(ParamConst.FUNC_DIE_CHECK, null, ConditionType.Func);
    public static readonly Condition COND_CHECKSTUN_FUNC = new(ParamConst.FUNC_STUN_CHECK, null, ConditionType.Func);
    public static readonly Condition COND_CHECKFROZEN_FUNC = new(ParamConst.FUNC_FROZEN_CHECK, null, ConditionType.Func);
    public static readonly Condition COND_CHECKPETRIFY_FUNC = new(ParamConst.FUNC_PETRIFY_CHECK, null, ConditionType.Func);
    public static readonly Condition COND_CHECKIMPRISON_FUNC = new(ParamConst.FUNC_IMPRISON_CHECK, null, ConditionType.Func);
    public static readonly Condition COND_CHECKTEMPTATION_FUNC = new(ParamConst.FUNC_TEMPTATION_CHECK, null, ConditionType.Func);
    public static readonly Condition COND_ATTACK = new(ParamConst.B_ATTACK, true, ConditionType.Equals);
    public static readonly Condition COND_ATTACK_END = new(ParamConst.B_ATTACK, false, ConditionType.Equals);
    public static readonly Condition COND_SHOW = new(ParamConst.B_SHOW, true, ConditionType.Equals);
    public static readonly Condition COND_THRONE = new(ParamConst.B_THRONE, true, ConditionType.Equals);
    public static readonly Condition COND_FLOAT = new(ParamConst.B_FLOAT, true, ConditionType.Equals);
    public static readonly Condition COND_FLY = new(ParamConst.B_FLY, true, ConditionType.Equals);
    public static readonly Condition COND_RIGIDITY = new(ParamConst.B_RIGIDITY, true, ConditionType.Equals);
    public static readonly Condition COND_RIGIDITY_SLIGHT = new(ParamConst.B_RIGIDITY_SLIGHT, true, ConditionType.Equals);
    /// <summary>
    /// Control states are entered through a FUNC check but left on a flag. B_STUN therefore has to
    /// be true while the stun lasts, or the state would be left at once; the four conditions below
    /// work alike.
    /// </summary>
    public static readonly Condition COND_STUN_OVER = new(ParamConst.B_STUN, false, ConditionType.Equals);
    public static readonly Condition COND_FROZEN_OVER = new(ParamConst.B_FROZEN, false, ConditionType.Equals);
    public static readonly Condition COND_PETRIFY_OVER = new(ParamConst.B_PETRIFY, false, ConditionType.Equals);
    public static readonly Condition COND_IMPRISON_OVER = new(ParamConst.B_IMPRISON, false, ConditionType.Equals);
    public static readonly Condition COND_TEMPTATION_OVER = new(ParamConst.B_TEMPTATION, false, ConditionType.Equals);

    /// <summary>
    /// FLOAT, FLY and FLOORDOWN are left out, so an entity whose hit points run out in the air
    /// finishes its flight first.
    /// </summary>
    private static readonly int[] sDieSources =
    {
        State.STAND, State.SKILL, State.SPRINT, State.SHOW, State.RUN, State.RIGIDITY, State.RigiditySlight, State.STUN,
        State.FROZEN, State.CLIMBUP, State.PETRIFY, State.IMPRISON, State.TEMPTATION,
    };

    internal StateMachine machine => mFsm;

    protected override void Init()
    {
        // A subclass may register another kind of STAND state; the cast then gives null and the
        // reset is skipped.
        base.Init();
        // The graph outlives a pooled entity; the idle timing belongs to the entity now using it.
        (GetState(State.STAND) as IdleState)?.ResetForReuse();
    }

    protected override void InitState()
    {
        AddState(new IdleState());
        AddState(new AttackState());
        AddState(new ClimbupState());
        AddState(new DieState());
        AddState(new SprintState());
        AddState(new FloatState());
        AddState(new FloorDownState());
        AddState(new FlyState());
        AddState(new RigiditySlightState());
        AddState(new RigidityState());
        AddState(new RunState());
        AddState(new StunState());
        AddState(new FrozenState());
        AddState(new ShowState());
        AddState(new ThroneState());
        AddState(new PetrifyState());
        AddState(new ImprisonState());
        AddState(new TempTationState());
    }

    protected override void InitParam()
    {
        AddParam(ParamConst.B_MOVE, ParamType.Boolean);
        AddParam(ParamConst.B_LOCK_MOVE, ParamType.Boolean);
        AddParam(ParamConst.B_MOTION_DONE, ParamType.Boolean);
        AddParam(ParamConst.B_ROLL, ParamType.Boolean);
        AddParam(ParamConst.B_ATTACK, ParamType.Boolean);
        AddParam(ParamConst.B_SHOW, ParamType.Boolean);
        AddParam(ParamConst.B_THRONE, ParamType.Boolean);
        AddParam(ParamConst.B_FLOAT, ParamType.Boolean);
        AddParam(ParamConst.B_FLY, ParamType.Boolean);
        AddParam(ParamConst.B_RIGIDITY, ParamType.Boolean);
        AddParam(ParamConst.B_RIGIDITY_SLIGHT, ParamType.Boolean);
        AddParam(ParamConst.B_STUN, ParamType.Boolean);
        AddParam(ParamConst.B_FROZEN, ParamType.Boolean);
        AddParam(ParamConst.B_PETRIFY, ParamType.Boolean);
        AddParam(ParamConst.B_IMPRISON, ParamType.Boolean);
        AddParam(ParamConst.B_TEMPTATION, ParamType.Boolean);
        AddParam(ParamConst.FUNC_DIE_CHECK, ParamType.Func);
        AddParam(ParamConst.FUNC_STUN_CHECK, ParamType.Func);
        AddParam(ParamConst.FUNC_FROZEN_CHECK, ParamType.Func);
        AddParam(ParamConst.FUNC_PETRIFY_CHECK, ParamType.Func);
        AddParam(ParamConst.FUNC_IMPRISON_CHECK, ParamType.Func);
        AddParam(ParamConst.FUNC_TEMPTATION_CHECK, ParamType.Func);
        // A double, as the entity's Hp returns one; fractions of a hit point still count as alive.
        AddParam(ParamConst.N_HP, ParamType.Double);
    }

    protected override void InitTransition()
    {
        // Registered first, so death wins over everything else: in STAND with 0 hit points and
        // B_ATTACK set, the entity goes to DIE, not SKILL.
        AllToDie();

        // RUN is tried first, and the rigidity pair also asks for B_MOVE false. With B_MOVE and
        // B_LOCK_MOVE both true, neither applies and the test goes on to the attack and be-hit
        // groups.
        To(State.STAND, State.RUN, COND_MOVE, COND_CAN_MOVE);
        To(State.STAND, State.SHOW, COND_SHOW);
        To(State.STAND, State.THRONE, COND_THRONE);
        To(State.STAND, State.RIGIDITY, COND_RIGIDITY, COND_STOP);
        To(State.STAND, State.RigiditySlight, COND_RIGIDITY_SLIGHT, COND_STOP);
        ToAttack(State.STAND);
        ToBehit(State.STAND);

        To(State.SHOW, State.RUN, COND_MOVE, COND_CAN_MOVE);
        To(State.SHOW, State.STAND, COND_MOTION_DONE);
        To(State.SHOW, State.RIGIDITY, COND_RIGIDITY, COND_STOP);
        To(State.SHOW, State.RigiditySlight, COND_RIGIDITY_SLIGHT, COND_STOP);
        ToAttack(State.SHOW);
        ToBehit(State.SHOW);

        // THRONE has no exit on B_MOTION_DONE: it lasts until movement, a roll, an attack or a hit
        // ends it.
        To(State.THRONE, State.RUN, COND_MOVE, COND_CAN_MOVE);
        To(State.THRONE, State.RIGIDITY, COND_RIGIDITY, COND_STOP);
        To(State.THRONE, State.RigiditySlight, COND_RIGIDITY_SLIGHT, COND_STOP);
        ToAttack(State.THRONE);
        ToBehit(State.THRONE);

        // Neither rigidity state leads to the other, so a second stagger has to wait until the
        // first is left.
        To(State.RIGIDITY, State.STAND, COND_MOTION_DONE);
        To(State.RIGIDITY, State.RUN, COND_MOVE, COND_CAN_MOVE);
        ToAttack(State.RIGIDITY);
        ToBehit(State.RIGIDITY);

        To(State.RigiditySlight, State.STAND, COND_MOTION_DONE);
        To(State.RigiditySlight, State.RUN, COND_MOVE, COND_CAN_MOVE);
        ToAttack(State.RigiditySlight);
        ToBehit(State.RigiditySlight);

        // A roll cancels a skill, and so does movement once B_LOCK_MOVE is off. The rigidity flags
        // have no transition here, so a stagger doesn't break a skill, but floating, flying and
        // control effects do.
        To(State.SKILL, State.STAND, COND_ATTACK_END);
        To(State.SKILL, State.SPRINT, COND_ROLL);
        To(State.SKILL, State.RUN, COND_MOVE, COND_CAN_MOVE);
        ToBehit(State.SKILL);

        // Without the be-hit group, a stun that lands during a roll waits until STAND tests for
        // it.
        To(State.SPRINT, State.STAND, COND_MOTION_DONE);
        To(State.SPRINT, State.FLY, COND_FLY);

        // No attack group here: a runner has to stop and pass through STAND before it can roll or
        // use a skill.
        To(State.RUN, State.STAND, COND_STOP);
        ToBehit(State.RUN);

        // Getting up needs hit points above 0. At 0 the entity stays on the floor after its motion
        // ends, unless the be-hit group moves it.
        To(State.FLOORDOWN, State.CLIMBUP, COND_MOTION_DONE, COND_LIVE);
        ToBehit(State.FLOORDOWN);

        To(State.CLIMBUP, State.STAND, COND_MOTION_DONE);
        ToBehit(State.CLIMBUP);

        // Both airborne states end in FLOORDOWN; FLOAT may turn into FLY first, but not the other
        // way round.
        To(State.FLOAT, State.FLOORDOWN, COND_MOTION_DONE);
        To(State.FLOAT, State.FLY, COND_FLY);
        To(State.FLY, State.FLOORDOWN, COND_MOTION_DONE);

        // STUN can be broken by floating or flying. FROZEN, PETRIFY, IMPRISON and TEMPTATION lead
        // just to STAND or DIE.
        To(State.STUN, State.STAND, COND_STUN_OVER);
        To(State.STUN, State.FLOAT, COND_FLOAT);
        To(State.STUN, State.FLY, COND_FLY);
        To(State.FROZEN, State.STAND, COND_FROZEN_OVER);

        // Revival goes by CLIMBUP to STAND. A body can also be sent flying at 0 hit points; it
        // then lands in FLOORDOWN and waits there for COND_LIVE.
        To(State.DIE, State.CLIMBUP, COND_LIVE);
        To(State.DIE, State.FLY, COND_FLY);

        To(State.PETRIFY, State.STAND, COND_PETRIFY_OVER);
        To(State.IMPRISON, State.STAND, COND_IMPRISON_OVER);
        To(State.TEMPTATION, State.STAND, COND_TEMPTATION_OVER);
    }

    /// <summary>Death from every state that can die; one shared list, which the builder copies.</summary>
    public void AllToDie()
    {
        // Both have to hold: the hit points are gone and the entity's OnDeadCheck agrees.
        var conditions = new List<Condition> { COND_DIE, COND_CHECKDIE_FUNC };
        for (int i = 0; i < sDieSources.Length; i++)
        {
            TransitionTo(sDieSources[i], State.DIE, conditions);
        }
    }

    public void ToAttack(int src)
    {
        // Before the skill, so with B_ROLL and B_ATTACK both set the roll wins.
        To(src, State.SPRINT, COND_ROLL);
        To(src, State.SKILL, COND_ATTACK);
    }

    public void ToBehit(int src)
    {
        // Being thrown comes before the control effects, and those rank in the order below. An
        // entity both stunned and frozen enters STUN, and from STAND it goes on to FROZEN if that
        // effect still lasts.
        To(src, State.FLOAT, COND_FLOAT);
        To(src, State.FLY, COND_FLY);
        To(src, State.STUN, COND_CHECKSTUN_FUNC);
        To(src, State.FROZEN, COND_CHECKFROZEN_FUNC);
        To(src, State.PETRIFY, COND_CHECKPETRIFY_FUNC);
        To(src, State.IMPRISON, COND_CHECKIMPRISON_FUNC);
        To(src, State.TEMPTATION, COND_CHECKTEMPTATION_FUNC);
    }

    /// <summary>The states of kinds that appear and fade away: monsters, pets and deputies.</summary>
    protected void AddAppearStates()
    {
        // Adds the states alone. InitTransition above names neither, so a kind that calls this has
        // to register its own transitions for them.
        AddState(new AppearState());
        AddState(new DisappearState());
    }

    /// <summary>A fresh condition list per transition.</summary>
    protected void To(int src, int target, params Condition[] conditions) => TransitionTo(src, target, new List<Condition>(conditions));
}
