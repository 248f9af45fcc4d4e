/*
 * Pins the order of engine callbacks within a frame and during activation changes. Probes write
 * "frame:name:phase" lines to a Trace, and tests either compare whole lists or check the relative
 * position of two lines. Hooks such as OnFrameAction change objects from inside a running phase,
 * to show what takes effect at once and what waits. The last tests use chosen frame lengths so
 * that the number of fixed steps can be worked out by hand.
 */
using System.Collections;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void PhasesSnapshotTheirListAtTheStart()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var a = Probe.AddTo<Probe>(new GameObject("a"), trace, "a");
        var b = Probe.AddTo<Probe>(new GameObject("b"), trace, "b");
        var d = Probe.AddTo<Probe>(new GameObject("d"), trace, "d");
        var e = Probe.AddTo<Probe>(new GameObject("e"), trace, "e");
        Probe? added = null;
        // Probe a was created first, so its hook runs before b, d and e have had their turn and
        // can still affect them.
        a.OnFrameAction = () =>
        {
            // Without this guard the second Step would add another c and repeat the destroys.
            if (Time.FrameCount != 1)
            {
                return;
            }
            added = Probe.AddTo<Probe>(a.GameObject, trace, "c");
            b.Enabled = false;
            EngineObject.DestroyImmediate(d.GameObject);
            EngineObject.Destroy(e.GameObject);
        };
        host.Step();
        host.Step();

        // Added during the per-frame phase: created at once, started and looped from the next frame.
        Assert.Contains("1:c:created", trace.Lines);
        Assert.DoesNotContain("1:c:frame", trace.Lines);
        Assert.DoesNotContain("1:c:late", trace.Lines);
        Assert.True(trace.IndexOf("2:c:started") < trace.IndexOf("2:c:frame"));
        // Disabled or destroyed at once before its turn: skipped; a deferred destroy still gets the frame's calls.
        Assert.DoesNotContain("1:b:frame", trace.Lines);
        Assert.DoesNotContain("1:d:frame", trace.Lines);
        Assert.Contains("1:e:frame", trace.Lines);
        Assert.Contains("1:e:late", trace.Lines);
        // Start and fixed phases come before the per-frame phase, so b has those lines from before
        // it was disabled and nothing after.
        Assert.Equal(new[] { "1:b:started", "1:b:fixed", "1:b:disabled" }, trace.Lines.Where(l => l.StartsWith("1:b:", StringComparison.Ordinal)));
        Assert.Equal(new[] { "1:d:started", "1:d:fixed", "1:d:disabled", "1:d:destroying" }, trace.Lines.Where(l => l.StartsWith("1:d:", StringComparison.Ordinal)));
        Assert.DoesNotContain("2:b:frame", trace.Lines);
        Assert.NotNull(added);
    }

    [Fact]
    public void StepsRunInTheContractOrder()
    {
        // A frame of 0.02 equals the default fixed delta, so frame 2 holds exactly one fixed line.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.02f });
        var trace = new Trace();
        var p = Probe.AddTo<Probe>(new GameObject("p"), trace, "p");
        var doomed = Probe.AddTo<Probe>(new GameObject("x"), trace, "x");
        IEnumerator Routine()
        {
            // The routine starts in frame 1 and gives up that frame, so it resumes in frame 2,
            // where the order is measured.
            yield return null;
            trace.Add("r", "resumed");
            yield return WaitEndOfFrame.Instance;
            trace.Add("r", "end-of-frame");
        }
        p.OnFrameAction = () =>
        {
            if (Time.FrameCount == 1)
            {
                p.StartRoutine(Routine());
            }
            if (Time.FrameCount == 2)
            {
                // A delay of zero does not mean an inline call: the action runs later in the same
                // frame, after the per-frame hooks and before routines resume.
                p.Schedule(() => trace.Add("s", "timed"), 0f);
                MainThread.Post(() => trace.Add("m", "posted"));
                EngineObject.Destroy(doomed.GameObject);
            }
        };
        host.RunFrames(2);
        // Lines of the doomed object are left out because its own phases would mix with p's. Its
        // place in the order is checked separately below.
        var frame2 = trace.Lines.Where(l => l.StartsWith("2:", StringComparison.Ordinal) && !l.Contains(":x:", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "2:p:fixed", "2:p:frame", "2:s:timed", "2:r:resumed", "2:m:posted", "2:p:late", "2:r:end-of-frame" }, frame2);
        Assert.True(trace.IndexOf("2:r:end-of-frame") < trace.IndexOf("2:x:destroying"));
        Assert.True(trace.IndexOf("2:x:late") < trace.IndexOf("2:x:destroying"));
        Assert.Equal(2, host.Recorder.FramesRendered);
        // Two frames were rendered but one set of calls is expected, so Calls covers a single
        // frame while FramesRendered adds up.
        Assert.Equal(new[] { "BeginFrame", "Render", "EndFrame" }, host.Recorder.Calls);
    }

    [Fact]
    public void CreationWaitsForActivationAndEnableHooksFollowTheHierarchy()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var pp = Probe.AddTo<Probe>(parent, trace, "pp");
        var cp = Probe.AddTo<Probe>(child, trace, "cp");
        // Adding a component to an inactive object runs no hook, and neither does the Step that
        // follows.
        Assert.Empty(trace.Lines);
        host.Step();
        Assert.Empty(trace.Lines);

        parent.SetActive(true);
        // The missed creation is made up inside SetActive, parent first, with created directly
        // followed by enabled for each component.
        Assert.Equal(new[] { "1:pp:created", "1:pp:enabled", "1:cp:created", "1:cp:enabled" }, trace.Lines);
        trace.Lines.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "1:pp:disabled", "1:cp:disabled" }, trace.Lines);
        trace.Lines.Clear();
        // Switching off a child that is already inactive through its parent runs no hook, and it
        // keeps the child out when the parent returns.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "1:pp:enabled" }, trace.Lines);
        trace.Lines.Clear();
        // The component is disabled before its object comes back, so activating the object runs no
        // enable hook. That happens only once Enabled is set again.
        cp.Enabled = false;
        child.SetActive(true);
        Assert.Empty(trace.Lines);
        cp.Enabled = true;
        Assert.Equal(new[] { "1:cp:enabled" }, trace.Lines);
        Assert.True(pp.IsActiveAndEnabled);
    }

    [Fact]
    public void ActivationWalksNestedChildrenInOrderAsTheyStoodWhenReached()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        GameObject Node(string name, GameObject? parent)
        {
            var go = new GameObject(name);
            if (parent != null)
            {
                go.Transform.SetParent(parent.Transform);
            }
            Probe.AddTo<Probe>(go, trace, name);
            return go;
        }
        var p = Node("p", null);
        var a = Node("a", p);
        var a1 = Node("a1", a);
        var a2 = Node("a2", a);
        Node("a2x", a2);
        var b = Node("b", p);
        Node("b1", b);
        host.Step();
        trace.Lines.Clear();

        p.SetActive(false);
        // The walk is depth first: each object comes before its children, and a's whole subtree is
        // finished before b.
        Assert.Equal(new[] { "1:p:disabled", "1:a:disabled", "1:a1:disabled", "1:a2:disabled", "1:a2x:disabled", "1:b:disabled", "1:b1:disabled" }, trace.Lines);
        trace.Lines.Clear();
        // Each child is walked where it stands when its parent is reached.
        a1.Transform.SetParent(b.Transform);
        b.Transform.SetSiblingIndex(0);
        p.SetActive(true);
        // After the moves b stands before a and holds b1 and a1, while a keeps only a2 with a2x.
        // The walk follows this new layout, not creation order.
        Assert.Equal(new[] { "1:p:enabled", "1:b:enabled", "1:b1:enabled", "1:a1:enabled", "1:a:enabled", "1:a2:enabled", "1:a2x:enabled" }, trace.Lines);
    }

    [Fact]
    public void FixedStepsFollowAccumulatedScaledTime()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FixedDeltaTime = 0.02f });
        var trace = new Trace();
        var deltas = new List<float>();
        var frameTimes = new List<float>();
        var p = Probe.AddTo<Probe>(new GameObject("p"), trace, "p");
        p.OnFrameAction = () =>
        {
            deltas.Add(Time.DeltaTime);
            frameTimes.Add(Time.FrameTime);
        };
        host.Step(0.05f);
        // A frame of 0.05 holds two steps of 0.02 and carries 0.01 over. The next frame then has
        // 0.06 to spend, so three more steps bring the total to 5.
        Assert.Equal(2, trace.Count("p", "fixed"));
        host.Step(0.05f);
        Assert.Equal(5, trace.Count("p", "fixed"));
        // At scale 0 no scaled time builds up, so there are no fixed steps, yet the per-frame hook
        // still runs and sees a delta of 0.
        Time.TimeScale = 0f;
        host.Step(0.05f);
        Assert.Equal(5, trace.Count("p", "fixed"));
        Assert.Equal(0f, deltas[^1]);
        Time.TimeScale = 1f;
        // A long frame is capped at the maximum delta.
        host.Step(5f);
        Assert.Equal(1f / 3f, deltas[^1], 5);
        // Frame time adds the scaled, capped deltas: 0.05 + 0.05 + 0 + 1/3. Real time ignores both
        // scale and cap: 3 × 0.05 + 5 = 5.15.
        Assert.Equal(0.1f + 1f / 3f, frameTimes[^1], 4);
        Assert.Equal(5.15f, Time.RealtimeSinceStartup, 4);
        Assert.Equal(4, Time.FrameCount);
    }

    [Fact]
    public void DeltaTimeInsideFixedStepsIsTheFixedDelta()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FixedDeltaTime = 0.025f });
        var seen = new List<(float Delta, bool InFixed)>();
        var p = new GameObject("p").AddComponent<FixedReader>();
        p.Seen = seen;
        host.Step(0.1f);
        // A frame of 0.1 splits into four steps of 0.025, and each must read the fixed delta
        // rather than the frame's 0.1.
        Assert.Equal(4, seen.Count);
        Assert.All(seen, s => Assert.Equal((0.025f, true), s));
        Assert.False(Time.InFixedStep);
    }

    private sealed class FixedReader : Behaviour
    {
        public List<(float, bool)>? Seen { get; set; }

        protected override void OnFixedStep() => Seen?.Add((Time.DeltaTime, Time.InFixedStep));
    }
}
