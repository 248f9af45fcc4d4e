/*
 * Checks the playback clock, the output samples, distance fading and stereo panning of
 * AudioSource. HeadlessHost comes first in each test and moves time on by frames of a given
 * length, so expected positions are plain sums of frame times. The Ramp clip gives each sample a
 * value that tells its position, which lets output be traced back to a place in the clip. Volume
 * is asked of the source itself, while the pan and the pitch in use are read from the host's
 * audio.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Samples per second: a 0.05 s frame moves playback by 400 samples at normal pitch.
    /// </summary>
    private const int Rate = 8000;

    // A mono ramp: sample i is i / frames, so every position is known.
    private static AudioClip Ramp(float seconds)
    {
        var frames = (int)(seconds * Rate);
        var clip = AudioClip.Create("ramp", frames, 1, Rate);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            // Values rise from 0 to just below 1; in a one-second ramp sample 2000 is 0.25.
            data[i] = (float)i / frames;
        }
        clip.SetData(data, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip clip)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The one-second clip lasts 20 frames of 0.05 s at pitch 1, 10 at pitch 2 and 40 at pitch 0.5.
    /// Each row checks the frame before the end as well as the end, so stopping early fails too.
    /// </summary>
    [Theory]
    [InlineData(1f, 19, 20)]
    [InlineData(2f, 9, 10)]
    [InlineData(0.5f, 39, 40)]
    public void AClipStopsPlayingOnTimeAtItsPitch(float pitch, int stillPlaying, int ended)
    {
        using var host = new HeadlessHost();
        var source = Source(Ramp(1f));
        source.Pitch = pitch;
        source.Play();

        host.RunFrames(stillPlaying, 0.05f);
        Assert.True(source.IsPlaying);
        host.RunFrames(ended - stillPlaying, 0.05f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void RealTimeNotGameTimeDrivesPlayback()
    {
        using var host = new HeadlessHost();
        var source = Source(Ramp(1f));
        // Ten frames are 0.5 s of real time but only 0.05 s of game time at this scale, so the
        // expected 0.5 shows which clock is used.
        Time.TimeScale = 0.1f;
        source.Play();
        host.RunFrames(10, 0.05f);
        Assert.Equal(0.5f, source.Time, 3);
        // TimeScale is static, so it is put back to normal speed for later code.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void LoopDelayPauseAndStopMoveTheClockAsAPlayerWould()
    {
        using var host = new HeadlessHost();
        var source = Source(Ramp(1f));
        source.Loop = true;
        source.Play();
        // 30 frames make 1.5 s, so the one-second clip wraps once and stands at 0.5.
        host.RunFrames(30, 0.05f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Pause();
        Assert.False(source.IsPlaying);
        // Time passes while paused but the position must hold, and UnPause goes on from there: 0.5
        // + 2 * 0.05 = 0.6.
        host.RunFrames(10, 0.05f);
        Assert.Equal(0.5f, source.Time, 3);
        source.UnPause();
        host.RunFrames(2, 0.05f);
        Assert.Equal(0.6f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Unlike Pause, Stop also rewinds to the beginning.
        Assert.Equal(0f, source.Time);

        // A delayed start counts as playing while it waits, and ends at delay plus length.
        source.Loop = false;
        source.PlayDelayed(0.5f);
        Assert.True(source.IsPlaying);
        host.RunFrames(10, 0.05f);
        Assert.True(source.IsPlaying);
        // The ten frames have just used up the delay, so the clip itself is still at its start.
        Assert.Equal(0f, source.Time, 4);
        // 19 more frames bring the clip to 0.95 s; the next one reaches 1 s and ends it, 30 frames
        // after PlayDelayed.
        host.RunFrames(19, 0.05f);
        Assert.True(source.IsPlaying);
        host.RunFrames(1, 0.05f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OutputDataIsTheLastSamplesSentAtTheSourceVolume()
    {
        using var host = new HeadlessHost();
        var clip = Ramp(1f);
        var source = Source(clip);
        source.Volume = 0.5f;
        var output = new float[256];

        // A source that has not started yields silence instead of failing.
        source.GetOutputData(output, 0);
        Assert.All(output, s => Assert.Equal(0f, s));

        source.Play();
        host.Step(0.25f); // 2000 frames in
        source.GetOutputData(output, 0);
        for (var i = 0; i < output.Length; i++)
        {
            // The window ends at the play position, so it holds samples 1744 to 1999. The first is
            // 1744 / 8000 * 0.5 = 0.109, the ramp value halved by the volume.
            Assert.Equal((2000 - 256 + i) / 8000f * 0.5f, output[i], 5);
        }
        // The buffer still holds the ramp from the call before, so the zeros prove that it is
        // overwritten for a missing channel.
        source.GetOutputData(output, 1); // no second channel
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void SpatialSourcesFadeWithTheListenersDistance()
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var source = Source(Ramp(1f));
        source.Transform.Position = new Vector3(0, 0, 10);
        source.MinDistance = 2f;
        // The distance is 10, yet the volume is full, because the spatial blend has not been
        // raised yet.
        Assert.Equal(1f, source.EffectiveVolume(listener), 4);
        source.SpatialBlend = 1f;
        // Fully spatial volume is MinDistance over distance: 2 / 10 = 0.2.
        Assert.Equal(0.2f, source.EffectiveVolume(listener), 4);
        source.SpatialBlend = 0.5f;
        // The blend mixes flat and spatial volume: 0.5 * 1 + 0.5 * 0.2 = 0.6.
        Assert.Equal(0.6f, source.EffectiveVolume(listener), 4);
        source.MaxDistance = 5f;
        // At distance 10 the source is now beyond MaxDistance, so its spatial part is 0 and only
        // the flat half remains.
        Assert.Equal(0.5f, source.EffectiveVolume(listener), 4);
    }

    // Listener at the origin facing +z (turned by `turn` degrees); the source at `at` with `blend`.
    [Theory]
    [InlineData(5f, 0f, 1f, 0f, 1f)]
    [InlineData(-5f, 0f, 1f, 0f, -1f)]
    [InlineData(0f, 5f, 1f, 0f, 0f)]
    [InlineData(5f, 5f, 1f, 0f, 0.7071f)]
    [InlineData(5f, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(5f, 0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 1f, 180f, -1f)]
    public void SpatialSourcesArePannedByWhereTheyAreFromTheListener(float x, float z, float blend, float turn, float pan)
    {
        using var host = new HeadlessHost();
        var ear = new GameObject("ear");
        ear.Transform.Rotation = Quaternion.Euler(0, turn, 0);
        ear.AddComponent<AudioListener>();
        var source = Source(Ramp(1f));
        source.SpatialBlend = blend;
        source.Transform.Position = new Vector3(x, 0, z);
        source.Play();

        host.Step(0.05f);

        // The pan is the sideways share of the direction to the source, times the blend: at (5, 5)
        // it is 5 / 7.071 = 0.7071. Turning the listener by 180 degrees swaps right and left, so 1
        // becomes -1.
        Assert.Equal(pan, host.Audio.PanOf(source), 3);
    }

    [Fact]
    public void ANegativePitchIsRefusedWithAWarningAndTakenAsStill()
    {
        using var host = new HeadlessHost();
        using var log = new UI.LogCapture();
        var source = Source(Ramp(1f));
        source.Pitch = -1f;
        source.Play();
        host.RunFrames(4, 0.05f);

        Assert.True(log.Has(LogType.Warning, "cannot play backwards"));
        // The refused pitch is stored as 0, so the position stands still while the source still
        // counts as playing.
        Assert.Equal(0f, source.Pitch);
        Assert.Equal(0f, source.Time, 4);
        Assert.True(source.IsPlaying);
        // The host's audio must see the corrected pitch too, not the -1 that was asked for.
        Assert.Equal(0f, host.Audio.PitchOf(source));
    }
}
