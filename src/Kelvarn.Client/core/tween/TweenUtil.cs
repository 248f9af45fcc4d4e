/*
 * Computes eased values without keeping any state: the EaseValue overloads pick a curve by
 * EaseType, and each curve can also be called directly. The overload taking a fraction passes it
 * on as the time with a duration of 1. Curves work on time / duration, or on twice that for the
 * InOut kinds, whose two halves meet at the midpoint. Time is not clamped, so callers keep it
 * within 0..duration, and duration must not be zero, as float division then yields infinity or NaN
 * instead of throwing.
 */
namespace Kelvarn;

/// <summary>Easing equations, all in single precision: b = from, c = to - from, d = duration.</summary>
public static partial class TweenUtil
{
    private const float PI = 3.1415927f;
    private const float HALF_PI = 1.5707964f;

    /// <summary>The value of the curve at <paramref name="time"/> of <paramref name="duration"/>; <paramref name="from"/> for an unknown curve.</summary>
    public static float EaseValue(EaseType easeType, float from, float to, float time, float duration)
    {
        switch (easeType)
        {
            case EaseType.Linear: return EaseLinear(from, to, time, duration);
            case EaseType.InQuad: return EaseInQuad(from, to, time, duration);
            case EaseType.OutQuad: return EaseOutQuad(from, to, time, duration);
            case EaseType.InOutQuad: return EaseInOutQuad(from, to, time, duration);
            case EaseType.InCubic: return EaseInCubic(from, to, time, duration);
            case EaseType.OutCubic: return EaseOutCubic(from, to, time, duration);
            case EaseType.InOutCubic: return EaseInOutCubic(from, to, time, duration);
            case EaseType.InQuart: return EaseInQuart(from, to, time, duration);
            case EaseType.OutQuart: return EaseOutQuart(from, to, time, duration);
            case EaseType.InOutQuart: return EaseInOutQuart(from, to, time, duration);
            case EaseType.InQuint: return EaseInQuint(from, to, time, duration);
            case EaseType.OutQuint: return EaseOutQuint(from, to, time, duration);
            case EaseType.InOutQuint: return EaseInOutQuint(from, to, time, duration);
            case EaseType.InSine: return EaseInSine(from, to, time, duration);
            case EaseType.OutSine: return EaseOutSine(from, to, time, duration);
            case EaseType.InOutSine: return EaseInOutSine(from, to, time, duration);
            case EaseType.InExpo: return EaseInExpo(from, to, time, duration);
            case EaseType.OutExpo: return EaseOutExpo(from, to, time, duration);
            case EaseType.InOutExpo: return EaseInOutExpo(from, to, time, duration);
            case EaseType.InCirc: return EaseInCirc(from, to, time, duration);
            case EaseType.OutCirc: return EaseOutCirc(from, to, time, duration);
            case EaseType.InOutCirc: return EaseInOutCirc(from, to, time, duration);
            default: return from;
        }
    }

    /// <summary>The value of the curve at the fraction <paramref name="timeFactor"/> (0..1).</summary>
    public static float EaseValue(EaseType easeType, float from, float to, float timeFactor) =>
        EaseValue(easeType, from, to, timeFactor, 1f);

    public static float EaseLinear(float from, float to, float time, float duration)
    {
        var c = to - from;
        // Time 2 of duration 1 gives from + 2c, beyond the target.
        return c * time / duration + from;
    }

    public static float EaseInQuad(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        return c * x * x + from;
    }

    public static float EaseOutQuad(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // The parabola peaks at x = 1, where it reaches to. Halfway from 0 to 10 it gives -10 *
        // 0.5 * -1.5 = 7.5.
        return -c * x * (x - 2f) + from;
    }

    public static float EaseInOutQuad(float from, float to, float time, float duration)
    {
        var c = to - from;
        // h runs over 0..2, with 1 as the midpoint.
        var h = time / (duration / 2f);
        if (h < 1f)
        {
            return c / 2f * h * h + from;
        }
        var g = h - 1f;
        // At h = 1, g is 0 and the result is from + c/2, where the first half ends; at h = 2, g is
        // 1 and the bracket is -2, which gives to.
        return -c / 2f * (g * (g - 2f) - 1f) + from;
    }

    public static float EaseInCubic(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        return c * x * x * x + from;
    }

    public static float EaseOutCubic(float from, float to, float time, float duration)
    {
        var c = to - from;
        // y runs from -1 to 0, so the odd power plus 1 climbs from 0 to 1; halfway it is -0.125 +
        // 1 = 0.875 of the change.
        var y = time / duration - 1f;
        return c * (y * y * y + 1f) + from;
    }

    public static float EaseInOutCubic(float from, float to, float time, float duration)
    {
        var c = to - from;
        var h = time / (duration / 2f);
        if (h < 1f)
        {
            return c / 2f * h * h * h + from;
        }
        // Shifts the second half to -1..0: the bracket goes from 1 to 2, so the value goes from
        // the midpoint to the target.
        var y = h - 2f;
        return c / 2f * (y * y * y + 2f) + from;
    }

    public static float EaseInQuart(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        return c * x * x * x * x + from;
    }

    public static float EaseOutQuart(float from, float to, float time, float duration)
    {
        var c = to - from;
        var y = time / duration - 1f;
        // An even power of y is positive, hence the minus signs here, unlike in the cubic:
        // halfway, -(0.0625 - 1) = 0.9375 of the change.
        return -c * (y * y * y * y - 1f) + from;
    }

    public static float EaseInOutQuart(float from, float to, float time, float duration)
    {
        var c = to - from;
        var h = time / (duration / 2f);
        if (h < 1f)
        {
            return c / 2f * h * h * h * h + from;
        }
        var y = h - 2f;
        // The bracket goes from -1 at the midpoint to -2 at the end, and the negated c / 2 turns
        // that into c/2 and c.
        return -c / 2f * (y * y * y * y - 2f) + from;
    }

    public static float EaseInQuint(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        return c * x * x * x * x * x + from;
    }

    public static float EaseOutQuint(float from, float to, float time, float duration)
    {
        var c = to - from;
        var y = time / duration - 1f;
        // The odd power keeps the sign of y, so 1 is added as in the cubic; halfway this gives
        // 0.96875 of the change.
        return c * (y * y * y * y * y + 1f) + from;
    }

    public static float EaseInOutQuint(float from, float to, float time, float duration)
    {
        var c = to - from;
        var h = time / (duration / 2f);
        if (h < 1f)
        {
            return c / 2f * h * h * h * h * h + from;
        }
        var y = h - 2f;
        // At three quarters of the time h is 1.5 and y is -0.5, so the value is 1.96875 / 2, about
        // 0.984 of the change.
        return c / 2f * (y * y * y * y * y + 2f) + from;
    }

    public static float EaseInSine(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // A quarter turn of the cosine falls from 1 to 0, so the part subtracted from c shrinks
        // until the full change remains.
        return c - c * MathF.Cos(x * HALF_PI) + from;
    }

    public static float EaseOutSine(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // Halfway the sine of 45 degrees gives about 0.707 of the change.
        return c * MathF.Sin(x * HALF_PI) + from;
    }

    public static float EaseInOutSine(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // Half a turn takes the cosine from 1 to -1, so the bracket goes from 0 to -2 and the
        // result from 0 to c.
        return -c / 2f * (MathF.Cos(PI * x) - 1f) + from;
    }

    public static float EaseInExpo(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // At x = 0 the power is 2^-10, so the curve begins c/1024 away from from; at x = 1 it is 1
        // and the value is to.
        return c * MathF.Pow(2f, 10f * (x - 1f)) + from;
    }

    public static float EaseOutExpo(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // The mirror case: it begins exactly at from and at x = 1 is still c/1024 short of to. A
        // tween that needs the exact end has to write it itself.
        return c * (1f - MathF.Pow(2f, -10f * x)) + from;
    }

    public static float EaseInOutExpo(float from, float to, float time, float duration)
    {
        var c = to - from;
        var h = time / (duration / 2f);
        if (h < 1f)
        {
            // Both halves give c/2 at h = 1, where the power is 1; at either end the curve is
            // c/2048 off its bound.
            return c / 2f * MathF.Pow(2f, 10f * (h - 1f)) + from;
        }
        return c / 2f * (2f - MathF.Pow(2f, -10f * (h - 1f))) + from;
    }

    public static float EaseInCirc(float from, float to, float time, float duration)
    {
        var c = to - from;
        var x = time / duration;
        // x beyond 1 makes the root's argument negative and the result NaN. At x = 0.6 the root is
        // 0.8, which gives 0.2 of the change.
        return -c * (MathF.Sqrt(1f - x * x) - 1f) + from;
    }

    public static float EaseOutCirc(float from, float to, float time, float duration)
    {
        var c = to - from;
        var y = time / duration - 1f;
        // y runs from -1 to 0 along a quarter circle: at 0.4 of the time y is -0.6, which gives
        // 0.8 of the change.
        return c * MathF.Sqrt(1f - y * y) + from;
    }

    public static float EaseInOutCirc(float from, float to, float time, float duration)
    {
        var c = to - from;
        var h = time / (duration / 2f);
        if (h < 1f)
        {
            return -c / 2f * (MathF.Sqrt(1f - h * h) - 1f) + from;
        }
        var y = h - 2f;
        // Mirrors the first half about the midpoint: h = 0.6 gives 0.1 of the change there, and h
        // = 1.4 gives (0.8 + 1) / 2 = 0.9 here.
        return c / 2f * (MathF.Sqrt(1f - y * y) + 1f) + from;
    }
}
