/*
 * Checks that worlds share no state, whether their hosts live at the same time or one after the
 * other. Two threads each run a host and report what they see of the other's objects and settings
 * as one line of text. Another test holds a world by weak reference only and expects it to be
 * collected after its host ends. The rest look at a new host: nothing left over from the previous
 * one, and the built-in tags present.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.World;

public class WorldIsolationTests
{
    [Fact]
    public void HostsStartedApartKeepTheirOwnObjectsSettingsAndLog()
    {
        // Both threads meet here twice: once after writing their state, and again after reading,
        // before either host is disposed.
        using var ready = new Barrier(2);
        var results = new string[2];
        // Two hosts at once, each on its own thread: neither sees what the other made or set.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => results[i] = RunOne(i, ready))).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(20)));
        }
        // Thread 0 looks for tag1, layer1 and t1 and finds none, reads back its own preference
        // value 0, and counts only its own log line.
        Assert.Equal("0: own=True other=False tag=False layer=-1 pref=0 template=False logs=1", results[0]);
        Assert.Equal("1: own=True other=False tag=False layer=-1 pref=1 template=False logs=1", results[1]);
    }

    [Fact]
    public void AWorldIsFreedOnceItsHostEndsThoughItsQuickModulesWereAskedFor()
    {
        var gone = RunAndLeave();
        // One collection may not be enough, since objects with finalizers are freed only in a
        // later round. The loop stops as soon as the world is gone.
        for (var i = 0; i < 5 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive);
    }

    // Runs on its own thread, so the world is nobody's current one when it returns.
    private static WeakReference RunAndLeave()
    {
        WeakReference? world = null;
        var thread = new Thread(() =>
        {
            using (var host = new HeadlessHost())
            {
                var w = EngineWorld.Current;
                // Asking for the modules both ways goes through the quick access to the current
                // world's modules, which must not keep the world alive later.
                Assert.Same(PhysicsScene.Of(w), PhysicsScene.Current);
                Assert.Same(NavMeshWorld.Of(w), NavMeshWorld.Current);
                Assert.Same(AudioModule.Of(w), AudioModule.Current);
                Assert.Same(EffectsModule.Of(w), EffectsModule.Current);
                host.RunFrames(2);
                // Only the weak reference leaves the thread; the strong local ends with the
                // delegate.
                world = new WeakReference(w);
            }
            EngineWorld.Reset();
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));
        return world!;
    }

    private static string RunOne(int i, Barrier ready)
    {
        using var host = new HeadlessHost();
        var logs = 0;
        EngineLog.MessageLogged += (_, _, _) => logs++;
        _ = new GameObject("mine" + i);
        Tags.Define("tag" + i);
        Layers.Define(8 + i, "layer" + i);
        // Both hosts write the same key with different values, so a shared store would show one
        // thread the other's number.
        Preferences.SetInt("who", i);
        BuiltinResources.Register("t" + i, () => new GameObject());
        EngineLog.Log("hello " + i);
        // Waits until the other host has made its things too; otherwise not finding them would
        // prove nothing.
        ready.SignalAndWait(TimeSpan.FromSeconds(10));
        host.RunFrames(3);
        var other = 1 - i;
        var line = $"{i}: own={GameObject.Find("mine" + i) is not null} other={GameObject.Find("mine" + other) is not null} "
            + $"tag={Tags.IsDefined("tag" + other)} layer={Layers.NameToLayer("layer" + other)} pref={Preferences.GetInt("who", -1)} "
            + $"template={BuiltinResources.IsRegistered("t" + other)} logs={logs}";
        // Keeps this host alive until the other thread has finished looking.
        ready.SignalAndWait(TimeSpan.FromSeconds(10));
        return line;
    }

    [Fact]
    public void ANewHostStartsFromACleanWorld()
    {
        var quitAsked = 0;
        using (new HeadlessHost())
        {
            Tags.Define("left");
            Layers.Define(9, "left");
            BuiltinResources.Register("left", () => new GameObject());
            // Counts its calls and returns false. If it survived into the next host, the final
            // count would not stay 0 when Quit is called there.
            Application.QuitRequested += () =>
            {
                quitAsked++;
                return false;
            };
            global::Kelvarn.Engine.Physics.Backend = new NoHits();
            Assert.IsType<NoHits>(global::Kelvarn.Engine.Physics.Backend);
        }
        using var host = new HeadlessHost();
        Assert.False(Tags.IsDefined("left"));
        Assert.Equal(-1, Layers.NameToLayer("left"));
        Assert.False(BuiltinResources.IsRegistered("left"));
        Assert.IsNotType<NoHits>(global::Kelvarn.Engine.Physics.Backend);
        Assert.True(Application.Quit());
        Assert.Equal(0, quitAsked);
    }

    [Theory]
    [InlineData("MainCamera")]
    [InlineData("Player")]
    [InlineData("Untagged")]
    public void BuiltInTagsAreDefinedFromTheStart(string tag)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("t");
        // A new object already carries "Untagged", so for that row the second condition makes this
        // check pass regardless. The other rows must not match before the tag is set.
        Assert.False(go.CompareTag(tag) && tag != "Untagged");
        go.Tag = tag;
        Assert.True(go.CompareTag(tag));
    }

    private sealed class NoHits : IPhysicsBackend
    {
        public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) => [];
    }
}
