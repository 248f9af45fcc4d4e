/*
 * Locks movement for the climb and drops hit flags set before it.
 */
namespace Kelvarn.Entity;

public class ClimbupState : EntityBaseState
{
    public ClimbupState() : base(State.CLIMBUP)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
        ClearHitFlags(fsm);
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, false);
        // Comes after the unlock, so a stick still held takes effect with movement free again.
        ResumeStick(Root(fsm));
    }
}
