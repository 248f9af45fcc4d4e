using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The scene-object pool of the facade: the cache manager's, guarded while it does not exist.</summary>
public sealed partial class SceneManager : ISceneObjectPool
{
    public GameObject? GetGO(string path, long id) => mCacheMgr?.GetGO(path, id);

    public GameObject? GetOrLoadGO(string path, long id) => mCacheMgr?.GetOrLoadGO(path, id);

    public void CacheGO(string path, GameObject? go)
    {
        if (mCacheMgr != null)
        {
            mCacheMgr.CacheGO(path, go);
        }
        else if (go != null)
        {
            ResourceHelper.ReleaseInstance(go);
        }
    }

    public void CacheAnimRef(string goName, string animRef) => mCacheMgr?.CacheAnimRef(goName, animRef);
}
