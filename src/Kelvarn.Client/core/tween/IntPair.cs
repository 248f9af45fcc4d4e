/*
 * Holds two mutable ints; assigning the struct copies both.
 */
namespace Kelvarn;

/// <summary>A pair of ints.</summary>
public struct IntPair
{
    public int val0;
    public int val1;

    public IntPair(int val0, int val1)
    {
        this.val0 = val0;
        this.val1 = val1;
    }
}
