/*
 * Clears all five hit flags on leaving, not only its own B_RIGIDITY_SLIGHT.
 */
namespace Kelvarn.Entity;

public class RigiditySlightState : EntityBaseState
{
    public RigiditySlightState() : base(State.RigiditySlight)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
        ClearHitFlags(fsm);
    }
}
