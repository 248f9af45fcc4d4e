/*
 * Builds a small state graph in which STAND is the hub: appearing and shows lead back to it, and
 * running starts and ends there. Outside code drives the graph through four boolean parameters,
 * which the static conditions compare with a fixed value. The conditions hold no per-character
 * state, so all instances share them.
 */
using Kelvarn.Com;

namespace Kelvarn.Entity;

/// <summary>NPCs: appear, stand, walk and play their idle show; no skills, hits or death.</summary>
public class NpcSM : KvState
{
    public static readonly Condition COND_MOVE = new(ParamConst.B_MOVE, true, ConditionType.Equals);
    public static readonly Condition COND_CAN_MOVE = new(ParamConst.B_LOCK_MOVE, false, ConditionType.Equals);
    public static readonly Condition COND_STOP = new(ParamConst.B_MOVE, false, ConditionType.Equals);
    public static readonly Condition COND_SHOW = new(ParamConst.B_SHOW, true, ConditionType.Equals);
    public static readonly Condition COND_MOTION_DONE = new(ParamConst.B_MOTION_DONE, true, ConditionType.Equals);

    internal StateMachine machine => mFsm;

    protected override void Init()
    {
        // The reset looks up STAND, so the base set-up has to come first; a state that is absent
        // or not an IdleState is skipped.
        base.Init();
        (GetState(State.STAND) as IdleState)?.ResetForReuse();
    }

    protected override void InitState()
    {
        AddState(new AppearState());
        AddState(new IdleState());
        AddState(new RunState());
        AddState(new ShowState());
    }

    protected override void InitParam()
    {
        AddParam(ParamConst.B_SHOW, ParamType.Boolean);
        AddParam(ParamConst.B_MOVE, ParamType.Boolean);
        AddParam(ParamConst.B_LOCK_MOVE, ParamType.Boolean);
        AddParam(ParamConst.B_MOTION_DONE, ParamType.Boolean);
    }

    protected override void InitTransition()
    {
        base.InitTransition();
        TransitionTo(State.APPEAR, State.STAND, new List<Condition> { COND_MOTION_DONE });
        // Starting to run needs B_MOVE true and B_LOCK_MOVE false, but the way back below tests
        // only B_MOVE, so a lock set in mid-run does not trigger it.
        TransitionTo(State.STAND, State.RUN, new List<Condition> { COND_MOVE, COND_CAN_MOVE });
        TransitionTo(State.SHOW, State.STAND, new List<Condition> { COND_MOTION_DONE });
        TransitionTo(State.STAND, State.SHOW, new List<Condition> { COND_SHOW });
        TransitionTo(State.RUN, State.STAND, new List<Condition> { COND_STOP });
    }
}
