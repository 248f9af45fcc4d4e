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

    // The target converted once for each kind of parameter, since the graphs check their conditions every frame;
    // a conversion that fails is left to throw at the check, as it always did.
    private readonly int mIntTarget;
    private readonly long mLongTarget;
    private readonly double mDoubleTarget;
    private readonly bool mBoolTarget;
    private readonly ParamKinds mConverted;

    [Flags]
    private enum ParamKinds
    {
        None = 0,
        Int = 1,
        Long = 2,
        Double = 4,
        Boolean = 8,
    }

    public Condition(int paramName, object? args, ConditionType type)
    {
        this.paramName = paramName;
        this.args = args;
        conditionType = type;
        if (args is null or IConvertible)
        {
            mConverted = Convert(args, ref mIntTarget, ref mLongTarget, ref mDoubleTarget, ref mBoolTarget);
        }
    }

    private static ParamKinds Convert(object? args, ref int i, ref long l, ref double d, ref bool b)
    {
        var culture = CultureInfo.InvariantCulture;
        var done = ParamKinds.None;
        done |= TryConvert(() => System.Convert.ToInt32(args, culture), ref i) ? ParamKinds.Int : ParamKinds.None;
        done |= TryConvert(() => System.Convert.ToInt64(args, culture), ref l) ? ParamKinds.Long : ParamKinds.None;
        done |= TryConvert(() => System.Convert.ToDouble(args, culture), ref d) ? ParamKinds.Double : ParamKinds.None;
        done |= TryConvert(() => System.Convert.ToBoolean(args, culture), ref b) ? ParamKinds.Boolean : ParamKinds.None;
        return done;
    }

    // A target that does not convert to a kind leaves that kind unmarked; it is read as before when compared.
    private static bool TryConvert<T>(Func<T> convert, ref T value)
    {
        try
        {
            value = convert();
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    public int ParamName => paramName;

    public ConditionType ConditionType => conditionType;

    public object? Args => args;

    public bool Check(StateMachine fsm) => Check(fsm, out _);

    /// <summary>
    /// The check; <paramref name="pure"/> says its result follows from the machine's values alone (no function
    /// called, no conversion that throws), so it stands until they change.
    /// </summary>
    internal bool Check(StateMachine fsm, out bool pure)
    {
        pure = true;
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
                pure = (mConverted & ParamKinds.Int) != 0;
                return CheckInt(param.intValue, pure ? mIntTarget : System.Convert.ToInt32(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Long:
                pure = (mConverted & ParamKinds.Long) != 0;
                return CheckLong(param.longValue, pure ? mLongTarget : System.Convert.ToInt64(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Double:
                pure = (mConverted & ParamKinds.Double) != 0;
                return CheckDouble(param.doubleValue, pure ? mDoubleTarget : System.Convert.ToDouble(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Boolean:
                pure = (mConverted & ParamKinds.Boolean) != 0;
                return CheckBool(param.boolValue, pure ? mBoolTarget : System.Convert.ToBoolean(args, CultureInfo.InvariantCulture), conditionType);
            case ParamType.Func:
                pure = false;
                return param.funcValue != null && param.funcValue();
            default:
                pure = false;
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
