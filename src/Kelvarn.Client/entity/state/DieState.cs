/*
 * Stops a fighting root's movement and attack on entry, without touching any parameter.
 */
namespace Kelvarn.Entity;

public class DieState : EntityBaseState
{
    public DieState() : base(State.DIE)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        Stop(Root(fsm));
    }
}
