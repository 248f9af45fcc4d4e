namespace Kelvarn;

/// <summary>Token kind of a formula.</summary>
public enum ArithPartType
{
    Number = 0,
    Word = 1,
    Operation = 2,
    Equal = 3,
}
