/*
 * Parameter of the kind passed in, Int if omitted; StateMachine.AddParam creates these.
 */
namespace Kelvarn;

public class ParamValue : Param
{
    public ParamValue(int name)
        : base(name, ParamType.Int)
    {
    }

    public ParamValue(int name, ParamType type)
        : base(name, type)
    {
    }
}
