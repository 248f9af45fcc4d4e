using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// Brings resource notifications to the entities they concern (a waited-for asset loaded or failed) and keeps a
/// queue of entity object loads, taken by a per-loop budget that favours the hero while the frame rate is low.
/// Taken tasks are discarded, not loaded.
/// </summary>
public sealed class ResourceMgr : BaseMgr
{
    // The hero's loads go first for this many loops of low frame rate; then the normal budget applies again.
    private const int HeroFirstLoops = 10;

    private readonly List<EntityGameObjectLoadData> mEntityGameObjectPathList = new();
    private int mCountFrame;
    private readonly List<EntityGameObjectLoadData> mRemoveList = new();
    private readonly TwoDelegate<long, string> mOnEntityObjRemove;
    private readonly TwoDelegate<long, string> mOnResourceLoaded;
    private readonly TwoDelegate<long, string> mOnResourceLoadedError;

    /// <summary>Whether the performance manager reports its low state.</summary>
    public Func<bool> isLowState = () => EngineObject.Alive(GlobalContext.performManager)?.IsLowFps() ?? false;

    /// <summary>Tasks taken per loop.</summary>
    public Func<int> loadBudget = () => EngineObject.Alive(GlobalContext.resMgr)?.maxLoadAssetCount ?? 1;

    public ResourceMgr(SceneManager owner)
        : base(owner, nameof(ResourceMgr))
    {
        mOnEntityObjRemove = RemoveEntityGameObjectTask;
        mOnResourceLoaded = OnResourceLoaded;
        mOnResourceLoadedError = OnResourceLoadedError;
    }

    public IReadOnlyList<EntityGameObjectLoadData> queue => mEntityGameObjectPathList;

    public override void OnInit()
    {
        EventDispatcher.Instance.Register(KvEventType.OnEntityObjRemove, mOnEntityObjRemove);
        EventDispatcher.Instance.Register(KvEventType.OnResourceLoaded, mOnResourceLoaded);
        EventDispatcher.Instance.Register(KvEventType.OnResourceLoadedError, mOnResourceLoadedError);
    }

    public override void OnUninit()
    {
        EventDispatcher.Instance.UnRegister(KvEventType.OnEntityObjRemove, mOnEntityObjRemove);
        EventDispatcher.Instance.UnRegister(KvEventType.OnResourceLoaded, mOnResourceLoaded);
        EventDispatcher.Instance.UnRegister(KvEventType.OnResourceLoadedError, mOnResourceLoadedError);
    }

    public void PutEntityGameObjectLoadDataTask(string path, bool isSync, Action<GameObject?, bool>? callback, long entityId, bool isNeedCache)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        mEntityGameObjectPathList.Add(new EntityGameObjectLoadData(path, isSync, callback, entityId, isNeedCache, SceneHelper.IsHero(entityId)));
    }

    /// <summary>Drops every queued task of the entity, whatever its path.</summary>
    public void RemoveEntityGameObjectTask(long entityId, string path) => mEntityGameObjectPathList.RemoveAll(t => t.notifyData == entityId);

    public void OnResourceLoaded(long entityId, string path) => Entity(entityId)?.LoadComplete(path);

    public void OnResourceLoadedError(long entityId, string path) => Entity(entityId)?.LoadError(path);

    private BaseEntity? Entity(long entityId) => EngineObject.Alive(sceneMgr)?.GetObjectById<BaseEntity>(entityId);

    public override void OnLoop()
    {
        if (mEntityGameObjectPathList.Count == 0)
        {
            return;
        }
        mCountFrame = isLowState() ? mCountFrame + 1 : 0;
        var heroFirst = mCountFrame is >= 1 and <= HeroFirstLoops;
        var budget = loadBudget();
        mRemoveList.Clear();
        foreach (var task in mEntityGameObjectPathList)
        {
            if (mRemoveList.Count >= budget)
            {
                break;
            }
            if (heroFirst && !task.isMainPlayer)
            {
                break;
            }
            mRemoveList.Add(task);
        }
        foreach (var task in mRemoveList)
        {
            mEntityGameObjectPathList.Remove(task);
        }
        mRemoveList.Clear();
    }
}
