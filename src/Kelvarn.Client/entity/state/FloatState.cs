namespace Kelvarn.Entity;

public class FloatState : EntityBaseState
{
    public FloatState() : base(State.FLOAT)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        Stop(Root(fsm));
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, false);
        ClearHitFlags(fsm);
    }
}
