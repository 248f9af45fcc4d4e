/*
 * Passes State.FLY to AirborneState and adds no behaviour of its own.
 */
namespace Kelvarn.Entity;

public class FlyState : AirborneState
{
    public FlyState() : base(State.FLY)
    {
    }
}
