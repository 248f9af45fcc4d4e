using System.Globalization;
using System.Text;
using Kelvarn.Data;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// Turns announced entity data into scene entities and removes them again, as many per loop as fit its time
/// budget (at least one of each), so a burst of announcements spreads over frames without one a frame holding
/// it back; the hero and the showcase kinds are built at once. A withdrawal of an entity not built yet cancels
/// its build at once. Removed entities are pooled by type for reuse within the scene.
/// </summary>
public sealed class EntityMgr : BaseMgr
{
    public static bool USE_POOL = true;

    /// <summary>Most removed entities of one type kept for reuse; a mass removal beyond it lets the rest go.</summary>
    public static int MAX_POOLED = 64;

    /// <summary>Time one loop may spend on queued removals and builds; the first of each goes in any case.</summary>
    public static double INTAKE_BUDGET_MS = 8d;

    private readonly Dictionary<long, BaseEntity> mObjects = new();
    private readonly Dictionary<long, BaseEntity> mObjsNotInScene = new();
    private BaseEntity? mHeroEntity;
    // The queues hold ids in arrival order; an id counts as queued while its set holds it, so a cancel is a
    // set removal and the queue skips the id when it comes to it.
    private readonly Queue<long> mJustRegs = new();
    private readonly HashSet<long> mRegPending = new();
    private readonly Queue<long> mJustUnregs = new();
    private readonly HashSet<long> mUnregPending = new();
    private readonly Dictionary<int, List<BaseEntity>> mEntityCacheDic = new();
    private int mCacheCount;
    private readonly EntityLoopSnapshot mObjectsLoop = new();
    // Whether this registry holds full collections back while its queues have builds waiting.
    private bool mHoldingCollections;
    private readonly EntityLoopSnapshot mNotInSceneLoop = new();

    private readonly TwoDelegate<long, bool> mOnRegEntity;
    private readonly OneDelegate<long> mOnUnregEntity;
    private readonly OneDelegate<long> mOnRoleDeathFadeCompleted;

    public EntityMgr(SceneManager owner)
        : base(owner, nameof(EntityMgr))
    {
        mOnRegEntity = OnRegEntity;
        mOnUnregEntity = OnUnregEntity;
        mOnRoleDeathFadeCompleted = OnRoleDeathFadeCompleted;
    }

    /// <summary>The class of each kind; the kinds without their own class yet are built as the default entity.</summary>
    public static readonly Func<int, BaseEntity?> defaultFactory = type => type switch
    {
        EntityType.Monster => new MonsterEntity(),
        EntityType.Player => new PlayerEntity(),
        EntityType.Hero => new HeroEntity(),
        EntityType.Npc => new NpcEntity(),
        EntityType.Plant => new PlantEntity(),
        EntityType.Follow => new FollowEntity(),
        EntityType.Bullet => new BulletEntity(),
        EntityType.HeroBullet => new HeroBulletEntity(),
        EntityType.Pet => new PetEntity(),
        EntityType.Doodad => new DoodadEntity(),
        EntityType.Drop => new DropEntity(),
        EntityType.Loot => new LootEntity(),
        EntityType.Deputy => new DeputyEntity(),
        EntityType.Outlook => new OutlookEntity(),
        EntityType.OutlookFight => new OutlookFightEntity(),
        EntityType.OutlookFightPet => new OutlookFightPetEntity(),
        _ => IsKnownType(type) ? new DefaultEntity() : null,
    };

    /// <summary>Makes the entity of a type when the pool has none.</summary>
    public static Func<int, BaseEntity?> entityFactory = defaultFactory;

    public IReadOnlyCollection<long> sceneIds => mObjects.Keys;

    /// <summary>Moves whenever an entity joins or leaves either table, or is entered under another id.</summary>
    internal int tableVersion { get; private set; }

    public int queuedBuilds => mRegPending.Count;

    public int queuedRemovals => mUnregPending.Count;

    public override void OnInit()
    {
        var hub = sceneMgr!;
        hub.AddEvent(MgrEvent.OnRegEntity, mOnRegEntity);
        hub.AddEvent(MgrEvent.OnUnregEntity, mOnUnregEntity);
        hub.AddEvent(MgrEvent.OnRoleDeathFadeCompleted, mOnRoleDeathFadeCompleted);
    }

    public override void OnUninit()
    {
        var hub = sceneMgr!;
        hub.RemoveEvent(MgrEvent.OnRegEntity, mOnRegEntity);
        hub.RemoveEvent(MgrEvent.OnUnregEntity, mOnUnregEntity);
        hub.RemoveEvent(MgrEvent.OnRoleDeathFadeCompleted, mOnRoleDeathFadeCompleted);
        var reconnecting = Kelvarn.Engine.EngineObject.Alive(GlobalContext.networkManager)?.mIsReConnecting ?? false;
        Clear(true, !reconnecting);
        EntityUtil.ClearAll();
    }

    public override void OnBefore() => Clear(false, false);

    private static bool IsKnownType(int type) => type is EntityType.Player or EntityType.Monster or EntityType.Bullet
        or EntityType.Doodad or EntityType.Drop or EntityType.Hero or EntityType.Npc or EntityType.Plant
        or EntityType.HeroBullet or EntityType.Outlook or EntityType.Pet or EntityType.Deputy or EntityType.Follow
        or EntityType.OutlookFight or EntityType.OutlookFightPet or EntityType.Loot;

    private void OnRegEntity(long id, bool atOnce)
    {
        if (atOnce)
        {
            AddObjNotInScene(id);
        }
        else if (sceneMgr!.IsHero(id))
        {
            AddJustObj(id);
        }
        else
        {
            Reg(id);
        }
    }

    private void OnUnregEntity(long id)
    {
        if (!RemoveObjNotInScene(id))
        {
            Unreg(id);
        }
        EventDispatcher.Instance.Execute(KvEventType.OnEntityObjRemove, id, string.Empty);
    }

    public bool Reg(long id)
    {
        // A second announcement before the build only renewed the pending data: one build serves both.
        if (mRegPending.Add(id))
        {
            mJustRegs.Enqueue(id);
            HoldCollections(true);
        }
        return true;
    }

    public bool Unreg(long id)
    {
        var built = mObjects.TryGetValue(id, out var entity);
        if (built)
        {
            entity!.UpdateVisible(false);
        }
        // An announcement withdrawn before its build is never built, and its pending data goes with it.
        if (mRegPending.Remove(id))
        {
            sceneMgr!.mDataMgr?.DropPendingData(id);
        }
        if (built && mUnregPending.Add(id))
        {
            mJustUnregs.Enqueue(id);
        }
        return true;
    }

    public override void OnLoop()
    {
        try
        {
            var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(INTAKE_BUDGET_MS * System.Diagnostics.Stopwatch.Frequency / 1000d);
            // Removals first: they are cheap and free what the builds would otherwise grow.
            var done = 0;
            while (mJustUnregs.Count > 0 && (done == 0 || System.Diagnostics.Stopwatch.GetTimestamp() < deadline))
            {
                var id = mJustUnregs.Dequeue();
                if (mUnregPending.Remove(id))
                {
                    Guarded(id, false);
                    done++;
                }
            }
            done = 0;
            while (mJustRegs.Count > 0 && (done == 0 || System.Diagnostics.Stopwatch.GetTimestamp() < deadline))
            {
                var id = mJustRegs.Dequeue();
                if (!mRegPending.Remove(id))
                {
                    continue;
                }
                // A built entity withdrawn and announced again is removed first, so it comes back with its new data.
                if (mUnregPending.Remove(id))
                {
                    Guarded(id, false);
                }
                Guarded(id, true);
                done++;
            }
        }
        catch (Exception e)
        {
            LogError(e);
        }
        HoldCollections(mRegPending.Count > 0);
        LoopAll(mObjectsLoop.Take(mObjects), false);
        LoopAll(mNotInSceneLoop.Take(mObjsNotInScene), false);
    }

    private void HoldCollections(bool hold)
    {
        if (hold == mHoldingCollections)
        {
            return;
        }
        mHoldingCollections = hold;
        if (hold)
        {
            IntakeCollections.Hold();
        }
        else
        {
            IntakeCollections.Release();
        }
    }

    // One failing entity is logged and dropped; the queues go on with the next id.
    private void Guarded(long id, bool build)
    {
        try
        {
            if (build)
            {
                AddJustObj(id);
            }
            else
            {
                DelUnregObj(id);
            }
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    private void LogError(Exception e) => LogHelper.Error(string.Format(CultureInfo.InvariantCulture,
        "EntityMgr OnLoop() error = {0} mJustRegs = {1} mJustUnregs = {2}", e.ToString(), mJustRegs.Count, mJustUnregs.Count));

    public override void OnLateLoop() => LoopAll(mObjectsLoop.Take(mObjects), true);

    // Over a copy: an entity's loop may add or remove entities.
    private static void LoopAll(ReadOnlySpan<BaseEntity> entities, bool late)
    {
        for (int i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            if (late)
            {
                entity.LateLoop();
            }
            else
            {
                entity.Loop();
            }
        }
    }

    public void AddJustObj(long id)
    {
        if (mObjects.ContainsKey(id))
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "repeat add id: {0}", id));
            return;
        }
        var hub = sceneMgr!;
        var data = hub.GetEntityData(id);
        if (data == null)
        {
            return;
        }
        var isHero = hub.IsHero(id);
        if (isHero && mHeroEntity != null)
        {
            var hero = mHeroEntity;
            hero.id = id;
            hero.SetPosition(data.coreData.position);
            hero.FaceToDirection(SceneHelper.GetSceneInitFaceDirection(), false, 5f);
            data.UpdatePropData();
            hero.UpdateComponentId();
            hero.ResetLocalData();
            hero.UpdateFollowList();
            hero.BindCoreData();
            mObjects[id] = hero;
            mObjectsLoop.Invalidate();
            tableVersion++;
            TriggerAddEvent(id, false);
            return;
        }
        var entity = Build(id, data);
        if (entity == null)
        {
            return;
        }
        if (isHero)
        {
            mHeroEntity = entity;
        }
        mObjects[id] = entity;
        mObjectsLoop.Invalidate();
        tableVersion++;
        TriggerAddEvent(id, !isHero);
    }

    // An entity of the data's kind (pooled or new), given its id and data and initialised.
    private BaseEntity? Build(long id, EntityData data)
    {
        var entity = CreatEntity(data.coreData.etype);
        if (entity == null)
        {
            return null;
        }
        entity.id = id;
        entity.InitData(data);
        entity.Init();
        return entity;
    }

    public void TriggerAddEvent(long id, bool needTriggerEvent)
    {
        sceneMgr!.RegEntityData(id);
        if (needTriggerEvent)
        {
            sceneMgr.SendEvent(MgrEvent.OnDataBind, id);
        }
    }

    public void DelUnregObj(long id)
    {
        if (!mObjects.TryGetValue(id, out var entity))
        {
            return;
        }
        var keep = sceneMgr!.IsHero(id);
        var type = entity.entityType;
        if (!keep)
        {
            entity.Uninit();
        }
        mObjects.Remove(id);
        mObjectsLoop.Invalidate();
        tableVersion++;
        TriggerRemoveEvent(id, keep);
        if (!keep)
        {
            Cache(entity, type);
        }
    }

    public void TriggerRemoveEvent(long id, bool needKeepData)
    {
        var hub = sceneMgr!;
        hub.SendEvent(MgrEvent.OnDataUnBind, id);
        hub.UnregEntityData(id, needKeepData);
        hub.SendEvent(MgrEvent.OnRoleRemove, id);
        hub.SendEvent(MgrEvent.OnRoleClear, id);
    }

    public void AddObjNotInScene(long id)
    {
        if (mObjsNotInScene.ContainsKey(id))
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "repeat add id not in scene: {0}", id));
            return;
        }
        var data = sceneMgr!.GetEntityData(id);
        if (data == null)
        {
            return;
        }
        var entity = Build(id, data);
        if (entity == null)
        {
            return;
        }
        mObjsNotInScene[id] = entity;
        mNotInSceneLoop.Invalidate();
        tableVersion++;
        sceneMgr.RegEntityData(id);
        if (data.coreData.etype is EntityType.OutlookFight or EntityType.OutlookFightPet)
        {
            TriggerAddEvent(id, true);
        }
    }

    public bool RemoveObjNotInScene(long id)
    {
        if (!mObjsNotInScene.TryGetValue(id, out var entity))
        {
            return false;
        }
        sceneMgr!.UnregEntityData(id, false);
        var type = entity.entityType;
        entity.Uninit();
        Cache(entity, type);
        mObjsNotInScene.Remove(id);
        mNotInSceneLoop.Invalidate();
        tableVersion++;
        return true;
    }

    public BaseEntity? GetObjNotInScene(long id) => mObjsNotInScene.GetValueOrDefault(id);

    public void ClearObjsNotInScene()
    {
        foreach (var (id, entity) in mObjsNotInScene)
        {
            sceneMgr!.UnregEntityData(id, false);
            entity.Uninit();
        }
        mObjsNotInScene.Clear();
        mNotInSceneLoop.Invalidate();
        tableVersion++;
    }

    public BaseEntity? CreatEntity(int type)
    {
        if (USE_POOL && mEntityCacheDic.TryGetValue(type, out var list) && list.Count > 0)
        {
            var pooled = list[0];
            list.RemoveAt(0);
            mCacheCount--;
            return pooled;
        }
        return entityFactory(type);
    }

    public void CacheEntity(BaseEntity? entity)
    {
        if (entity != null)
        {
            Cache(entity, entity.entityType);
        }
    }

    // Under the type it had before Uninit returned it to its constructed state.
    private void Cache(BaseEntity entity, int type)
    {
        if (!USE_POOL)
        {
            return;
        }
        if (!mEntityCacheDic.TryGetValue(type, out var list))
        {
            list = new List<BaseEntity>();
            mEntityCacheDic[type] = list;
        }
        if (list.Count >= MAX_POOLED)
        {
            return;
        }
        list.Add(entity);
        mCacheCount++;
    }

    public void ClearEntityCache()
    {
        foreach (var list in mEntityCacheDic.Values)
        {
            list.Clear();
        }
        mEntityCacheDic.Clear();
        mCacheCount = 0;
    }

    public void Clear(bool includeObjsNotInScene, bool needClearHero)
    {
        HoldCollections(false);
        mJustRegs.Clear();
        mRegPending.Clear();
        mJustUnregs.Clear();
        mUnregPending.Clear();
        foreach (var (id, entity) in mObjects.ToArray())
        {
            if (ReferenceEquals(entity, mHeroEntity) && !needClearHero)
            {
                entity.ResetLocalData();
                TriggerRemoveEvent(id, true);
                continue;
            }
            if (ReferenceEquals(entity, mHeroEntity))
            {
                mHeroEntity = null;
            }
            entity.Uninit();
            TriggerRemoveEvent(id, false);
        }
        mObjects.Clear();
        mObjectsLoop.Invalidate();
        tableVersion++;
        if (includeObjsNotInScene)
        {
            ClearObjsNotInScene();
        }
        ClearEntityCache();
    }

    private void OnRoleDeathFadeCompleted(long id)
    {
        if (sceneMgr!.GetEntityData(id)?.GetMode() == EntityMode.SINGLE)
        {
            sceneMgr.RemoveEntity(id);
        }
    }

    public T? GetObjectById<T>(long id) where T : BaseEntity
    {
        if (mObjects.TryGetValue(id, out var entity) || mObjsNotInScene.TryGetValue(id, out entity))
        {
            return entity as T;
        }
        return null;
    }

    public bool IsExist(long id) => mObjects.ContainsKey(id);

    public bool IsEntityModelCreated(long id) => mObjects.TryGetValue(id, out var entity) && entity.IsModelCreated();

    public int GetCacheCount() => mCacheCount;

    public void ClearName(long id)
    {
        if (mObjects.TryGetValue(id, out var entity))
        {
            entity.ClearName();
        }
    }

    public void PrintIds(string prefix)
    {
        if (mObjects.Count == 0)
        {
            return;
        }
        var text = new StringBuilder(prefix);
        foreach (var id in mObjects.Keys)
        {
            text.Append(id.ToString(CultureInfo.InvariantCulture)).Append(' ');
        }
        LogHelper.Info(text.ToString());
    }
}
