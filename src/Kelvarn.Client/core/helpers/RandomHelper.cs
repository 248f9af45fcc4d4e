namespace Kelvarn;

/// <summary>The shared pseudo-random generator and a seed-based generator that every client evaluates alike.</summary>
public static class RandomHelper
{
    public static System.Random globalRandom = CreateRandom();

    public static System.Random CreateRandom()
    {
        var ticks = DateTime.Now.Ticks;
        return new System.Random(unchecked((int)(ticks | (ticks >> 32))));
    }

    public static float RandomFloat() => (float)globalRandom.NextDouble();

    public static float RandomFloat(float max, float min) => max > min ? min + (max - min) * (float)globalRandom.NextDouble() : max;

    public static int RandomInt(bool positive = true)
    {
        var first = globalRandom.Next();
        if (positive)
        {
            return first;
        }
        var second = globalRandom.Next();
        return (first & 1) == 1 ? -second : second;
    }

    public static int RandomInt(int max, int min) => min < max ? globalRandom.Next(min, max) : min;

    public static bool RandomBool() => RandomInt(2, 0) != 0;

    /// <summary>Middle digits of the seed's square, mapped into [min, max); -1 for refused bounds.</summary>
    public static int RandomIntA(int seed, int max, int min)
    {
        if (max < min || max < 0 || min < 0)
        {
            return -1;
        }
        if (max == min)
        {
            // The modulo below would divide by zero.
            return min;
        }
        long s = seed;
        if (s < max)
        {
            s += max;
        }
        // log10(0) is -infinity; a zero seed has one digit.
        var digits = s <= 0 ? 1 : (int)MathF.Floor(MathF.Log10(s) + 1f);
        var half = (int)MathF.Floor(digits * 0.5f);
        // The 64-bit sum can square past 64 bits.
        var square = (double)((UInt128)(ulong)s * (ulong)s);
        // Ten-digit seeds give middle digits past 32 bits; keep them whole.
        var v = (long)Math.Floor(square / Math.Pow(10, half) % Math.Pow(10, digits));
        return (int)(min + v % ((long)max - min));
    }

    public static float RandomFloatA(int seed, float max, float min) =>
        RandomIntA(seed, (int)MathF.Floor(max * 10000f), (int)MathF.Floor(min * 10000f)) * 0.0001f;
}
