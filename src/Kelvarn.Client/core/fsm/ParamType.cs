namespace Kelvarn;

/// <summary>Kind of a state-machine parameter.</summary>
public enum ParamType
{
    Int = 0,
    Long = 1,
    Float = 2,
    Double = 3,
    Boolean = 4,
    Func = 5,
}
