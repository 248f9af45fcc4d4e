namespace Kelvarn.Engine;

/// <summary>
/// The step both animation players share: playing states move on by time and fade, the seen ones pose their
/// bones (one full-weight state directly, several through a blend), and clips that play once stop at their end
/// after their last pose.
/// </summary>
internal static class StateLoop
{
    /// <summary>Moves every playing state on by <paramref name="dt"/>; false when none plays.</summary>
    public static bool Advance<T>(List<T> states, float dt) where T : class, IFadingState
    {
        var any = false;
        foreach (var state in states)
        {
            if (state.Playing)
            {
                any = true;
                WeightFade.Advance(state, dt);
            }
        }
        return any;
    }

    /// <summary>Writes the weighted pose of the playing states onto the bones under <paramref name="root"/>.</summary>
    public static void Pose<T>(List<T> states, Transform root, PoseBlend blend) where T : class, IFadingState
    {
        T? single = null;
        var count = 0;
        foreach (var state in states)
        {
            if (state.Playing && state.Weight > 0f)
            {
                single = state;
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        if (count == 1 && single!.Weight >= 1f)
        {
            ClipSampler.Apply(single.Clip, Bind(single, root), SampleTime(single));
            return;
        }
        foreach (var state in states)
        {
            if (state.Playing && state.Weight > 0f)
            {
                ClipSampler.Accumulate(state.Clip, Bind(state, root), SampleTime(state), state.Weight, blend);
            }
        }
        blend.Write();
    }

    /// <summary>Once-clips stop at their end with their time back at 0, after their last pose was written.</summary>
    public static void HaltFinished<T>(List<T> states) where T : class, IFadingState
    {
        foreach (var state in states)
        {
            if (state.Playing && state.EffectiveWrap == ClipWrapMode.Once && state.Time >= state.Length)
            {
                state.Halt();
            }
        }
    }

    private static float SampleTime(IFadingState state) => ClipSampler.WrapTime(state.Time, state.Length, state.EffectiveWrap);

    /// <summary>The state's bones under <paramref name="root"/>, found on first use.</summary>
    public static Transform?[] Bind(IFadingState state, Transform root) => state.Bones ??= ClipSampler.Bind(state.Clip, root);
}
