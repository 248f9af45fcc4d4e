using System.Globalization;

namespace Kelvarn;

/// <summary>
/// One test of a pipeline: a machine parameter against a target, or a function parameter's result.
/// Conditions are shared between pipelines and machines, so they hold no per-machine state.
/// </summary>
public class Condition
{
    protected int paramName = -1;
    protected ConditionType conditionType;
    protected object? args;

    public Condition(int paramName, object? args, ConditionType type)
    {
        this.paramName = paramName;
        this.args = args;
        conditionType = type;
    }

    public int ParamName => paramName;

    public ConditionType ConditionType => conditionType;

    public object? Args => args;

    public bool Check(StateMachine fsm)
    {
        if (paramName <= 0)
        {
            return false;
        }
        var param = fsm.GetParam(paramName);
        if (param == null)
        {
            return false;
        }
        switch (param.Type)
        {
            case ParamType.Int:
                return CheckInt(param.intValue, Convert.ToInt32(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Long:
                return CheckLong(param.longValue, Convert.ToInt64(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Double:
                return CheckDouble(param.doubleValue, Convert.ToDouble(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Boolean:
                return CheckBool(param.boolValue, Convert.ToBoolean(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Func:
                return param.funcValue != null && param.funcValue();
            default:
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "PipelineCondition.Check(StateMachine fsm) paramName : {0}, paramType : {1} unhandler!", paramName, param.Type));
        }
    }

    public static bool CheckInt(int value, int target, ConditionType type) => CheckValueAndTarget(value, target, type);

    public static bool CheckLong(long value, long target, ConditionType type) => CheckValueAndTarget(value, target, type);

    public static bool CheckDouble(double value, double target, ConditionType type) => CheckValueAndTarget(value, target, type);

    public static bool CheckFloat(float value, float target, ConditionType type) => CheckValueAndTarget(value, target, type);

    /// <summary>Booleans know only exact Equals and exact NotEquals; any other type fails.</summary>
    public static bool CheckBool(bool value, bool target, ConditionType type)
    {
        if (type == ConditionType.Equals)
        {
            return value == target;
        }
        if (type == ConditionType.NotEquals)
        {
            return value != target;
        }
        return false;
    }

    /// <summary>Uses the first comparison bit set, in the order Less, LessEquals, Equals, Greater, GreaterEquals, NotEquals.</summary>
    public static bool CheckValueAndTarget(double value, double target, ConditionType type)
    {
        if (ContainType(type, ConditionType.Less))
        {
            return value < target;
        }
        if (ContainType(type, ConditionType.LessEquals))
        {
            return value <= target;
        }
        if (ContainType(type, ConditionType.Equals))
        {
            return value == target;
        }
        if (ContainType(type, ConditionType.Greater))
        {
            return value > target;
        }
        if (ContainType(type, ConditionType.GreaterEquals))
        {
            return value >= target;
        }
        if (ContainType(type, ConditionType.NotEquals))
        {
            return value != target;
        }
        return false;
    }

    public static bool ContainType(ConditionType type, ConditionType beContainedType) => (type & beContainedType) == beContainedType;
}
