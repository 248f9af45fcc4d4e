/*
 * Clears B_ATTACK on entry, so an attack flag set earlier does not carry into the run.
 */
namespace Kelvarn.Entity;

public class RunState : EntityBaseState
{
    public RunState() : base(State.RUN)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_ATTACK, false);
    }
}
