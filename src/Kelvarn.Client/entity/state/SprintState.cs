/*
 * Holds the movement lock for the length of a sprint and resets the hit flags at its end.
 */
namespace Kelvarn.Entity;

/// <summary>Locks movement and drops a pending attack; leaving releases every hit flag and the lock.</summary>
public class SprintState : EntityBaseState
{
    public SprintState() : base(State.SPRINT)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_ATTACK, false);
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
    }

    public override void LeaveState(StateMachine fsm)
    {
        // Written out because ClearHitFlags would clear B_ROLL last and does not release the lock.
        fsm.SetParamValue(ParamConst.B_ROLL, false);
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, false);
        fsm.SetParamValue(ParamConst.B_RIGIDITY, false);
        fsm.SetParamValue(ParamConst.B_RIGIDITY_SLIGHT, false);
        fsm.SetParamValue(ParamConst.B_FLY, false);
        fsm.SetParamValue(ParamConst.B_FLOAT, false);
        // Runs last, with the lock and flags already off; it only affects a hero whose stick still
        // has a direction.
        ResumeStick(Root(fsm));
    }
}
