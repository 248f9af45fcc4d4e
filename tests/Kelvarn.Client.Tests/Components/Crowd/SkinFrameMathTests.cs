/*
 * Checks how a crowd object's clock becomes a frame index. The tests set clips and clocks directly
 * on a SkinObject and read the playing frame and the cross-fade frame back, so no engine host is
 * needed.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components.Crowd;

public sealed class SkinFrameMathTests
{
    private static GPUSkinningClip Clip(GPUSkinningWrapMode wrap, float length, int frames) =>
        new() { name = "c", length = length, wrapMode = wrap, frameCount = frames };

    /// <summary>
    /// In the loop rows 1.05 s wraps to 0.05 s, and 0.05 * 30 = 1.5 is cut down to frame 1. In the
    /// once rows a 1 s clip ends at 1 * 30 - 1 = 29 and stays there, even at 7 s.
    /// </summary>
    [Theory]
    [InlineData(GPUSkinningWrapMode.Loop, 1f, 30, 0f, 0)]
    [InlineData(GPUSkinningWrapMode.Loop, 1f, 30, 1.05f, 1)]
    [InlineData(GPUSkinningWrapMode.Loop, 2f, 60, 0.5f, 15)]
    [InlineData(GPUSkinningWrapMode.Once, 1f, 30, 0.5f, 15)]
    [InlineData(GPUSkinningWrapMode.Once, 1f, 30, 1f, 29)]
    [InlineData(GPUSkinningWrapMode.Once, 1f, 30, 7f, 29)]
    // The last frame comes from the length at 30 per second, whatever the clip's own frame count.
    [InlineData(GPUSkinningWrapMode.Once, 1f, 20, 1f, 29)]
    // No length: the loop formula divides by zero, and the last frame of a once clip is -1.
    [InlineData(GPUSkinningWrapMode.Loop, 0f, 30, 0.1f, int.MinValue)]
    [InlineData(GPUSkinningWrapMode.Once, 0f, 30, 0f, -1)]
    [InlineData(GPUSkinningWrapMode.Once, float.PositiveInfinity, 30, float.PositiveInfinity, int.MaxValue)]
    public void The_frame_comes_from_the_clock(GPUSkinningWrapMode wrap, float length, int frames, float time, int expected)
    {
        var obj = new SkinObject { playingClip = Clip(wrap, length, frames), time = time };
        Assert.Equal(expected, obj.GetFrameIndex());
    }

    [Fact]
    public void Without_a_clip_both_frames_are_zero()
    {
        var obj = new SkinObject { time = 3f, lastPlayedTime = 3f };
        Assert.Equal(0, obj.GetFrameIndex());
        Assert.Equal(0, obj.GetCrossFadeFrameIndex());
    }

    /// <summary>
    /// The playing clip is a 4 s loop whose clock stands at 0, so reading it by mistake would give
    /// frame 0, which no row expects.
    /// </summary>
    [Theory]
    [InlineData(GPUSkinningWrapMode.Loop, 1.05f, 1)]
    [InlineData(GPUSkinningWrapMode.Once, 0.5f, 15)]
    [InlineData(GPUSkinningWrapMode.Once, 1.5f, 29)]
    public void The_cross_fade_frame_runs_on_the_last_clip_and_its_clock(GPUSkinningWrapMode wrap, float lastTime, int expected)
    {
        var obj = new SkinObject { playingClip = Clip(GPUSkinningWrapMode.Loop, 4f, 10), lastPlayedClip = Clip(wrap, 1f, 30), lastPlayedTime = lastTime };
        Assert.Equal(expected, obj.GetCrossFadeFrameIndex());
    }
}
