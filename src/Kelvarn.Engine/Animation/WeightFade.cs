namespace Kelvarn.Engine;

/// <summary>Moves a state's weight toward its fade target at a fixed rate.</summary>
internal static class WeightFade
{
    /// <summary>The weight after <paramref name="dt"/> seconds; <paramref name="reached"/> when it got to the target.</summary>
    public static float Step(float weight, float target, float speed, float dt, out bool reached)
    {
        var step = speed * dt;
        weight = weight < target ? Math.Min(target, weight + step) : Math.Max(target, weight - step);
        reached = weight == target;
        return weight;
    }
}
