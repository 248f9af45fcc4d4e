namespace Kelvarn;

/// <summary>Comparison of a condition; bits may be combined, the lowest set comparison bit wins.</summary>
[Flags]
public enum ConditionType
{
    None = 0,
    Less = 1,
    LessEquals = 2,
    Equals = 4,
    Greater = 8,
    GreaterEquals = 16,
    NotEquals = 32,
    Func = 64,
}
