/*
 * Passes State.FLOAT to AirborneState and adds no behaviour of its own.
 */
namespace Kelvarn.Entity;

public class FloatState : AirborneState
{
    public FloatState() : base(State.FLOAT)
    {
    }
}
