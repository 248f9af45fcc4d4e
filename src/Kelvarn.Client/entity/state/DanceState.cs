namespace Kelvarn.Entity;

/// <summary>Locks movement; entering STAND releases the lock.</summary>
public class DanceState : EntityBaseState
{
    public DanceState() : base(State.DANCEID)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
    }
}
