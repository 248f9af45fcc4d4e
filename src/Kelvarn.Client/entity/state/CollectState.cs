/*
 * Gives State.COLLECT the shared empty hooks; it neither locks nor stops movement.
 */
namespace Kelvarn.Entity;

public class CollectState : EntityBaseState
{
    public CollectState() : base(State.COLLECT)
    {
    }
}
