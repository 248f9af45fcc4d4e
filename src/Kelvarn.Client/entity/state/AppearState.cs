/*
 * Gives State.APPEAR the shared empty hooks, so the state itself changes no parameter.
 */
namespace Kelvarn.Entity;

public class AppearState : EntityBaseState
{
    public AppearState() : base(State.APPEAR)
    {
    }
}
