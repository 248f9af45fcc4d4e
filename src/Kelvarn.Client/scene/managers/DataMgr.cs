/*
 * Moves entity data through two tables and decides, loop by loop, which of it keeps running.
 * CreateEntityData puts a new tree into mRegDatas, RegEntityData moves it to mEntityDatas,
 * UnregEntityData takes it out, and GetEntityData searches both. OnLoop walks only registered
 * trees, sets isInView and collects held-back players, from which CalcPlayerInView fills the free
 * places every 60 loops. OnInit subscribes to the events that change modes, limits and effects,
 * and OnUninit undoes the same subscriptions. Clear empties both tables but leaves mHeroData and
 * mHeroID, so the hero can be placed in the next scene.
 */
using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// Owns every entity data tree of the scene by id: pending until its entity is built, then registered. Each loop
/// it decides which entities are in view and keep updating, and admits at most the configured number of other
/// players, nearest first. The hero's data survives scene changes.
/// </summary>
public sealed partial class DataMgr : BaseMgr
{
    private const int CALC_INTERVAL = 60;
    /// <summary>
    /// Equal to int.MaxValue. GenEntityId increments before it returns, so generated ids begin at
    /// 2147483648, beyond the range of a 32-bit int.
    /// </summary>
    private const long FIRST_UNIQUE_ID = 2147483647L;

    /// <summary>
    /// Starts full so that the first loop with a hero works out the player list at once: 60 becomes
    /// 61, which is not below the interval.
    /// </summary>
    private int mCalcCount = CALC_INTERVAL;
    /// <summary>
    /// Registered trees, the ones OnLoop updates. Code that adds or removes an entry must also
    /// raise mDataVersion, or the shadow switch may not reach a new tree's entity.
    /// </summary>
    private readonly Dictionary<long, EntityData> mEntityDatas = new();
    /// <summary>
    /// Pending trees by id, waiting for RegEntityData.
    /// </summary>
    private readonly Dictionary<long, EntityData> mRegDatas = new();

    /// <summary>Most entity data trees held at once (registered and pending).</summary>
    public static int MAX_ENTITY_DATA = 50_000;

    private int mRefusedCount;
    /// <summary>
    /// Players in view but still held back by the limit; rebuilt in each OnLoop pass.
    /// </summary>
    private readonly List<EntityData> mInHidePlayerList = new();
    /// <summary>
    /// Ids of admitted players, kept between passes: a shown player is not replaced by a nearer one
    /// while it stays in view and within the limit.
    /// </summary>
    private readonly List<long> mInViewPlayerList = new();
    private int mMaxPlayer;
    private int mCurInViewPlayerCount;
    private long mUniqueId = FIRST_UNIQUE_ID;
    private SceneData mSceneData = new();
    private HeroData? mHeroData;
    private int mInViewCount;
    private int mTotalCount;
    /// <summary>
    /// 0 while there is no hero.
    /// </summary>
    private long mHeroID;
    /// <summary>
    /// NONE switches off the mode filter in IsObjectVisible.
    /// </summary>
    private EntityMode mEntityShowMode = EntityMode.NONE;
    // The shadow switch as last handed to every entity, and the tables it was handed over: each entity keeps it,
    // so it goes out again only when it changes, an entity or tree joins or leaves, or a caller set shadows itself.
    private bool mShadowHanded;
    private bool mHandedShutDown;
    private int mHandedEntities;
    private int mDataVersion;
    private int mHandedData;
    private int mHandedWrites;
    /// <summary>
    /// Reads toHeroDis, so the distances must be refreshed before each sort.
    /// </summary>
    private readonly Comparison<EntityData> mByHeroDistance = (a, b) => a.GetPosData().toHeroDis.CompareTo(b.GetPosData().toHeroDis);

    /// <summary>
    /// These delegates are held in fields so that OnUninit removes the very instances OnInit added.
    /// The lambda behind mOnShowEntityByMode, written out again at removal, would be a different
    /// instance and stay subscribed.
    /// </summary>
    private readonly ParamsDelegate mOnChangeAfterEnd;
    private readonly OneDelegate<long> mOnShowPetChange;
    private readonly OneDelegate<long> mOnPlayerEffectChange;
    private readonly OneDelegate<long> mOnMaxPlayerChange;
    private readonly OneDelegate<long> mOnShowEntityByMode;
    private readonly OneDelegate<long> mUpdateEntityVisible;
    private readonly OneDelegate<long> mOnPlayerMagicEffectChange;

    public DataMgr(SceneManager owner)
        : base(owner, nameof(DataMgr))
    {
        mOnChangeAfterEnd = OnChangeAfterEnd;
        mOnShowPetChange = OnShowPetChange;
        mOnPlayerEffectChange = OnPlayerEffectChange;
        mOnMaxPlayerChange = OnMaxPlayerChange;
        mOnShowEntityByMode = v => OnShowEntityByMode((EntityMode)v);
        mUpdateEntityVisible = UpdateEntityVisible;
        mOnPlayerMagicEffectChange = OnPlayerMagicEffectChange;
    }

    public SceneData sceneData => mSceneData.Clone();

    public HeroData? heroData => mHeroData;

    public long heroId => mHeroID;

    /// <summary>The most other players shown at once.</summary>
    public int maxPlayer => mMaxPlayer;

    /// <summary>
    /// The live list, not a copy: it changes when CalcPlayerInView or Clear runs.
    /// </summary>
    public IReadOnlyList<long> inViewPlayers => mInViewPlayerList;

    /// <summary>
    /// A live view of the registered table; ids that are only pending are absent.
    /// </summary>
    public IReadOnlyCollection<long> registeredIds => mEntityDatas.Keys;

    /// <summary>
    /// Needs sceneMgr to be set. Add or drop subscriptions here and in OnUninit in pairs;
    /// mUpdateEntityVisible serves three events and is removed once for each.
    /// </summary>
    public override void OnInit()
    {
        EventDispatcher.Instance.Register(KvEventType.OnChangeAfterEnd, mOnChangeAfterEnd);
        var hub = sceneMgr!;
        hub.AddEvent(MgrEvent.OnShowPetChange, mOnShowPetChange);
        hub.AddEvent(MgrEvent.OnEffectChange, mOnPlayerEffectChange);
        hub.AddEvent(MgrEvent.OnMaxPlayerChange, mOnMaxPlayerChange);
        hub.AddEvent(MgrEvent.OnShowEntityByMode, mOnShowEntityByMode);
        hub.AddEvent(MgrEvent.OnEntityModeChange, mUpdateEntityVisible);
        hub.AddEvent(MgrEvent.OnEntityPhaseChange, mUpdateEntityVisible);
        hub.AddEvent(MgrEvent.OnEntityStoryChange, mUpdateEntityVisible);
        hub.AddEvent(MgrEvent.OnMagicEffectChange, mOnPlayerMagicEffectChange);
    }

    public override void OnUninit()
    {
        // Offline, the hero's last position is saved as x|y|z in the invariant culture, for
        // example 12.5|0|-3, so a locale with decimal commas does not alter the format.
        if (!GlobalConstant.IS_NETWORK && mHeroData != null)
        {
            var p = mHeroData.GetPosData().GetPos();
            EngineObject.Alive(GlobalContext.performManager)?.SetSetting("scenePos_single",
                string.Join("|", p.x.ToString(CultureInfo.InvariantCulture), p.y.ToString(CultureInfo.InvariantCulture), p.z.ToString(CultureInfo.InvariantCulture)));
        }
        EventDispatcher.Instance.UnRegister(KvEventType.OnChangeAfterEnd, mOnChangeAfterEnd);
        var hub = sceneMgr!;
        hub.RemoveEvent(MgrEvent.OnShowPetChange, mOnShowPetChange);
        hub.RemoveEvent(MgrEvent.OnEffectChange, mOnPlayerEffectChange);
        hub.RemoveEvent(MgrEvent.OnMaxPlayerChange, mOnMaxPlayerChange);
        hub.RemoveEvent(MgrEvent.OnShowEntityByMode, mOnShowEntityByMode);
        hub.RemoveEvent(MgrEvent.OnEntityModeChange, mUpdateEntityVisible);
        hub.RemoveEvent(MgrEvent.OnEntityPhaseChange, mUpdateEntityVisible);
        hub.RemoveEvent(MgrEvent.OnEntityStoryChange, mUpdateEntityVisible);
        hub.RemoveEvent(MgrEvent.OnMagicEffectChange, mOnPlayerMagicEffectChange);
        mUniqueId = FIRST_UNIQUE_ID;
        Clear();
    }

    public override void OnBefore() => Clear();

    public override void OnAfter()
    {
        GlobalConstant.MAX_PLAYER = ParamConfigHelper.GetInt("maxPlayer", 0);
        // The setting falls back to 15, also when performManager is gone, and MAX_PLAYER caps it:
        // 15 with a cap of 10 gives 10.
        var stored = EngineObject.Alive(GlobalContext.performManager)?.GetSetting("role_info_screen_players", 15) ?? 15;
        mMaxPlayer = Math.Min(stored, GlobalConstant.MAX_PLAYER);
    }

    /// <summary>
    /// The minimum is taken as long before the cast, so a huge count is cut to MAX_PLAYER rather
    /// than overflowing int.
    /// </summary>
    private void OnMaxPlayerChange(long count) => mMaxPlayer = (int)Math.Min(GlobalConstant.MAX_PLAYER, count);

    /// <summary>
    /// Leaves the hero and mSceneData alone. Raising mDataVersion makes the shadow switch go out
    /// again, and the full mCalcCount lets the next loop refill the player list without waiting.
    /// </summary>
    private void Clear()
    {
        mCalcCount = CALC_INTERVAL;
        mInHidePlayerList.Clear();
        mInViewPlayerList.Clear();
        mEntityDatas.Clear();
        mDataVersion++;
        mRegDatas.Clear();
        mInViewCount = 0;
        mTotalCount = 0;
        mCurInViewPlayerCount = 0;
    }

    /// <summary>
    /// Returns the pending tree for the core, or null when the limit is reached or the etype is
    /// unknown. A core with id 0 first receives a generated id and single mode.
    /// </summary>
    public EntityData? CreateEntityData(BaseCoreData core)
    {
        if (core.id == 0)
        {
            core.id = GenEntityId();
            core.mode = EntityMode.SINGLE;
        }
        // Only an id found in neither table is refused, so updates to known entities pass even
        // when the tables are full.
        if (!mRegDatas.ContainsKey(core.id) && !mEntityDatas.ContainsKey(core.id) && mRegDatas.Count + mEntityDatas.Count >= MAX_ENTITY_DATA)
        {
            // A server that sends more than any scene holds would exhaust the client: beyond the bound it is refused.
            if (mRefusedCount++ % 1000 == 0)
            {
                // Logged for the 1st, 1001st and 2001st refusal and so on: the test sees the count
                // before the increment, the message prints it after.
                LogHelper.Warning("DataMgr: " + MAX_ENTITY_DATA.ToString(CultureInfo.InvariantCulture) + " entities held, entity "
                    + core.id.ToString(CultureInfo.InvariantCulture) + " refused (" + mRefusedCount.ToString(CultureInfo.InvariantCulture) + " so far)");
            }
            return null;
        }
        if (mRegDatas.TryGetValue(core.id, out var pending))
        {
            // A repeated announcement of the same kind swaps new core data into the existing tree,
            // so references to that tree remain valid.
            if (pending.coreData.etype == core.etype)
            {
                pending.ReplaceCoreData(core);
                return pending;
            }
            // The server reused the id for another kind: a tree of the old kind cannot stand for it.
            mRegDatas.Remove(core.id);
            pending.Destroy();
        }
        var data = NewData(core);
        if (data == null)
        {
            LogHelper.Error("DataMgr:CreateEntityData can't parse entity type = " + core.etype.ToString(CultureInfo.InvariantCulture));
            LogHelper.Error("create data error, type = " + core.etype.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        // Stored before Create, so a lookup by id made while it runs finds this tree.
        mRegDatas[core.id] = data;
        data.Create();
        return data;
    }

    private static EntityData? NewData(BaseCoreData core) => core.etype switch
    {
        EntityType.Player => new PlayerData(core),
        EntityType.Monster => new MonsterData(core),
        EntityType.Bullet or EntityType.HeroBullet => new BulletData(core),
        EntityType.Doodad => new DoodadData(core),
        EntityType.Drop => new DropData(core),
        EntityType.Hero => new HeroData(core),
        EntityType.Npc => new NpcData(core),
        EntityType.Plant => new PlantData(core),
        EntityType.Outlook => new LookData(core),
        EntityType.Pet => new PetData(core),
        EntityType.Deputy => new DeputyData(core),
        EntityType.Follow => new FollowData(core),
        EntityType.OutlookFight => new OutlookFightData(core),
        EntityType.OutlookFightPet => new OutlookFightPetData(core),
        EntityType.Loot => new LootData(core),
        _ => null,
    };

    /// <summary>Registers a tree made outside the announcement road (tools and tests).</summary>
    internal void Adopt(EntityData data, bool asHero)
    {
        mEntityDatas[data.id] = data;
        mDataVersion++;
        // Counted anew instead of raised by one, because the id may replace an entry that is
        // already there.
        mTotalCount = mEntityDatas.Count;
        if (asHero && data is HeroData hero)
        {
            mHeroID = hero.id;
            mHeroData = hero;
        }
    }

    /// <summary>Destroys the pending tree of an announcement withdrawn before its entity was built.</summary>
    public void DropPendingData(long id)
    {
        // The hero's tree leaves the pending table but is not destroyed, since mHeroData still
        // refers to it.
        if (mRegDatas.Remove(id, out var data) && !ReferenceEquals(data, mHeroData))
        {
            data.Destroy();
        }
    }

    /// <summary>
    /// From here on OnLoop updates the tree; an id that is not pending is ignored.
    /// </summary>
    public void RegEntityData(long id)
    {
        if (mRegDatas.Remove(id, out var data))
        {
            mEntityDatas[id] = data;
            mDataVersion++;
            mTotalCount++;
        }
    }

    /// <summary>
    /// needKeepData leaves the tree undestroyed. For the hero it also keeps mHeroID and mHeroData,
    /// so GetEntityData still finds the hero while neither table holds it.
    /// </summary>
    public void UnregEntityData(long id, bool needKeepData)
    {
        // A pending tree beside a registered one is a newer announcement of the same id: it stands.
        if (!mEntityDatas.ContainsKey(id))
        {
            mRegDatas.Remove(id);
        }
        if (id == mHeroID && !needKeepData)
        {
            mHeroID = 0;
            mHeroData = null;
        }
        if (mEntityDatas.Remove(id, out var data))
        {
            mDataVersion++;
            if (!needKeepData)
            {
                data.Destroy();
            }
            mTotalCount--;
        }
    }

    /// <summary>
    /// A registered tree wins over a pending one with the same id. The kept hero is the last
    /// resort, and id 0 is excluded there because mHeroID is 0 when no hero exists.
    /// </summary>
    public EntityData? GetEntityData(long id)
    {
        if (mEntityDatas.TryGetValue(id, out var data) || mRegDatas.TryGetValue(id, out data))
        {
            return data;
        }
        return id == mHeroID && id != 0 ? mHeroData : null;
    }

    public bool IsHero(long id) => id == mHeroID;

    public long GenEntityId() => ++mUniqueId;

    /// <summary>
    /// Starting over repeats earlier ids, so no tree with a generated id should still be held, or a
    /// new core would share its id.
    /// </summary>
    public void ResetUniqueId() => mUniqueId = FIRST_UNIQUE_ID;

    /// <summary>
    /// Counts registered trees only, not pending ones.
    /// </summary>
    public int GetEntityCount() => mTotalCount;

    public int GetInViewCount() => mInViewCount;

    public int GetInViewPlayerCount() => mCurInViewPlayerCount;

    /// <summary>
    /// Applies the visibility rules without a screen test; the first rule that matches decides. The
    /// hero answers to its own flag alone and skips the mode, hide and soul checks.
    /// </summary>
    public bool IsObjectVisible(EntityData? data)
    {
        if (data == null)
        {
            return false;
        }
        if (mHeroID != 0 && data.id == mHeroID)
        {
            return data.IsVisibleFlag();
        }
        if (data.stateData.state == State.DISAPPEAR)
        {
            return false;
        }
        // Modes clash only when both are set and differ: with show mode SINGLE an entity in MULT
        // is hidden, while one in NONE passes.
        var mode = data.GetMode();
        if (mode != mEntityShowMode && mode != EntityMode.NONE && mEntityShowMode != EntityMode.NONE)
        {
            return false;
        }
        // An entity in hide state still shows if it is a player of the hero's team or the hero's
        // pet.
        if (data.IsHideState() && !(mHeroData != null && data is PlayerData && mHeroData.IsTeamMember(data)) && !SceneHelper.IsHeroPet(data.id, data))
        {
            return false;
        }
        if (data is not FightData)
        {
            return true;
        }
        if (data.IsSoulState())
        {
            return false;
        }
        // The isPhase and isStory props hide a player only in MULT mode; in another mode they are
        // not read.
        if (data is PlayerData && mode == EntityMode.MULT
            && (data.coreProp.GetIntProp(PropDefine.isPhase, false) == 1 || data.coreProp.GetIntProp(PropDefine.isStory, false) == 1))
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// checkHide also rejects players held back by the limit, since CalcPlayerInView marks those
    /// with isInHide.
    /// </summary>
    public bool IsObjectVisible(long id, bool checkHide)
    {
        var data = GetEntityData(id);
        if (data == null || (checkHide && data.isInHide))
        {
            return false;
        }
        return IsObjectVisible(data);
    }

    /// <summary>
    /// The owning tree sits two parents above the position node; if that chain is broken, null
    /// reaches IsObjectVisible and the result is false. isInHide is not consulted, so a held-back
    /// player can still count as in view.
    /// </summary>
    public bool IsInView(PosData pos)
    {
        if (!WindowHelper.IsInScreen(pos.GetPos()))
        {
            return false;
        }
        return IsObjectVisible(pos.parent?.parent as EntityData);
    }

    /// <summary>
    /// Does nothing without a hero, since team checks and distances need one. An exception is
    /// logged and ends the pass: the remaining trees wait for the next loop.
    /// </summary>
    public override void OnLoop()
    {
        if (mHeroData == null)
        {
            return;
        }
        try
        {
            mInViewCount = 0;
            mInHidePlayerList.Clear();
            // What the scene hub says holds for the whole pass: read once, not per entity.
            var hub = EngineObject.Alive(sceneMgr);
            var showFollow = hub == null || hub.isShowFollow;
            var shutDownShadow = hub != null && !hub.isShowShadow;
            var entities = hub != null ? hub.mEntityMgr : null;
            var entityVersion = entities?.tableVersion ?? 0;
            var dataVersion = mDataVersion;
            // Read before the walk and stored with this pass's own calls added: 40 before and 3
            // handed out gives 43, so a later reading of 44 reveals another writer. This relies on
            // ShutDownShadow raising the counter once per call.
            var writes = Volatile.Read(ref BaseEntity.shadowWrites);
            // Without an entity manager there is no version to compare, so the switch goes out in
            // every loop.
            var handShadow = hub != null && (!mShadowHanded || shutDownShadow != mHandedShutDown || entities == null
                || entityVersion != mHandedEntities || dataVersion != mHandedData || writes != mHandedWrites);
            var handed = 0;

            // The table is walked directly, so data.Loop() must not add trees to it: the
            // enumerator would throw and the rest of the pass would be lost.
            foreach (var data in mEntityDatas.Values)
            {
                var pos = data.GetPosData();
                data.isInView = IsInView(pos);
                var type = data.coreData.etype;
                var team = false;
                switch (type)
                {
                    case EntityType.Player:
                        team = mHeroData.IsTeamMember(data);
                        if (data.isInView && data.isInHide)
                        {
                            mInHidePlayerList.Add(data);
                        }
                        break;
                    case EntityType.Bullet or EntityType.Pet or EntityType.Follow:
                        break;
                    // Other kinds are not subject to the player limit, so their hide flag is
                    // cleared; bullets, pets and followers keep theirs.
                    default:
                        data.isInHide = false;
                        break;
                }
                if (data is PetData pet)
                {
                    pet.isAirWarShow = showFollow;
                }
                else if (data is FollowData follow)
                {
                    follow.isAirWarShow = showFollow;
                }
                if (handShadow && hub!.GetObjectById<BaseEntity>(data.id) is { } entity)
                {
                    entity.ShutDownShadow(shutDownShadow);
                    handed++;
                }
                bool keep;
                if (data.isInView)
                {
                    mInViewCount++;
                    keep = true;
                }
                else
                {
                    // Trees not in view keep running if they are teammates, in hide or soul state,
                    // in single mode, or visible by the rules and merely off screen. The others
                    // skip Loop until this changes.
                    keep = team || data.IsHideState() || data.IsSoulState() || data.IsSingleMode() || IsObjectVisible(data);
                }
                pos.aysnState = keep;
                if (keep)
                {
                    data.Loop();
                }
            }
            if (handShadow && entities != null)
            {
                // A switch set by anyone else meanwhile leaves the count off, so the next loop hands it out again.
                (mShadowHanded, mHandedShutDown, mHandedEntities, mHandedData, mHandedWrites) = (true, shutDownShadow, entityVersion, dataVersion, writes + handed);
            }
            // Comes after the walk because it uses the isInView flags and the held-back players
            // gathered there.
            CalcPlayerInView();
        }
        catch (Exception e)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "DataMgr OnLoop() error = {0} StackTrace = {1}", e.Message, e.StackTrace));
        }
    }

    /// <summary>
    /// Drops players that left the view or exceed the limit, then fills the free places. With a
    /// limit of 15, 12 kept and 5 held back, 3 places are free, so the 5 are sorted by distance and
    /// the nearest 3 admitted.
    /// </summary>
    private void CalcPlayerInView()
    {
        if (++mCalcCount < CALC_INTERVAL)
        {
            return;
        }
        mCalcCount = 0;
        var kept = 0;
        // The index moves on only when an entry stays, because RemoveAt shifts the next entry into
        // the same position.
        for (int i = 0; i < mInViewPlayerList.Count;)
        {
            var data = GetEntityData(mInViewPlayerList[i]);
            if (data != null && data.isInView && kept < mMaxPlayer)
            {
                kept++;
                i++;
                continue;
            }
            // Marking a dropped player as hidden lets OnLoop collect it as a candidate again once
            // it is in view.
            if (data != null)
            {
                data.isInHide = true;
            }
            mInViewPlayerList.RemoveAt(i);
            mCurInViewPlayerCount--;
        }
        var hidden = mInHidePlayerList.Count;
        var free = mMaxPlayer - kept;
        if (hidden == 0 || free <= 0)
        {
            return;
        }
        // Distances matter only when not everyone fits; otherwise all are admitted and the sort is
        // skipped.
        if (free < hidden)
        {
            var heroPos = mHeroData!.GetPosData().GetPos();
            foreach (var data in mInHidePlayerList)
            {
                var pos = data.GetPosData();
                pos.toHeroDis = Vector3.Distance(pos.GetPos(), heroPos);
            }
            mInHidePlayerList.Sort(mByHeroDistance);
        }
        var admit = Math.Min(hidden, free);
        for (int i = 0; i < admit; i++)
        {
            var data = mInHidePlayerList[i];
            data.isInHide = false;
            mInViewPlayerList.Add(data.id);
        }
        mCurInViewPlayerCount = mInViewPlayerList.Count;
    }

    /// <summary>
    /// Reaches only trees registered at this moment; 1 allows showing, another value forbids it.
    /// </summary>
    private void OnShowPetChange(long value)
    {
        foreach (var data in mEntityDatas.Values)
        {
            if (data is FollowData follow)
            {
                follow.isCanShow = value == 1;
            }
            else if (data is PetData pet)
            {
                pet.isCanShow = value == 1;
            }
        }
    }

    private void OnPlayerEffectChange(long value)
    {
        foreach (var data in mEntityDatas.Values)
        {
            if (data.coreData.etype is EntityType.Pet or EntityType.Player)
            {
                data.isShowEffect = value == 1;
            }
        }
    }

    /// <summary>
    /// The value is not read: each event raises the stored prop by one, so 0 becomes 1 and then 2.
    /// </summary>
    private void OnPlayerMagicEffectChange(long value)
    {
        foreach (var data in mEntityDatas.Values)
        {
            if (data.coreData.etype is EntityType.Player or EntityType.Hero)
            {
                data.coreProp.SetProp(PropDefine.isShowMagicEffect, data.coreProp.GetIntProp(PropDefine.isShowMagicEffect, false) + 1);
            }
        }
    }

    /// <summary>
    /// The mode is stored before the refresh because IsObjectVisible compares against it. The ids
    /// are copied so that a refresh may change the table without breaking the loop.
    /// </summary>
    public void OnShowEntityByMode(EntityMode mode)
    {
        mEntityShowMode = mode;
        foreach (var id in mEntityDatas.Keys.ToArray())
        {
            UpdateEntityVisible(id);
        }
    }

    /// <summary>
    /// Does nothing when the hub is gone or holds no entity for the id.
    /// </summary>
    public void UpdateEntityVisible(long id) => EngineObject.Alive(sceneMgr)?.GetObjectById<BaseEntity>(id)?.UpdateVisible(true);

    public void UpdateEntityTypeVisible(int entityType, bool visible)
    {
        foreach (var data in mEntityDatas.Values.ToArray())
        {
            if (data.coreData.etype == entityType)
            {
                EngineObject.Alive(sceneMgr)?.GetObjectById<BaseEntity>(data.id)?.UpdateVisible(visible);
            }
        }
    }

    /// <summary>
    /// Clearing mShadowHanded makes the next OnLoop pass with a hub hand out the hub's own switch
    /// again, so a differing value set here lasts only until then.
    /// </summary>
    public void UpdateShadowVisible(bool visible)
    {
        mShadowHanded = false;
        foreach (var id in mEntityDatas.Keys.ToArray())
        {
            EngineObject.Alive(sceneMgr)?.GetObjectById<BaseEntity>(id)?.ShutDownShadow(!visible);
        }
    }

    /// <summary>
    /// A radius of 0 means 15, and a distance equal to the radius counts. toHeroDis is overwritten
    /// with the distance to pos, which need not be the hero; CalcPlayerInView computes it afresh
    /// before sorting.
    /// </summary>
    public void CalcAroundList(PosData pos, float radius)
    {
        if (radius == 0f)
        {
            radius = 15f;
        }
        var centre = pos.GetPos();
        foreach (var (id, data) in mEntityDatas)
        {
            var node = data.GetPosData();
            var distance = Vector3.Distance(centre, node.GetPos());
            if (distance <= radius)
            {
                node.toHeroDis = distance;
                pos.AddAround(id);
            }
        }
    }

    /// <summary>
    /// Stick direction and core forward are set together so they agree; without a hero the input is
    /// dropped.
    /// </summary>
    public void JoystickControl(Vector3 dir)
    {
        if (mHeroData != null)
        {
            mHeroData.stickDirection = dir;
            mHeroData.coreData.forward = dir;
        }
    }
}
