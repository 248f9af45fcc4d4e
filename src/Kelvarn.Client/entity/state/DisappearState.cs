/*
 * Gives State.DISAPPEAR the shared empty hooks, so the state itself changes no parameter.
 */
namespace Kelvarn.Entity;

public class DisappearState : EntityBaseState
{
    public DisappearState() : base(State.DISAPPEAR)
    {
    }
}
