/*
 * Takes one object through the scene pool hub, from an empty pool to put back, taken out and
 * cleaned, then restores the two statics it replaced.
 */
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class ScenePoolHubTests
{
    [Fact]
    public void TheHubIsThePoolTheComponentsUseAndForwardsToItsCacheManager()
    {
        // Both values are static and outlive this test, so the finally block puts them back even
        // when an assertion fails.
        var pool = ScenePool.hub;
        var poolRoot = GlobalContext.poolParent;
        using var host = new HeadlessHost();
        try
        {
            GlobalContext.poolParent = new GameObject("Pools");
            var hub = SceneManager.Instance;
            host.Step();
            Assert.Same(hub, ScenePool.hub);
            // Before the lists are built there is no cache: nothing comes back.
            Assert.Null(hub.GetGO("Model/wolf.glb", 0));

            hub.DoLoad();
            var wolf = new GameObject("wolf");
            // The object goes in through a fresh KvModel, yet the hub's own count rises to 1.
            new KvModel().DestroyObj("Model/wolf.glb", wolf);
            Assert.Equal(1, hub.mCacheMgr!.GetCacheCount());
            Assert.Same(wolf, hub.GetOrLoadGO("Model/wolf.glb", 0));
            hub.CacheAnimRef("wolf", "Model/monster/wolf_motion.glb");
            hub.Clean();
            Assert.Equal(0, hub.mCacheMgr.GetCacheCount());
        }
        finally
        {
            ScenePool.hub = pool;
            GlobalContext.poolParent = poolRoot;
        }
    }
}
