namespace Kelvarn.Entity;

/// <summary>Locks movement; entering STAND releases the lock.</summary>
public class MeditationState : EntityBaseState
{
    public MeditationState() : base(State.MEDITATION)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
    }
}
