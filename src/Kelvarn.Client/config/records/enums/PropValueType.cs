namespace Kelvarn.Config;

/// <summary>Value type of a property.</summary>
public enum PropValueType
{
    FLOAT = 1,
    INT = 2,
    STRING = 3,
    LONG = 4,
    BOOL = 5,
    Double = 6,
}
