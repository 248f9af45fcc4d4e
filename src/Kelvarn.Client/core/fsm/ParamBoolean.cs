/*
 * Boolean parameter that conditions read through boolValue, false until set.
 */
namespace Kelvarn;

public class ParamBoolean : Param
{
    public ParamBoolean(int name)
        : base(name, ParamType.Boolean)
    {
    }
}
