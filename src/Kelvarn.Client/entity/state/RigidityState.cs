/*
 * Ends a rigidity by clearing the same five flags as ClearHitFlags, written out because that
 * helper would clear B_RIGIDITY before B_RIGIDITY_SLIGHT.
 */
namespace Kelvarn.Entity;

/// <summary>Clears the hit flags on leaving, the slight rigidity first.</summary>
public class RigidityState : EntityBaseState
{
    public RigidityState() : base(State.RIGIDITY)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_RIGIDITY_SLIGHT, false);
        fsm.SetParamValue(ParamConst.B_RIGIDITY, false);
        fsm.SetParamValue(ParamConst.B_FLY, false);
        fsm.SetParamValue(ParamConst.B_FLOAT, false);
        fsm.SetParamValue(ParamConst.B_ROLL, false);
    }
}
