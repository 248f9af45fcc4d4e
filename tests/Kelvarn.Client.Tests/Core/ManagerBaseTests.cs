/*
 * Tests the base classes for managers and frame-driven behaviours through probe components that
 * count their hooks. Tests advance the engine explicitly with Step or RunFrames, so the counts can
 * be tied to exact frame numbers. ProbeManager is initialised inside Instance, whereas
 * ProbeFrameManager waits until it is first enabled, so its tests need a frame before InitCount
 * changes. The EngineProbe serves as a reference for fixed steps and lets a test run code in a
 * chosen phase of a frame.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public class ManagerBaseTests
{
    /// <summary>
    /// Loading takes effect in the next step, so this uses up a frame. That is why the tests
    /// compute frame numbers from Time.FrameCount and do not count from zero.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        SceneLoader.Register("first", _ => new GameObject("first-root"));
        SceneLoader.Register("second", _ => new GameObject("second-root"));
        SceneLoader.Load("first");
        host.Step();
        return host;
    }

    private static EngineProbe NewEngineProbe() => new GameObject("probe").AddComponent<EngineProbe>();

    [Fact]
    public void KvSingletonIsCreatedOnceUnderAPersistentManagersRootAndInitialisedInsideInstance()
    {
        using var host = NewHost();
        ProbeManager manager = ProbeManager.Instance;
        Assert.Equal(1, manager.InitCount);
        Assert.Equal("Kelvarn.Client.Tests.Core.ProbeManager", manager.GameObject.Name);
        Transform? parent = manager.Transform.Parent;
        Assert.NotNull(parent);
        Assert.Equal("Managers", parent!.GameObject.Name);
        Assert.Null(parent.Parent);
        // Membership in the persistent set is what lets the managers outlive the scene change
        // below.
        Assert.Contains(parent.GameObject, SceneLoader.PersistentSet.GetRootObjects());
        Assert.Same(manager, ProbeManager.Instance);
        Assert.Equal(1, GameObject.Find("Managers")!.Transform.ChildCount);

        host.RunFrames(3);
        Assert.Equal(3, manager.LoopCount);

        SceneLoader.Load("second");
        host.Step();
        Assert.Null(GameObject.Find("first-root"));
        Assert.NotNull(GameObject.Find("second-root"));
        Assert.True(EngineObject.IsAlive(manager));
        Assert.Same(manager, ProbeManager.Instance);
        Assert.Equal(1, manager.InitCount);
        // Three frames before the change of scene and the one that performed it.
        Assert.Equal(4, manager.LoopCount);
    }

    /// <summary>The instance static is shared by the process; each host must still get its own managers.</summary>
    [Fact]
    public void TwoHostsSideBySideEachGetTheirOwnManagers()
    {
        using var bothAsked = new Barrier(2);
        var kept = new ProbeManager[2];
        var frames = new ProbeFrameManager[2];
        var again = new bool[2];
        void Run(int n)
        {
            using var host = new HeadlessHost();
            kept[n] = ProbeManager.Instance;
            frames[n] = ProbeFrameManager.Instance;
            // Both have asked before either asks again, so a shared static would hand out the other's.
            bothAsked.SignalAndWait();
            again[n] = ReferenceEquals(kept[n], ProbeManager.Instance) && ReferenceEquals(frames[n], ProbeFrameManager.Instance);
            // Keeps both hosts alive until both threads have compared, so that neither is disposed
            // while the other is still asking for its instances.
            bothAsked.SignalAndWait();
        }

        Thread[] threads;
        // The threads must not inherit the ambient context of the test, or a host already current
        // there could be seen by both. The block ends before the joins, on the thread that opened
        // it.
        using (ExecutionContext.SuppressFlow())
        {
            threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
            foreach (var thread in threads)
            {
                thread.Start();
            }
        }
        foreach (var thread in threads)
        {
            // The time limit turns a thread stuck at the barrier into a failed test instead of an
            // endless wait.
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        }

        Assert.NotSame(kept[0], kept[1]);
        Assert.NotSame(frames[0], frames[1]);
        Assert.Equal(new[] { true, true }, again);
        Assert.Equal(new[] { 1, 1 }, kept.Select(m => m.InitCount).ToArray());
    }

    [Fact]
    public void AComponentAlreadyInTheSceneIsReturnedWithoutCreatingAnything()
    {
        using var host = NewHost();
        var placed = new GameObject("placed").AddComponent<ProbeManager>();
        Assert.Same(placed, ProbeManager.Instance);
        // The missing root shows that Instance found the placed component and built nothing of its
        // own.
        Assert.Null(GameObject.Find("Managers"));
        Assert.Equal(1, placed.InitCount);
    }

    [Fact]
    public void ADestroyedManagerIsUninitialisedAndRecreatedOnNextUse()
    {
        using var host = NewHost();
        ProbeManager first = ProbeManager.Instance;
        EngineObject.Destroy(first.GameObject);
        Assert.Same(first, ProbeManager.Instance); // destruction waits for the end of the frame
        host.Step();
        Assert.Equal(1, first.UninitCount);

        ProbeManager second = ProbeManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.InitCount);

        // Destroying the component alone takes its object with it.
        EngineObject.Destroy(second);
        host.Step();
        Assert.Equal(1, second.UninitCount);
        Assert.False(EngineObject.IsAlive(second.GameObject));

        // A lost "Managers" root is made again, persistent.
        EngineObject.DestroyImmediate(GameObject.Find("Managers"));
        ProbeManager third = ProbeManager.Instance;
        Assert.Equal("Managers", third.Transform.Parent!.GameObject.Name);
        Assert.Contains(third.Transform.Parent.GameObject, SceneLoader.PersistentSet.GetRootObjects());
    }

    [Fact]
    public void FrameSingletonWithPeriodThreeLoopsOnEveryThirdFrameAndBreathesOnEveryFixedStep()
    {
        using var host = NewHost();
        EngineProbe probe = NewEngineProbe();
        // The number of the next frame, which is the first one the manager will see.
        int firstFrame = Time.FrameCount + 1;
        ProbeFrameManager manager = ProbeFrameManager.Instance;
        Assert.Equal(0, manager.InitCount); // runs when first enabled
        Assert.Equal(1, manager.Period);
        Assert.Equal("Managers", manager.Transform.Parent!.GameObject.Name);
        manager.ChangeFramePeriod(3);

        host.RunFrames(9);
        // With period 3 the loop runs on the third, sixth and ninth frame. If the first frame is
        // number 2, these are 4, 7 and 10.
        int[] expected = [firstFrame + 2, firstFrame + 5, firstFrame + 8];
        Assert.Equal(1, manager.InitCount);
        Assert.Equal(expected, manager.Loops);
        Assert.Equal(expected, manager.LateLoops);
        // There must be more fixed steps than frames, otherwise equal counts could not show that
        // breathing follows the fixed step and not the frame.
        Assert.True(probe.FixedSteps > 9);
        Assert.Equal(probe.FixedSteps, manager.Breaths);
    }

    [Fact]
    public void PauseHoldsTheCounterAndEveryHook()
    {
        using var host = NewHost();
        EngineProbe probe = NewEngineProbe();
        ProbeFrameManager manager = ProbeFrameManager.Instance;
        manager.ChangeFramePeriod(3);
        // Two frames bring the counter to 2 of 3, one short of a loop.
        host.RunFrames(2);
        Assert.Empty(manager.Loops);

        manager.DoPauseLoop(true);
        int breathsBefore = manager.Breaths;
        int fixedBefore = probe.FixedSteps;
        host.RunFrames(10);
        Assert.Empty(manager.Loops);
        Assert.Empty(manager.LateLoops);
        Assert.Equal(breathsBefore, manager.Breaths);
        Assert.True(probe.FixedSteps > fixedBefore);

        manager.DoPauseLoop(false);
        host.Step();
        // The counter was held at 2 during the pause, so the first frame after it completes the
        // period. A counter reset by the pause would need three frames.
        Assert.Equal(new[] { Time.FrameCount }, manager.Loops);
        Assert.Equal(new[] { Time.FrameCount }, manager.LateLoops);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void ChangeFramePeriodIgnoresValuesBelowOne(int period)
    {
        using var host = NewHost();
        ProbeFrameManager manager = ProbeFrameManager.Instance;
        manager.ChangeFramePeriod(4);
        manager.ChangeFramePeriod(period);
        // A bad value leaves the earlier period of 4 in place; it is not raised to 1.
        Assert.Equal(4, manager.Period);
    }

    [Fact]
    public void LoweringThePeriodBelowTheCountTakesEffectOnTheNextFrame()
    {
        using var host = NewHost();
        ProbeFrameManager manager = ProbeFrameManager.Instance;
        manager.ChangeFramePeriod(5);
        host.RunFrames(3);
        manager.ChangeFramePeriod(2);
        // The counter stands at 3 and moves to 4, already past the new period of 2. Reaching the
        // period therefore has to mean at least that count, since a test for equality would miss
        // it.
        host.Step();
        Assert.Equal(new[] { Time.FrameCount }, manager.Loops);
    }

    [Fact]
    public void DeltaTimeIsMeasuredAfterEachLoop()
    {
        using var host = NewHost();
        ProbeFrameManager manager = ProbeFrameManager.Instance;
        manager.ChangeFramePeriod(3);
        host.RunFrames(9, 0.1f);
        Assert.Equal(3, manager.DeltasSeenInLoop.Count);
        // The loop reads the value measured after the previous loop, and before the first one
        // there is none.
        Assert.Equal(0f, manager.DeltasSeenInLoop[0]);
        Assert.Equal(0.2f, manager.DeltasSeenInLoop[1], 4); // Init (frame 1) to the first loop (frame 3)
        // Measured after the loop on frame 6, three frames of 0.1 after the one on frame 3.
        Assert.Equal(0.3f, manager.DeltasSeenInLoop[2], 4);
        Assert.Equal(0.3f, manager.GetDeltaTime(), 4);
    }

    [Fact]
    public void AfterDeleteTheSameFrameStillSeesTheOldInstanceAndTheNextFrameANewOne()
    {
        using var host = NewHost();
        ProbeFrameManager old = ProbeFrameManager.Instance;
        host.Step();
        EngineProbe probe = NewEngineProbe();
        ProbeFrameManager? seenLate = null;
        probe.FrameAction = () =>
        {
            // Both actions clear themselves after running, so they do not fire again in the later
            // step.
            old.Delete();
            probe.FrameAction = null;
        };
        probe.LateAction = () =>
        {
            seenLate = ProbeFrameManager.Instance;
            probe.LateAction = null;
        };
        host.Step(); // Delete in the frame phase, Instance in the late phase of the same frame
        // Deletion is carried out at the end of the frame, so Instance still returns the old
        // manager in the late phase and does not create a second one beside it.
        Assert.Same(old, seenLate);
        Assert.Equal(1, old.UninitCount);
        Assert.False(EngineObject.IsAlive(old.GameObject));

        ProbeFrameManager fresh = ProbeFrameManager.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.InitCount);
        host.Step();
        Assert.Equal(1, fresh.InitCount);
        // A new singleton starts with period 1, so its first frame already brings a loop.
        Assert.Single(fresh.Loops);
    }

    [Fact]
    public void APlainFrameBehaviourTakesTheGlobalPeriod()
    {
        using var host = NewHost();
        int saved = GlobalConstant.FRAME_PERIOD;
        GlobalConstant.FRAME_PERIOD = 2;
        try
        {
            var plain = new GameObject("plain").AddComponent<PlainFrameBehaviour>();
            // The global value is taken over when the component is created, so it has to be set
            // before AddComponent.
            Assert.Equal(2, plain.Period);
            int start = Time.FrameCount;
            host.RunFrames(4);
            // The behaviour counts from its first frame, start + 1, so period 2 is complete on
            // start + 2 and again on start + 4.
            Assert.Equal(new[] { start + 2, start + 4 }, plain.Loops);
        }
        finally
        {
            GlobalConstant.FRAME_PERIOD = saved;
        }

        Assert.Equal(1, ProbeFrameManager.Instance.Period); // singletons do not read it
    }

    [Fact]
    public void ScriptBehaviourLoopsEveryFrameAndBreathesEveryFixedStep()
    {
        using var host = NewHost();
        EngineProbe probe = NewEngineProbe();
        var script = new GameObject("script").AddComponent<ProbeScript>();
        host.RunFrames(5);
        Assert.Equal(5, script.Loops);
        // Breaths are compared with the probe because the number of fixed steps need not match the
        // five frames.
        Assert.Equal(probe.FixedSteps, script.Breaths);
    }

    [Fact]
    public void DataBehaviourCarriesAnEntityId()
    {
        using var host = NewHost();
        var model = new GameObject("model");
        model.AddComponent<DataBehaviour>().id = 42;
        Assert.Equal(42, model.GetComponent<DataBehaviour>()!.id);
    }
}
