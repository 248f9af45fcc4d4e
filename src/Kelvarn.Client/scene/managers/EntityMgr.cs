using System.Globalization;
using System.Text;
using Kelvarn.Data;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// Turns announced entity data into scene entities and removes them again, at most one build and one removal per
/// loop, so a burst of announcements spreads over frames; the hero and the showcase kinds are built at once.
/// Removed entities are pooled by type for reuse within the scene.
/// </summary>
public sealed class EntityMgr : BaseMgr
{
    public static bool USE_POOL = true;

    private readonly Dictionary<long, BaseEntity> mObjects = new();
    private readonly Dictionary<long, BaseEntity> mObjsNotInScene = new();
    private BaseEntity? mHeroEntity;
    private readonly List<long> mJustRegs = new();
    private readonly List<long> mJustUnregs = new();
    private readonly Dictionary<int, List<BaseEntity>> mEntityCacheDic = new();
    private int mCacheCount;
    private readonly List<BaseEntity> mLoopList = new();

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

    /// <summary>The class every kind is built as until the kinds have their own.</summary>
    public static readonly Func<int, BaseEntity?> defaultFactory = type => type == EntityType.Hero ? new HeroEntity() : IsKnownType(type) ? new DefaultEntity() : null;

    /// <summary>Makes the entity of a type when the pool has none.</summary>
    public static Func<int, BaseEntity?> entityFactory = defaultFactory;

    public IReadOnlyCollection<long> sceneIds => mObjects.Keys;

    public int queuedBuilds => mJustRegs.Count;

    public int queuedRemovals => mJustUnregs.Count;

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
        mJustRegs.Add(id);
        return true;
    }

    public bool Unreg(long id)
    {
        if (mObjects.TryGetValue(id, out var entity))
        {
            entity.UpdateVisible(false);
        }
        mJustUnregs.Add(id);
        return true;
    }

    public override void OnLoop()
    {
        try
        {
            CancelPairs();
            var removals = mJustUnregs.Count;
            var next = NextBuild();
            if (next >= 0)
            {
                var id = mJustRegs[next];
                mJustRegs.RemoveAt(next);
                Guarded(id, true);
            }
            if (removals != 0 && mJustUnregs.Count > 0)
            {
                var id = mJustUnregs[0];
                mJustUnregs.RemoveAt(0);
                Guarded(id, false);
            }
        }
        catch (Exception e)
        {
            LogError(e);
        }
        LoopAll(mObjects, false);
        LoopAll(mObjsNotInScene, false);
    }

    // An announcement withdrawn before its entity was built is never built. A built entity that is withdrawn and
    // announced again is removed first and then built anew, so it comes back with its new data.
    private void CancelPairs()
    {
        if (mJustRegs.Count == 0 || mJustUnregs.Count == 0)
        {
            return;
        }
        for (int i = 0; i < mJustRegs.Count;)
        {
            var id = mJustRegs[i];
            var at = mObjects.ContainsKey(id) ? -1 : mJustUnregs.IndexOf(id);
            if (at < 0)
            {
                i++;
                continue;
            }
            mJustRegs.RemoveAt(i);
            mJustUnregs.RemoveAt(at);
        }
    }

    // The oldest announcement whose entity is not still waiting for its removal.
    private int NextBuild()
    {
        for (int i = 0; i < mJustRegs.Count; i++)
        {
            var id = mJustRegs[i];
            if (!mObjects.ContainsKey(id) || !mJustUnregs.Contains(id))
            {
                return i;
            }
        }
        return -1;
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

    public override void OnLateLoop() => LoopAll(mObjects, true);

    // Over a copy: an entity's loop may add or remove entities.
    private void LoopAll(Dictionary<long, BaseEntity> entities, bool late)
    {
        if (entities.Count == 0)
        {
            return;
        }
        mLoopList.Clear();
        mLoopList.AddRange(entities.Values);
        for (int i = 0; i < mLoopList.Count; i++)
        {
            var entity = mLoopList[i];
            if (late)
            {
                entity.LateLoop();
            }
            else
            {
                entity.Loop();
            }
        }
        mLoopList.Clear();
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
        mJustRegs.Clear();
        mJustUnregs.Clear();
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
