/*
 * Checks that one host leaves nothing behind for the next. Time settings, registered scenes and
 * the object world are reached through static members, so tests change them under one host and
 * look at them after its dispose or under a new host. Traces and other witnesses are declared
 * outside the using block because they must outlive the host. Two tests make new objects from
 * destroy hooks, where cleaning up creates more to clean up.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class HostTests
{
    [Fact]
    public void DisposeDestroysEverythingAndTheNextHostStartsClean()
    {
        var trace = new Trace();
        string root;
        using (var first = new HeadlessHost(new HeadlessHostOptions { FixedDeltaTime = 0.05f, TargetFrameRate = 30 }))
        {
            // Copied out because the folder is checked again after the host is gone.
            root = first.DataRoot;
            Assert.True(Directory.Exists(root));
            // The application path uses forward slashes, so backslashes in the root are replaced
            // before comparing.
            Assert.StartsWith(root.Replace('\\', '/'), Application.PersistentDataPath);
            Assert.Equal(0.05f, Time.FixedDeltaTime);
            Assert.Equal(30, Time.TargetFrameRate);
            var keeper = new GameObject("keeper");
            EngineObject.DontDestroyOnLoad(keeper);
            Probe.AddTo<Probe>(keeper, trace, "k");
            Probe.AddTo<Probe>(new GameObject("plain"), trace, "p");
            SceneLoader.Register("s", _ => { });
            // Changed while running, unlike the options above, so the next host must put the scale
            // back to 1 itself.
            Time.TimeScale = 0.5f;
            first.RunFrames(3);
        }
        Assert.Equal(1, trace.Count("k", "destroying"));
        Assert.Equal(1, trace.Count("p", "destroying"));
        Assert.False(Directory.Exists(root));

        using var second = new HeadlessHost();
        Assert.Same(second, EngineHost.Current);
        Assert.Null(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("plain"));
        Assert.False(SceneLoader.IsRegistered("s"));
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        // The default returns, not the 0.05 chosen for the first host.
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(new[] { "Default" }, SceneLoader.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void ObjectsMadeByDestroyHooksAtDisposeAreDestroyedToo()
    {
        var trace = new Trace();
        Probe? spawned = null;
        using (new HeadlessHost())
        {
            var keeper = new GameObject("keeper");
            EngineObject.DontDestroyOnLoad(keeper);
            var a = Probe.AddTo<Probe>(keeper, trace, "k");
            // Made in the (already emptied) scene while the persistent set goes.
            a.OnDestroyingAction = () => spawned = Probe.AddTo<Probe>(new GameObject("late"), trace, "late");
        }
        // Shows that the hook really ran during the dispose; without it the checks below could not
        // tell a cleaned-up object from one never made.
        Assert.NotNull(spawned);
        Assert.False(EngineObject.IsAlive(spawned));
        Assert.Equal(1, trace.Count("late", "destroying"));
    }

    [Fact]
    public void DestroyHooksThatKeepMakingObjectsCannotHangTheDispose()
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }
        // Subscribed outside the host's lifetime because the expected error is logged during its
        // dispose.
        EngineLog.MessageLogged += OnLog;
        Spawner? last = null;
        try
        {
            using (new HeadlessHost())
            {
                last = new GameObject("spawner").AddComponent<Spawner>();
                // Follows the chain, so that last holds the newest spawner once the dispose has
                // stopped.
                last.Made = s => last = s;
            }
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        // Even the spawner made last must be gone, and giving up on the chain is reported once
        // rather than per round.
        Assert.False(EngineObject.IsAlive(last));
        Assert.Single(errors);
    }

    private sealed class Spawner : Behaviour
    {
        public Action<Spawner>? Made { get; set; }

        protected override void OnDestroying()
        {
            var next = new GameObject("spawner").AddComponent<Spawner>();
            // Hands the callback on before reporting, so the next spawner can report its successor
            // too and the chain never ends by itself.
            next.Made = Made;
            Made?.Invoke(next);
        }
    }

    [Fact]
    public void ANewHostRetiresTheObjectsOfTheWorldItReplaces()
    {
        var trace = new Trace();
        // Objects made without a host live in a world of their own; a host starting later replaces it.
        var stray = Probe.AddTo<Probe>(new GameObject("stray"), trace, "s");
        // Constructing the host is what destroys the stray object; no Step or Dispose comes before
        // the checks.
        using var host = new HeadlessHost();
        Assert.False(EngineObject.IsAlive(stray));
        Assert.Equal(1, trace.Count("s", "destroying"));
        Assert.Null(GameObject.Find("stray"));
    }
}
