/*
 * Releases the movement lock on leaving, then lets a held stick move the hero; entry sets no lock.
 */
namespace Kelvarn.Entity;

public class JumpState : EntityBaseState
{
    public JumpState() : base(State.JUMP)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, false);
        ResumeStick(Root(fsm));
    }
}
