/*
 * Sets up two chains that feed themselves, a scene load requested from the loaded handler and a
 * destroy requested from a destroy hook, and counts how far each gets per host.Step. A third test
 * guards the other side: a finite nested destroy must not be put off to the next frame.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.UI;

namespace Kelvarn.Engine.Tests.Core;

/// <summary>Handlers and hooks that ask for more of the same work never keep one frame from ending.</summary>
public class BoundedFrameTests
{
    [Fact]
    public void ASceneReloadedFromItsLoadedHandlerLoadsOncePerFrame()
    {
        using var host = new HeadlessHost();
        var loads = new List<int>();
        SceneLoader.Register("loop", _ => new GameObject("thing"));
        SceneLoader.SceneLoaded += (scene, _) =>
        {
            loads.Add(Time.FrameCount);
            // The request made here waits for the next frame, giving one load in each of frames 1,
            // 2 and 3.
            SceneLoader.Load("loop");
        };
        SceneLoader.Load("loop");
        host.RunFrames(3);
        Assert.Equal(new[] { 1, 2, 3 }, loads);
        Assert.Single(SceneLoader.LoadedScenes);
    }

    [Fact]
    public void DestroyHooksThatSpawnAndDestroyAreCutOffAndGoOnNextFrame()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var spawned = 0;
        void Spawn()
        {
            var probe = Probe.AddTo<Probe>(new GameObject("spawn" + spawned), new Trace(), "s");
            spawned++;
            // The hook is Spawn itself, so each destroy creates an object and requests its
            // destroy, without end.
            probe.OnDestroyingAction = Spawn;
            EngineObject.Destroy(probe.GameObject);
        }
        Spawn();
        host.Step();
        var afterFirst = spawned;
        // One spawn comes from the direct call and at least one from a hook during the Step. The
        // upper bound proves a cut-off without fixing its exact count.
        Assert.InRange(afterFirst, 2, 20);
        Assert.True(log.Has(LogType.Error, "keep requesting destroys"));
        host.Step();
        Assert.True(spawned > afterFirst);
    }

    [Fact]
    public void DestroysRequestedByDestroyHooksStillRunInTheSameStep()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var a = Probe.AddTo<Probe>(new GameObject("a"), trace, "a");
        var b = Probe.AddTo<Probe>(new GameObject("b"), trace, "b");
        // The request for b comes into being only while a is being destroyed, after the destroy
        // work of this Step has begun.
        a.OnDestroyingAction = () => EngineObject.Destroy(b.GameObject);
        EngineObject.Destroy(a.GameObject);
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }
}
