/*
 * Checks the object pool of CacheMgr: parking, reuse, expiry and the paths that bypass pooling.
 * CacheGO puts an object under a path and GetGO takes it out again. The tests set w.Now as the
 * game time, so expiry needs no waiting, and read from w.Loader what the cache has released.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class ObjectCacheTests : IDisposable
{
    private readonly ComponentWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void ObjectsComeBackInTheOrderTheyWerePooledAndParkFarAway()
    {
        var first = new GameObject("wolf");
        var second = new GameObject("wolf");
        // Gives the pooled object a camera child, an agent and an inactive skin, since pooling
        // switches the first off, removes the second and reactivates the third.
        var eye = new GameObject("eye");
        eye.Transform.SetParent(first.Transform, false);
        eye.AddComponent<Camera>();
        first.AddComponent<NavMeshAgent>();
        var skin = new GameObject("skin");
        skin.Transform.SetParent(first.Transform, false);
        skin.AddComponent<SkinnedMeshRenderer>();
        skin.SetActive(false);

        w.Cache.CacheGO("Model/wolf.glb", first);
        w.Cache.CacheGO("Model/wolf.glb", second);
        w.Host.Step();

        Assert.Equal(2, w.Cache.GetCacheCount());
        Assert.Equal(CacheMgr.VISIBLE_POS, first.Transform.LocalPosition);
        Assert.Same(GlobalContext.poolParent!.Transform, first.Transform.Parent);
        Assert.False(eye.ActiveSelf);
        Assert.True(skin.ActiveSelf);
        Assert.Null(first.GetComponent<NavMeshAgent>());

        // Objects leave in pooling order, oldest first. Once the path is empty GetOrLoadGO also
        // returns null and, as the loader shows, requests nothing.
        Assert.Same(first, w.Cache.GetGO("Model/wolf.glb", 0));
        Assert.Same(second, w.Cache.GetOrLoadGO("Model/wolf.glb", 0));
        Assert.Null(w.Cache.GetGO("Model/wolf.glb", 0));
        Assert.Null(w.Cache.GetOrLoadGO("Model/bear.glb", 0));
        w.Cache.CacheGO("Model/wolf.glb", null);
        Assert.Equal(0, w.Cache.GetCacheCount());
        Assert.Empty(w.Loader.InstanceLoads);
    }

    [Fact]
    public void PooledObjectsExpireByGameTimeAndTakeTheirAnimationsWithTheLast()
    {
        var old = new GameObject("wolf");
        w.Now = 100f;
        w.Cache.CacheGO("Model/wolf.glb", old);
        var young = new GameObject("wolf");
        w.Now = 101f;
        w.Cache.CacheGO("Model/wolf.glb", young);
        w.Cache.CacheAnimRef("wolf", "Model/monster/wolf_motion.glb");
        // Cached twice on purpose: the path must still be released only once, and not before the
        // last wolf is gone.
        w.Cache.CacheAnimRef("wolf", "Model/monster/wolf_motion.glb");

        // The old wolf is 61 seconds in the pool and goes; the young one is at exactly 60 and
        // stays. At 161.5 it has reached 60.5 and goes too.
        w.Now = 161f;
        w.Cache.ClearEntityCacheByTime();
        Assert.Equal(new[] { old }, w.Loader.Released);
        Assert.Empty(w.Loader.ReleasedPaths);
        Assert.Equal(1, w.Cache.GetCacheCount());

        w.Now = 161.5f;
        w.Cache.ClearEntityCacheByTime();
        Assert.Equal(new[] { old, young }, w.Loader.Released);
        Assert.Equal(new[] { "Model/monster/wolf_motion.glb" }, w.Loader.ReleasedPaths);
        Assert.Equal(0, w.Cache.GetCacheCount());
    }

    [Fact]
    public void TheExpiryPassRunsEveryCheckFrameLoops()
    {
        // With 3, the first three loops only count and the fourth runs the pass, although the
        // object is long overdue.
        CacheMgr.CHECK_FRAME = 3;
        w.Now = 0f;
        w.Cache.CacheGO("a", new GameObject("a"));
        w.Now = 1000f;
        w.Cache.OnLoop();
        w.Cache.OnLoop();
        w.Cache.OnLoop();
        Assert.Equal(1, w.Cache.GetCacheCount());
        w.Cache.OnLoop();
        Assert.Equal(0, w.Cache.GetCacheCount());
    }

    [Fact]
    public void AnEmptyPathDestroysAndPoolingOffReleasesAtOnce()
    {
        var stray = new GameObject("stray");
        w.Cache.CacheGO("", stray);
        // Destruction takes effect with the step, so the liveness check has to follow it.
        w.Host.Step();
        Assert.False(EngineObject.IsAlive(stray));
        Assert.Equal(0, w.Cache.GetCacheCount());

        w.Cache.CacheGO("kept", new GameObject("kept"));
        CacheMgr.USE_POOL = false;
        var released = new GameObject("gone");
        w.Cache.CacheGO("gone", released);
        Assert.Equal(new[] { released }, w.Loader.Released);
        // With pooling off GetGO returns null even for an object pooled earlier; that one stays
        // until OnBefore empties the pool.
        Assert.Null(w.Cache.GetGO("kept", 0));
        w.Cache.OnBefore();
        Assert.Equal(0, w.Cache.GetCacheCount());
    }
}
