/*
 * Keeps released scene objects for reuse, in one list per resource path. CacheGO stamps an object
 * with the game time and parks it, and GetGO hands it out again. OnLoop counts frames and now and
 * then runs ClearEntityCacheByTime, which gives back objects pooled too long. Animation paths
 * noted through CacheAnimRef are keyed by object name, not by resource path, and are released when
 * a list runs empty by expiry or the whole cache is cleared. The lists, the time stamps and the
 * count must change together.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Pools the instantiated objects of entity models, weapons and parts by resource path. Pooled objects are parked
/// far outside the world instead of deactivated, and expire after a while of game time; when the last object of a
/// name expires, the animation resources recorded for that name are released with it.
/// </summary>
public class CacheMgr : BaseMgr, ISceneObjectPool
{
    /// <summary>
    /// Static, so it holds for each instance. Turning it off does not empty the pool by itself; the
    /// next OnBefore does.
    /// </summary>
    public static bool USE_POOL = true;
    /// <summary>
    /// Seconds of game time an object may stay pooled, whereas CHECK_FRAME below counts OnLoop
    /// calls between two sweeps.
    /// </summary>
    public static int OBJ_CACHE_SCEONDS = 60;
    public static int CHECK_FRAME = 300;
    public static Vector3 VISIBLE_POS = new(99999f, 99999f, 99999f);

    private readonly Dictionary<string, List<GameObject>> mEntityCacheDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Total over the lists, kept by hand so that GetCacheCount need not add them up.
    /// </summary>
    private int mCacheCount;
    /// <summary>
    /// Compares by reference, so an object's entry is found even after the engine object is
    /// destroyed.
    /// </summary>
    private readonly Dictionary<GameObject, float> mObjTimeDic = new(ReferenceEqualityComparer.Instance);
    private int mCountFrame;
    private readonly Dictionary<string, List<string>> mAnimationRefDic = new(StringComparer.Ordinal);

    private readonly List<Camera> mCameras = new();
    private readonly List<SkinnedMeshRenderer> mSkins = new();

    /// <summary>
    /// Nothing in this class reads the owner, so the pool works without a scene manager.
    /// </summary>
    public CacheMgr()
        : base(null, nameof(CacheMgr))
    {
    }

    public CacheMgr(SceneManager? owner)
        : base(owner, nameof(CacheMgr))
    {
    }

    /// <summary>Takes the start-up tunables ("UsePool", "objCacheSeconds", "objCheckFrame").</summary>
    public static void ApplyTunables()
    {
        USE_POOL = GlobalTunables.usePool;
        OBJ_CACHE_SCEONDS = GlobalTunables.objCacheSeconds;
        CHECK_FRAME = GlobalTunables.objCheckFrame;
    }

    /// <summary>The game time objects are stamped with.</summary>
    protected virtual float Now => Time.FrameTime;

    public GameObject? GetGO(string path, long id)
    {
        if (string.IsNullOrEmpty(path) || !USE_POOL)
        {
            return null;
        }
        if (!mEntityCacheDic.TryGetValue(path, out var list) || list.Count == 0)
        {
            return null;
        }
        // The object pooled longest goes out first. Its time stamp goes too, since it is no longer
        // subject to expiry. Null tells the caller to load an object itself.
        var go = list[0];
        list.RemoveAt(0);
        mObjTimeDic.Remove(go);
        mCacheCount--;
        return go;
    }

    public GameObject? GetOrLoadGO(string path, long id) => GetGO(path, id);

    public void CacheGO(string path, GameObject? go)
    {
        if (!USE_POOL)
        {
            // With pooling off the object is given back at once instead of being kept.
            if (go != null)
            {
                ResourceHelper.ReleaseInstance(go);
            }
            return;
        }
        if (go == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(path))
        {
            // Without a path there is no list from which GetGO could ever find the object again,
            // so it is destroyed.
            EngineObject.Destroy(go);
            return;
        }
        if (!mEntityCacheDic.TryGetValue(path, out var list))
        {
            list = new List<GameObject>();
            mEntityCacheDic.Add(path, list);
        }
        list.Add(go);
        mObjTimeDic[go] = Now;
        Park(go);
        mCacheCount++;
    }

    public void CacheAnimRef(string goName, string animRef)
    {
        if (!mAnimationRefDic.TryGetValue(goName, out var list))
        {
            list = new List<string>();
            mAnimationRefDic.Add(goName, list);
        }
        // A path is noted once per name, so that it is released once, however many objects of that
        // name used it.
        if (!list.Contains(animRef))
        {
            list.Add(animRef);
        }
    }

    public int GetCacheCount() => mCacheCount;

    public override void OnInit()
    {
    }

    public override void OnUninit() => ClearEntityCache();

    public override void OnLoop()
    {
        // The counter starts at 0, so with 300 the first sweep comes on call 301. It leaves a
        // sweep at 1, and later sweeps are 300 calls apart.
        if (mCountFrame >= CHECK_FRAME && USE_POOL)
        {
            ClearEntityCacheByTime();
            mCountFrame = 0;
        }
        mCountFrame++;
    }

    public override void OnBefore()
    {
        // With pooling on, parked objects outlive the scene change and can serve the next scene.
        if (!USE_POOL)
        {
            ClearEntityCache();
        }
    }

    public void ClearEntityCacheByTime()
    {
        float now = Now;
        foreach (var list in mEntityCacheDic.Values)
        {
            string? expiredName = null;
            // Runs backwards because RemoveAt shifts the entries behind the index.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var go = list[i];
                // An object without a stamp counts as pooled at time 0. With a limit of 60, one
                // stamped at 100 is still kept at 160 and goes at 161.
                float pooled = mObjTimeDic.TryGetValue(go, out var t) ? t : 0f;
                if (now - pooled <= OBJ_CACHE_SCEONDS)
                {
                    continue;
                }
                if (EngineObject.IsAlive(go))
                {
                    // The name is read before the object is released below, while it is still
                    // alive.
                    expiredName = go.Name;
                }
                list.RemoveAt(i);
                mObjTimeDic.Remove(go);
                ResourceHelper.ReleaseInstance(go);
                mCacheCount--;
            }
            // As long as one object remains in the list, the animations stay loaded for it.
            if (expiredName != null && list.Count == 0)
            {
                ReleaseAnimRefs(expiredName);
            }
        }
    }

    public void ClearEntityCache()
    {
        foreach (var list in mEntityCacheDic.Values)
        {
            foreach (var go in list)
            {
                ResourceHelper.ReleaseInstance(go);
            }
            list.Clear();
        }
        mEntityCacheDic.Clear();
        mObjTimeDic.Clear();
        mCacheCount = 0;
        // Animation paths go after the objects that may use them, including those whose name has
        // nothing pooled.
        foreach (var list in mAnimationRefDic.Values)
        {
            ReleaseAll(list);
        }
        mAnimationRefDic.Clear();
    }

    private void ReleaseAnimRefs(string name)
    {
        if (mAnimationRefDic.TryGetValue(name, out var refs) && refs.Count > 0)
        {
            ReleaseAll(refs);
            mAnimationRefDic.Remove(name);
        }
    }

    private static void ReleaseAll(List<string> paths)
    {
        // Without a loader there is nothing to release through, so the paths are only forgotten.
        if (ResourceHelper.resLoader != null)
        {
            foreach (var path in paths)
            {
                ResourceHelper.Release(path, false);
            }
        }
        paths.Clear();
    }

    // Cameras would keep drawing into their textures and skinned meshes must be awake when the object is reused.
    private void Park(GameObject go)
    {
        mCameras.Clear();
        go.GetComponentsInChildren(false, mCameras);
        foreach (var camera in mCameras)
        {
            // The camera is detached from its texture before its object is switched off, so a
            // pooled object does not keep the texture referenced.
            camera.TargetTexture = null;
            camera.GameObject.SetActive(false);
        }
        mCameras.Clear();
        mSkins.Clear();
        go.GetComponentsInChildren(true, mSkins);
        foreach (var skin in mSkins)
        {
            skin.GameObject.SetActive(true);
        }
        mSkins.Clear();
        // The agent is removed so that it does not steer the parked object; whoever reuses the
        // object has to add one if it needs to walk.
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            EngineObject.Destroy(agent);
        }
        go.Transform.LocalPosition = VISIBLE_POS;
        GlobalContext.AssignPoolRoot(go.Transform);
    }
}
