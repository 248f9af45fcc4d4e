/*
 * Keeps crowd model objects for another use instead of releasing them at once. Recycle parks an
 * object out of sight, in the kept pool if its model has an entry there and otherwise in the
 * common pool with a release time, and Reuse hands it out again. SetPersistModels decides which
 * models are kept, and the manager's release check calls ExpirePooledObjects to release common
 * objects whose time has passed.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Pools of whole crowd model objects per model id: kept ones, and ones released 30 s after they were pooled.</summary>
public sealed partial class SkinManager
{
    /// <summary>Seconds a pooled object of a model that is not kept waits before it is released.</summary>
    public const float PooledObjectSeconds = 30f;

    /// <summary>
    /// Having a key here is what marks a model as kept, so an empty list still counts and must not
    /// be dropped when Reuse takes its last object.
    /// </summary>
    public readonly Dictionary<int, List<GameObject>> PersistPools = new();
    public readonly Dictionary<int, List<ModelPair>> CommonPools = new();
    public readonly List<int> PersistModels = new();
    private readonly ObjectPool<List<GameObject>> ObjectPool = new(null, l => l.Clear());
    private readonly ObjectPool<List<ModelPair>> CommonObjectPool = new(null, l => l.Clear());
    /// <summary>
    /// Made without callbacks, so whoever releases a pair clears it first.
    /// </summary>
    private readonly ObjectPool<ModelPair> PairPool = new(null, null);
    /// <summary>
    /// Collects the emptied models, so that CommonPools is changed only after the walk over it has
    /// ended.
    /// </summary>
    private readonly List<int> removedModels = new();

    /// <summary>
    /// False means the object was not taken and stays with the caller; true hands it over to the
    /// pool.
    /// </summary>
    public bool Recycle(int model, GameObject? go)
    {
        if (go == null || go.GetComponent<SkinComponent>() == null)
        {
            return false;
        }
        if (PersistPools.TryGetValue(model, out var kept))
        {
            kept.Add(go);
        }
        else
        {
            if (!CommonPools.TryGetValue(model, out var list))
            {
                list = CommonObjectPool.Get();
                CommonPools[model] = list;
            }
            var pair = PairPool.Get();
            pair.gameObject = go;
            // An object pooled at frame time 100 gets 130 and goes at the first release check
            // whose time is past 130, so it can stay a little longer than 30 seconds.
            pair.releaseTime = Time.FrameTime + PooledObjectSeconds;
            list.Add(pair);
        }
        SetParent(go);
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Enabled = false;
        }
        // Set last, because SetParent with false keeps the local values and so can shift the world
        // position.
        SetPosition(go);
        return true;
    }

    /// <summary>
    /// Takes the oldest object, kept ones first, and returns null when the model has none. The
    /// object comes back still parked and with its agent disabled, so the caller has to place it
    /// and enable the agent.
    /// </summary>
    public GameObject? Reuse(int model)
    {
        if (PersistPools.TryGetValue(model, out var kept) && kept.Count > 0)
        {
            var go = kept[0];
            kept.RemoveAt(0);
            return go;
        }
        if (CommonPools.TryGetValue(model, out var list) && list.Count > 0)
        {
            var pair = list[0];
            list.RemoveAt(0);
            var go = pair.gameObject;
            pair.Clear();
            PairPool.Release(pair);
            return go;
        }
        return null;
    }

    /// <summary>Keeps the objects of <paramref name="models"/> without expiry; the list ends holding the models dropped.</summary>
    public void SetPersistModels(List<int> models)
    {
        PersistModels.Clear();
        PersistModels.AddRange(models);
        // The caller's list doubles as the output, so it is copied before it is emptied. With 1
        // and 2 kept and a list of 2 and 3, model 1 is released and returned in the list, 2 keeps
        // its objects and 3 starts empty.
        models.Clear();
        foreach (var model in PersistPools.Keys)
        {
            if (!PersistModels.Contains(model))
            {
                models.Add(model);
            }
        }
        foreach (var model in models)
        {
            var list = PersistPools[model];
            foreach (var go in list)
            {
                ResourceHelper.ReleaseGameObject(go);
            }
            ObjectPool.Release(list);
            PersistPools.Remove(model);
        }
        foreach (var model in PersistModels)
        {
            if (!PersistPools.ContainsKey(model))
            {
                PersistPools[model] = ObjectPool.Get();
            }
        }
    }

    private void ExpirePooledObjects(float now)
    {
        removedModels.Clear();
        foreach (var (model, list) in CommonPools)
        {
            // Runs backwards so that RemoveAt does not make the loop skip a pair.
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var pair = list[i];
                if (pair.releaseTime < now)
                {
                    ResourceHelper.ReleaseGameObject(pair.gameObject);
                    pair.Clear();
                    PairPool.Release(pair);
                    list.RemoveAt(i);
                }
            }
            // Also true for lists that Reuse emptied since the last check.
            if (list.Count == 0)
            {
                removedModels.Add(model);
            }
        }
        foreach (var model in removedModels)
        {
            CommonObjectPool.Release(CommonPools[model]);
            CommonPools.Remove(model);
        }
    }

    private static void SetParent(GameObject go) =>
        go.Transform.SetParent(GlobalContext.modelParent == null ? null : GlobalContext.modelParent.Transform, false);

    private static void SetPosition(GameObject go) => go.Transform.Position = GlobalConstant.InVisiblePosition;
}
