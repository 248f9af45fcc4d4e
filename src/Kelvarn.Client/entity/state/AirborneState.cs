namespace Kelvarn.Entity;

/// <summary>Knocked into the air: stops and locks movement; landing releases the lock and every hit flag.</summary>
public abstract class AirborneState : EntityBaseState
{
    protected AirborneState(int name) : base(name)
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
