/*
 * Parameter computed on demand: Condition.Check calls funcValue, and null fails.
 */
namespace Kelvarn;

public class ParamFunc : Param
{
    public ParamFunc(int name, FuncParamHandler? function)
        : base(name, ParamType.Func)
    {
        funcValue = function;
    }
}
