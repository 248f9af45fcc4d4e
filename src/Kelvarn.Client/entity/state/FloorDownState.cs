/*
 * Drops all five hit flags on entry, so none outlasts the knock-down.
 */
namespace Kelvarn.Entity;

public class FloorDownState : EntityBaseState
{
    public FloorDownState() : base(State.FLOORDOWN)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        ClearHitFlags(fsm);
    }
}
