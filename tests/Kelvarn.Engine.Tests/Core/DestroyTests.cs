/*
 * Checks when destroy hooks run and that none runs twice. EngineObject.Destroy waits for a Step,
 * or longer with a delay, while DestroyImmediate has run the hooks by the time it returns. Probes
 * write "frame:name:hook" lines to a shared Trace that the assertions compare. A destroyed object
 * compares equal to null although the variable still holds a reference, so tests use both == null
 * and IsAlive.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void ImmediateDestroyRunsTheSubtreeHooksAtOnce()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        Probe.AddTo<Probe>(root, trace, "r1");
        Probe.AddTo<Probe>(child, trace, "c");
        Probe.AddTo<Probe>(root, trace, "r2");
        // Drops the lines logged while the probes were added, leaving only those of the destroy.
        trace.Lines.Clear();
        EngineObject.DestroyImmediate(root);
        // The subtree is walked twice: first all disabled hooks, then all destroying hooks. In
        // each pass the parent's components come before the child's, so r2 precedes c although it
        // was added later.
        Assert.Equal(new[] { "0:r1:disabled", "0:r2:disabled", "0:c:disabled", "0:r1:destroying", "0:r2:destroying", "0:c:destroying" }, trace.Lines);
        Assert.True(root == null);
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(root);
        Assert.False(child.ActiveInHierarchy);
        Assert.DoesNotContain(root, SceneLoader.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void DestroyInsideDestroyIsHarmless()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var logged = new List<string>();
        void OnLog(string text, string stack, LogType type) => logged.Add(text);
        EngineLog.MessageLogged += OnLog;
        try
        {
            var root = new GameObject("root");
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            var rp = Probe.AddTo<Probe>(root, trace, "r");
            var cp = Probe.AddTo<Probe>(child, trace, "c");
            // While root is being destroyed, its hook asks again for root, its child and its own
            // component, both deferred and immediate. None of these may start a second round of
            // hooks.
            rp.OnDestroyingAction = () =>
            {
                EngineObject.Destroy(root);
                EngineObject.DestroyImmediate(root);
                EngineObject.DestroyImmediate(child);
                EngineObject.DestroyImmediate(rp);
            };
            cp.OnDestroyingAction = () => EngineObject.DestroyImmediate(cp.GameObject);
            // Queues root twice and a child that goes with it anyway. The second Step gives a
            // leftover request the chance to run a hook again.
            EngineObject.Destroy(root);
            EngineObject.Destroy(root);
            EngineObject.Destroy(child);
            host.Step();
            host.Step();
            Assert.Equal(1, trace.Count("r", "destroying"));
            Assert.Equal(1, trace.Count("c", "destroying"));
            // The handler collects messages of every type, so even a warning about a repeated
            // destroy would fail here.
            Assert.Empty(logged);
            Assert.True(root == null);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void DelayedAndComponentDestroys()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        var trace = new Trace();
        var go = new GameObject("go");
        var p = Probe.AddTo<Probe>(go, trace, "p");
        EngineObject.Destroy(go, 0.25f);
        // Two frames of 0.1 reach 0.2, short of the 0.25 delay; the third reaches 0.3 and destroys
        // the object in frame 3.
        host.RunFrames(2);
        Assert.True(EngineObject.IsAlive(go));
        host.Step();
        Assert.Contains("3:p:destroying", trace.Lines);
        Assert.False(EngineObject.IsAlive(go));

        var keep = new GameObject("keep");
        var q = Probe.AddTo<Probe>(keep, trace, "q");
        keep.RemoveComponent(q);
        // RemoveComponent is deferred like Destroy, so the component can still be found until the
        // Step.
        Assert.Same(q, keep.GetComponent<Probe>());
        host.Step();
        Assert.Null(keep.GetComponent<Probe>());
        Assert.True(q == null);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(p == null);
    }

    [Fact]
    public void AComponentDestroyingItsObjectFromItsDestroyHookGetsEachHookOnce()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var go = new GameObject("go");
        var self = Probe.AddTo<Probe>(go, trace, "self");
        Probe.AddTo<Probe>(go, trace, "other");
        self.OnDestroyingAction = () => EngineObject.DestroyImmediate(go);
        EngineObject.Destroy(self);
        host.Step();
        // The destroy starts with one component and widens to the whole object from inside its
        // hook. Self's hooks are not repeated, and other gets its pair afterwards.
        Assert.Equal(new[] { "1:self:disabled", "1:self:destroying", "1:other:disabled", "1:other:destroying" },
            trace.Lines.Where(l => l.Contains(":disabled", StringComparison.Ordinal) || l.Contains(":destroying", StringComparison.Ordinal)));
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(self));
    }
}
