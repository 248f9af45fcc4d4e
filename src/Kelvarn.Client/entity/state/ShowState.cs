/*
 * Clears B_SHOW on leaving, so the request that IdleState sets is used up.
 */
namespace Kelvarn.Entity;

public class ShowState : EntityBaseState
{
    public ShowState() : base(State.SHOW)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_SHOW, false);
    }
}
