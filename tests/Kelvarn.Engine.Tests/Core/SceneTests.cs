/*
 * Checks how SceneLoader loads, unloads and reports scenes in a headless host. A build callback is
 * registered under a key, and valid load and unload requests take effect in a following host.Step,
 * so assertions on the result come after one. Additive loads keep the scenes already there, while
 * single loads replace them. Some tests read hook order from Probe and Trace; others count logged
 * errors to see which requests were refused.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void SceneBuildsRunCreationAfterTheBuildParentFirst()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        SceneLoader.Register("town", scene =>
        {
            var root = new GameObject("root");
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            // The child gets its probe first, so creation in order of adding would put c before r;
            // the expected trace has the parent first, and both after the build.
            Probe.AddTo<Probe>(child, trace, "c");
            Probe.AddTo<Probe>(root, trace, "r");
            trace.Add("build", "done");
        });
        SceneLoader.Load("town", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(new[] { "1:build:done", "1:r:created", "1:r:enabled", "1:c:created", "1:c:enabled" }, trace.Lines);
        Assert.Equal(new[] { "Default", "town" }, SceneLoader.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Default", SceneLoader.ActiveScene.Name);
        Assert.Equal(new[] { "root" }, SceneLoader.GetSceneByName("town")!.GetRootObjects().Select(g => g.Name));
    }

    [Fact]
    public void AsyncLoadCompletesInALaterFrameBeforeTheLoadedNotification()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        SceneLoader.Register("a", _ => new GameObject("inA"));
        SceneLoader.Register("b", _ => new GameObject("inB"));
        SceneLoader.SceneLoaded += (s, m) => order.Add($"{Time.FrameCount}:loaded:{s.Name}:{m}");
        SceneLoader.SceneUnloaded += s => order.Add($"{Time.FrameCount}:unloaded:{s.Name}");
        var op = SceneLoader.LoadAsync("a");
        op.Completed += o => order.Add($"{Time.FrameCount}:completed:{o.IsDone}");
        Assert.False(op.IsDone);
        host.Step();
        // The old scene goes first, then the operation completes, and SceneLoaded comes last, so a
        // Completed handler runs before the SceneLoaded handlers.
        Assert.Equal(new[] { "1:unloaded:Default", "1:completed:True", "1:loaded:a:Single" }, order);
        Assert.NotNull(GameObject.Find("inA"));
        order.Clear();

        var add = SceneLoader.LoadAsync("b", LoadSceneMode.Additive);
        host.Step();
        Assert.True(add.IsDone);
        // Scene a is active here, so removing it also has to make b the active scene.
        var unload = SceneLoader.UnloadAsync("a");
        host.Step();
        Assert.True(unload.IsDone);
        Assert.Equal(new[] { "2:loaded:b:Additive", "3:unloaded:a" }, order);
        Assert.Null(GameObject.Find("inA"));
        Assert.Equal("b", SceneLoader.ActiveScene.Name);
    }

    [Fact]
    public void BadScenesAreLoggedAndNothingIsLost()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var keep = new GameObject("keep");
            // Three requests that cannot be met log one error each: an unknown key for Load, the
            // same for LoadAsync, and unloading the only scene. Both operations are done without a
            // step, so code waiting on them is not left hanging.
            SceneLoader.Load("nowhere");
            var op = SceneLoader.LoadAsync("nowhere");
            Assert.True(op.IsDone);
            var last = SceneLoader.UnloadAsync(SceneLoader.ActiveScene);
            Assert.True(last.IsDone);
            host.Step();
            Assert.True(EngineObject.IsAlive(keep));
            Assert.Equal(3, errors.Count);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void TimeSinceLevelLoadRestartsOnSingleLoads()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        SceneLoader.Register("x", _ => { });
        host.RunFrames(3);
        Assert.Equal(0.3f, Time.TimeSinceLevelLoad, 4);
        // The load in the fourth frame resets the clock and the fifth adds 0.1 s; without the
        // reset it would read 0.5 s.
        SceneLoader.Load("x");
        host.Step();
        host.Step();
        Assert.Equal(0.1f, Time.TimeSinceLevelLoad, 4);
    }

    [Fact]
    public void ObjectsMadeByDestroyHooksDuringALoadGoWithTheOldScene()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        SceneLoader.Register("next", _ => { });
        var old = Probe.AddTo<Probe>(new GameObject("old"), trace, "old");
        Probe? spawned = null;
        // Runs while the old scene is being torn down, so the new object must be caught by the
        // same teardown and not slip into the next scene.
        old.OnDestroyingAction = () => spawned = Probe.AddTo<Probe>(new GameObject("spawned"), trace, "s");
        SceneLoader.Load("next");
        host.Step();
        // A second frame would show a 2:s:frame line if the spawned probe had lived on.
        host.Step();
        Assert.NotNull(spawned);
        Assert.False(EngineObject.IsAlive(spawned));
        Assert.Equal(1, trace.Count("s", "destroying"));
        Assert.DoesNotContain("2:s:frame", trace.Lines);
        Assert.Empty(SceneLoader.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void UnloadingEveryLoadedSceneInOneFrameKeepsTheLastOne()
    {
        using var host = new HeadlessHost();
        SceneLoader.Register("extra", _ => new GameObject("inExtra"));
        SceneLoader.Load("extra", LoadSceneMode.Additive);
        host.Step();
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Both requests are made while two scenes are loaded, so each would be acceptable
            // alone. Together they would leave none: Default goes, extra stays, and the refused
            // request logs one error but still completes.
            var first = SceneLoader.UnloadAsync("Default");
            var second = SceneLoader.UnloadAsync("extra");
            host.Step();
            Assert.True(first.IsDone);
            Assert.True(second.IsDone);
            Assert.Equal(new[] { "extra" }, SceneLoader.LoadedScenes.Select(s => s.Name));
            Assert.Same(SceneLoader.LoadedScenes[0], SceneLoader.ActiveScene);
            Assert.NotNull(GameObject.Find("inExtra"));
            // Creating and finding an object shows that the remaining scene still takes new
            // objects.
            var made = new GameObject("made");
            Assert.Same(made, GameObject.Find("made"));
            Assert.Single(errors);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void AnObjectActivatedByASceneBuildIsCreatedWithTheScene()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var waiting = new GameObject("waiting");
        waiting.SetActive(false);
        // The object is inactive, so the creation hook does not run here; it later uses the trace
        // and name that AddTo leaves on the component.
        Probe.AddTo<Probe>(waiting, trace, "w");
        SceneLoader.Register("wake", _ =>
        {
            // Activation inside a build holds the hooks back: created and enabled follow
            // build:done in frame 1, started and frame come in frame 2.
            waiting.SetActive(true);
            trace.Add("build", "done");
        });
        SceneLoader.Load("wake", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(new[] { "1:build:done", "1:w:created", "1:w:enabled" }, trace.Lines);
        host.Step();
        Assert.Contains("2:w:started", trace.Lines);
        Assert.Contains("2:w:frame", trace.Lines);
    }
}
