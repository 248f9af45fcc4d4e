using Kelvarn.Client.Tests.Net;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components;

/// <summary>
/// A headless host with a fake resource loader, the object cache as the scene's pool, a pool root, the tween
/// manager and a log capture; puts every global back on dispose.
/// </summary>
internal sealed class ComponentWorld : IDisposable
{
    private readonly bool mShowLog = GlobalConstant.IS_SHOW_LOG;
    private readonly ResLoaderInterface? mLoader = ResourceHelper.resLoader;
    private readonly ISceneObjectPool? mPool = ScenePool.hub;
    private readonly GameObject? mPoolParent = GlobalContext.poolParent;
    private readonly TweenManager? mTweens = GlobalContext.tweenManager;
    private readonly (bool, int, int) mCacheSettings = (CacheMgr.USE_POOL, CacheMgr.OBJ_CACHE_SCEONDS, CacheMgr.CHECK_FRAME);

    private readonly Data.DataWorld? mTables;

    /// <summary>
    /// With <paramref name="withTables"/> the sample tables are loaded (on the tables' own host); otherwise the host
    /// may pretend to run on <paramref name="platform"/>.
    /// </summary>
    public ComponentWorld(float frameDelta = 0.125f, bool withTables = false, RuntimePlatform? platform = null, IReadOnlyDictionary<string, string>? tables = null)
    {
        if (withTables)
        {
            mTables = new Data.DataWorld(withScene: false, tables);
            Host = mTables.Store.Host;
            Host.FrameDelta = frameDelta;
        }
        else
        {
            Host = new HeadlessHost(new HeadlessHostOptions
            {
                FrameDelta = frameDelta,
                Application = platform == null ? null : new ApplicationOptions { Platform = platform },
            });
        }
        GlobalConstant.IS_SHOW_LOG = true;
        // Other tests apply the start-up tunables, which set the cache's settings.
        CacheMgr.USE_POOL = true;
        CacheMgr.OBJ_CACHE_SCEONDS = 60;
        CacheMgr.CHECK_FRAME = 300;
        Loader = new FakeResLoader();
        ResourceHelper.resLoader = Loader;
        Cache = new ClockedCache(this);
        ScenePool.hub = Cache;
        GlobalContext.poolParent = new GameObject("Pools");
        GlobalContext.tweenManager = TweenManager.Instance;
        Log = new LogCapture();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public FakeResLoader Loader { get; }

    public ClockedCache Cache { get; }

    public LogCapture Log { get; }

    /// <summary>The game time the cache stamps objects with.</summary>
    public float Now { get; set; } = 100f;

    /// <summary>A template of a model: a root with a tagged skinned body, the named bones and a legacy player.</summary>
    public static GameObject Model(string name, params string[] bones)
    {
        var root = new GameObject(name);
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        KvMaterial.EnsureTags();
        body.Tag = KvMaterial.RENDER_TAG;
        body.AddComponent<SkinnedMeshRenderer>().SharedMaterials = new Material?[] { new Material("Kelvarn/Lit") { Name = name + "_mat" } };
        var parent = root.Transform;
        foreach (var bone in bones)
        {
            var b = new GameObject(bone);
            b.Transform.SetParent(parent, false);
        }
        return root;
    }

    public void Dispose()
    {
        Log.Dispose();
        ScenePool.hub = mPool;
        ResourceHelper.resLoader = mLoader;
        GlobalContext.tweenManager = mTweens;
        GlobalContext.poolParent = mPoolParent;
        GlobalConstant.IS_SHOW_LOG = mShowLog;
        (CacheMgr.USE_POOL, CacheMgr.OBJ_CACHE_SCEONDS, CacheMgr.CHECK_FRAME) = mCacheSettings;
        if (mTables != null)
        {
            mTables.Dispose();
        }
        else
        {
            Host.Dispose();
        }
    }

    internal sealed class ClockedCache : CacheMgr
    {
        private readonly ComponentWorld mWorld;

        public ClockedCache(ComponentWorld world)
        {
            mWorld = world;
        }

        protected override float Now => mWorld.Now;
    }
}
