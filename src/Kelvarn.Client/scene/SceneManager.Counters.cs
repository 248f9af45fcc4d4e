/*
 * Reads cache, entity and in-view counts from the hub's managers and passes object loads to the
 * resource manager. Each call tolerates a missing manager, so the counters can be polled before
 * setup.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The counters the frame-rate overlay shows, and the entity-object load queue; 0 or nothing without the manager.</summary>
public sealed partial class SceneManager
{
    public int GetEntityCacheCount() => mEntityMgr?.GetCacheCount() ?? 0;

    public int GetGOCacheCount() => mCacheMgr?.GetCacheCount() ?? 0;

    public int GetAOICacheCount() => mAoiMgr?.GetCacheCount() ?? 0;

    public int GetPushCacheCount() => mPushMgr?.GetCacheCount() ?? 0;

    public int GetEntityCount() => mDataMgr?.GetEntityCount() ?? 0;

    public int GetInViewCount() => mDataMgr?.GetInViewCount() ?? 0;

    public int GetInViewPlayerCount() => mDataMgr?.GetInViewPlayerCount() ?? 0;

    /// <summary>
    /// Without a resource manager the request is dropped and the callback is not invoked.
    /// </summary>
    public void PutLoadEntityGameObjectTask(string path, bool isSync, Action<GameObject?, bool>? callback, long notifyData, bool isNeedCache) =>
        mResourceMgr?.PutEntityGameObjectLoadDataTask(path, isSync, callback, notifyData, isNeedCache);
}
