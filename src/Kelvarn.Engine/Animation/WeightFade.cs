namespace Kelvarn.Engine;

/// <summary>Advances a playing state: its time by its speed, its weight toward its fade target at a fixed rate.</summary>
internal static class WeightFade
{
    /// <summary>Moves the state on by <paramref name="dt"/>; false when it faded out and stopped.</summary>
    public static bool Advance(IFadingState state, float dt)
    {
        state.Time += dt * state.Speed;
        var target = state.FadeTarget;
        if (target < 0f)
        {
            return true;
        }

        var step = state.FadeSpeed * dt;
        var weight = state.Weight < target ? Math.Min(target, state.Weight + step) : Math.Max(target, state.Weight - step);
        state.Weight = weight;
        if (weight != target)
        {
            return true;
        }

        if (target == 0f)
        {
            state.Halt();
            return false;
        }

        state.FadeTarget = -1f;
        return true;
    }
}
