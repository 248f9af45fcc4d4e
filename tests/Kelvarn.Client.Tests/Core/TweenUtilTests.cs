/*
 * Checks the easing curves of TweenUtil from three sides. A theory compares sampled curves with
 * their closed-form values, through both the fraction form and the elapsed-time form of EaseValue.
 * A second test fixes the results at awkward inputs, and a third ties the named functions to the
 * EaseType numbers by calling them by array index.
 */
namespace Kelvarn.Client.Tests.Core;

public class TweenUtilTests
{
    /// <summary>
    /// The exponential curves are not pinned to their ends: InExpo at 0 gives 10 / 1024 instead of
    /// 0, and OutExpo at 1 stays 10 / 1024 short of 10.
    /// </summary>
    public static TheoryData<EaseType, float, float> Samples => new()
    {
        // Closed forms of the curves at a few fractions, from 0 to 10.
        { EaseType.Linear, 0.25f, 2.5f },
        { EaseType.InQuad, 0.5f, 2.5f },
        { EaseType.OutQuad, 0.5f, 7.5f },
        { EaseType.InOutQuad, 0.25f, 1.25f },
        { EaseType.InOutQuad, 0.75f, 8.75f },
        { EaseType.InCubic, 0.5f, 1.25f },
        { EaseType.OutCubic, 0.5f, 8.75f },
        { EaseType.InOutCubic, 0.25f, 0.625f },
        { EaseType.InQuart, 0.5f, 0.625f },
        { EaseType.OutQuart, 0.5f, 9.375f },
        { EaseType.InQuint, 0.5f, 0.3125f },
        { EaseType.OutQuint, 0.5f, 9.6875f },
        { EaseType.InOutQuint, 0.75f, 9.84375f },
        { EaseType.InSine, 0.5f, 10f - 10f * 0.70710677f },
        { EaseType.OutSine, 0.5f, 7.0710678f },
        { EaseType.InOutSine, 0.5f, 5f },
        { EaseType.InExpo, 0f, 10f / 1024f },
        { EaseType.OutExpo, 1f, 10f * (1f - 1f / 1024f) },
        { EaseType.InOutExpo, 0.5f, 5f },
        { EaseType.InCirc, 0.6f, 2f },
        { EaseType.OutCirc, 0.4f, 8f },
        { EaseType.InOutCirc, 0.5f, 5f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void CurvesMatchTheirClosedForms(EaseType ease, float fraction, float expected)
    {
        Assert.Equal(expected, TweenUtil.EaseValue(ease, 0f, 10f, fraction), 4);
        // Five-argument form over a duration of 2 s gives the same.
        Assert.Equal(expected, TweenUtil.EaseValue(ease, 0f, 10f, fraction * 2f, 2f), 4);
    }

    /// <summary>
    /// The third argument is the end value, not the distance: InOutQuad from 5 to 10 at one half
    /// gives 5 + 5 * 0.5 = 7.5.
    /// </summary>
    [Fact]
    public void EdgeValues()
    {
        Assert.Equal(2.5f, TweenUtil.EaseValue(EaseType.Linear, 0, 10, 0.25f));
        Assert.Equal(2.5f, TweenUtil.EaseValue(EaseType.InQuad, 0, 10, 0.5f));
        Assert.Equal(0.7071f, TweenUtil.EaseValue(EaseType.OutSine, 0, 1, 0.5f), 4);
        // The curves are numbered 0 to 21, so 22 and -1 lie just outside; both must return the
        // start value 3.
        Assert.Equal(3f, TweenUtil.EaseValue((EaseType)22, 3f, 10f, 0.5f));
        Assert.Equal(3f, TweenUtil.EaseValue((EaseType)(-1), 3f, 10f, 0.5f));
        // h == 1 takes the second branch: both branches meet at the middle, so check a non-zero start.
        Assert.Equal(7.5f, TweenUtil.EaseValue(EaseType.InOutQuad, 5f, 10f, 0.5f));
    }

    [Fact]
    public void NamedFunctionsMatchEaseValue()
    {
        // The order must follow the EaseType numbers, because the loop below casts its index to
        // EaseType.
        var functions = new Func<float, float, float, float, float>[]
        {
            TweenUtil.EaseLinear, TweenUtil.EaseInQuad, TweenUtil.EaseOutQuad, TweenUtil.EaseInOutQuad,
            TweenUtil.EaseInCubic, TweenUtil.EaseOutCubic, TweenUtil.EaseInOutCubic, TweenUtil.EaseInQuart,
            TweenUtil.EaseOutQuart, TweenUtil.EaseInOutQuart, TweenUtil.EaseInQuint, TweenUtil.EaseOutQuint,
            TweenUtil.EaseInOutQuint, TweenUtil.EaseInSine, TweenUtil.EaseOutSine, TweenUtil.EaseInOutSine,
            TweenUtil.EaseInExpo, TweenUtil.EaseOutExpo, TweenUtil.EaseInOutExpo, TweenUtil.EaseInCirc,
            TweenUtil.EaseOutCirc, TweenUtil.EaseInOutCirc,
        };
        for (var i = 0; i < functions.Length; i++)
        {
            // With a duration of 2 these times cover the start, both halves, the exact middle and
            // the end.
            foreach (var t in new[] { 0f, 0.3f, 1f, 1.7f, 2f })
            {
                Assert.Equal(functions[i](-1f, 4f, t, 2f), TweenUtil.EaseValue((EaseType)i, -1f, 4f, t, 2f));
            }
        }
    }
}
