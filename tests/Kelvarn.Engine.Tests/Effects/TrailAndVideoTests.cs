/*
 * Covers the trail renderer's point history and ribbon mesh, and the video player's clock, looping
 * and texture ownership. The video tests use clips made from a name, length, size and rate rather
 * than a file, so they check timing and state and not decoded pictures. Time advances only through
 * the host's frames, and the expected values are sums of those frame lengths.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Effects;

public class TrailAndVideoTests
{
    [Fact]
    public void ATrailsRibbonHasTwoVerticesPerPointOfItsHistory()
    {
        using var host = new HeadlessHost();
        var blade = new GameObject("blade");
        var trail = blade.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.5f;

        for (var i = 0; i < 6; i++)
        {
            blade.Transform.Position = new Vector3(i, 0, 0);
            host.Step(0.1f);
        }
        Assert.Equal(5, trail.PositionCount); // the point of 0.5 s ago has gone
        blade.Transform.Position = new Vector3(5.2f, 0, 0); // too close for a point: the ribbon ends at the object
        var mesh = new Mesh();
        trail.BakeRibbon(mesh, new Vector3(3, 0, -10));
        // Five stored points plus the object's present position make six cross-sections of two
        // vertices, joined by five quads of six indices: 12 and 30.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(30, mesh.GetIndices().Length);
        // Full width at the object, nothing at the oldest point; across the trail, facing the camera.
        Assert.Equal(1f, Vector3.Distance(mesh.Vertices[10], mesh.Vertices[11]), 4);
        Assert.Equal(0f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 4);
        Assert.Equal(0f, mesh.Vertices[10].z, 4);

        trail.Emitting = false;
        // A second without emitting outlasts the 0.5 s trail time, so the stored history ages out;
        // the count still reads 1, as it does right after Clear.
        host.RunFrames(10, 0.1f);
        Assert.Equal(1, trail.PositionCount);
        trail.Emitting = true;
        host.Step(0.1f);
        trail.Clear();
        Assert.Equal(1, trail.PositionCount);
    }

    [Fact]
    public void AVideoRunsItsLengthOnTheRealClockThenLoopsOrStops()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Clip = new VideoClip("intro", 1.0, 320, 180, 25);
        // Half speed for game time; the player must ignore it, so ten frames of 0.05 s still move
        // the video 0.5 s.
        Time.TimeScale = 0.5f;

        player.Play();
        Assert.True(player.IsPrepared);
        Assert.True(player.Texture!.Width > 0);
        Assert.Equal(1.0, player.Length);
        host.RunFrames(10, 0.05f);
        Assert.Equal(0.5, player.Time, 3);
        // 0.5 s at 25 frames a second is 12.5, rounded down to frame 12.
        Assert.Equal(12, player.Frame);
        host.RunFrames(10, 0.05f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, ends);

        player.IsLooping = true;
        player.Stop();
        player.Play();
        host.RunFrames(25, 0.05f);
        Assert.True(player.IsPlaying);
        // 1.25 s of a looping 1 s clip passes the end once and stands at 0.25 s, which also brings
        // the end events from 1 to 2.
        Assert.Equal(0.25, player.Time, 3);
        Assert.Equal(2, ends);

        player.SetDirectAudioVolume(0, 0.3f);
        Assert.Equal(0.3f, player.GetDirectAudioVolume(0));
        Assert.Equal(1f, player.GetDirectAudioVolume(1));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void AVideoPlayedAgainAfterItsEndStartsOverAndAReplacedPictureIsFreed()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("intro", 0.5, 320, 180, 25);
        player.Play();
        // 0.6 s runs past the 0.5 s clip, so the next Play starts from the finished state and must
        // begin at 0, not at the end.
        host.RunFrames(12, 0.05f);
        Assert.False(player.IsPlaying);

        player.Play();
        host.RunFrames(4, 0.05f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.2, player.Time, 3);

        var first = player.Texture!;
        player.Clip = new VideoClip("outro", 1.0, 64, 64, 25);
        player.Play();
        host.Step(0.05f);
        // The new clip needs its own texture, and the player destroys the one it made before, so
        // code that kept the old reference now holds a dead object.
        Assert.NotSame(first, player.Texture);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(player.Texture));
    }
}
