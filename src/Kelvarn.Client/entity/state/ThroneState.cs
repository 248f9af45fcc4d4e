/*
 * Clears B_THRONE on leaving, so the request that IdleState sets is used up.
 */
namespace Kelvarn.Entity;

public class ThroneState : EntityBaseState
{
    public ThroneState() : base(State.THRONE)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_THRONE, false);
    }
}
