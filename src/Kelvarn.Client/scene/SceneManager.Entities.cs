/*
 * Answers questions about entities and passes entity commands on to the data and entity managers.
 * Until DoLoad has built those managers, a query returns null, false or -1 and a forwarded command
 * does nothing. Creating an entity makes its data first and sends OnRegEntity only when that
 * worked. The phase and story flags set here combine into one display mode, which UpdateEntityMode
 * sends out.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>The facade's entities, their data and the display modes: each forwards to its manager when it exists.</summary>
public sealed partial class SceneManager
{
    public T? GetObjectById<T>(long id) where T : BaseEntity => mEntityMgr?.GetObjectById<T>(id);

    public EntityData? GetEntityData(long id) => mDataMgr?.GetEntityData(id);

    /// <summary>
    /// -1 means no hero, either because the data manager is missing or because it holds no hero
    /// data yet.
    /// </summary>
    public long GetHeroID() => mDataMgr?.heroData?.id ?? -1;

    public HeroData? GetHeroData() => mDataMgr?.heroData;

    public bool IsHero(long id) => mDataMgr != null && mDataMgr.IsHero(id);

    public bool IsEntityVisible(long id, bool checkHide) => mDataMgr != null && mDataMgr.IsObjectVisible(id, checkHide);

    public bool IsEntityExist(long id) => mEntityMgr != null && mEntityMgr.IsExist(id);

    public bool IsEntityModelCreated(long id) => mEntityMgr != null && mEntityMgr.IsEntityModelCreated(id);

    /// <summary>The new entity's id; 0 when no data could be made for the record.</summary>
    public long CreateEntity(BaseCoreData core)
    {
        var data = mDataMgr?.CreateEntityData(core);
        // Null covers a missing data manager as well as a refused record; in both cases no event
        // goes out.
        if (data == null)
        {
            return 0;
        }
        // The event carries the record's id, while the caller gets the id from the data that was
        // made.
        SendEvent(MgrEvent.OnRegEntity, core.id, IsAtOnce(core.etype));
        return data.id;
    }

    /// <summary>
    /// Does the work of CreateEntity but returns the data itself, and marks it when story mode is
    /// on.
    /// </summary>
    public EntityData? CreateEntityAndData(BaseCoreData core)
    {
        var data = mDataMgr?.CreateEntityData(core);
        if (data == null)
        {
            return null;
        }
        if (mIsStoryMode)
        {
            // Set before the event goes out, so a handler that looks the data up already finds the
            // mark.
            data.coreProp.SetProp(PropDefine.isStory, 1);
        }
        SendEvent(MgrEvent.OnRegEntity, core.id, IsAtOnce(core.etype));
        return data;
    }

    private static bool IsAtOnce(int type) => type is EntityType.Outlook or EntityType.OutlookFight or EntityType.OutlookFightPet;

    /// <summary>
    /// Only sends the event; the data manager is not called here.
    /// </summary>
    public void RemoveEntity(long id) => SendEvent(MgrEvent.OnUnregEntity, id);

    public void RegEntityData(long id) => mDataMgr?.RegEntityData(id);

    public void UnregEntityData(long id, bool needKeepData) => mDataMgr?.UnregEntityData(id, needKeepData);

    public void CalcAroundList(PosData pos, float radius) => mDataMgr?.CalcAroundList(pos, radius);

    public void JoystickControl(Vector3 dir) => mDataMgr?.JoystickControl(dir);

    public void UpdateHeroExtraProp(Dictionary<string, object>? values)
    {
        // A null table is ignored, while an empty one is still passed on.
        if (values != null)
        {
            mDataMgr?.UpdateHeroExtraProp(values);
        }
    }

    public void UpdateFightProps(Dictionary<string, object>? values, long entityId)
    {
        if (values != null)
        {
            mDataMgr?.UpdateFightProps(values, entityId);
        }
    }

    public void ClearEntityNameGo(long id) => mEntityMgr?.ClearName(id);

    public void RecvLuaData(KvDataType type, KvKeyValue? value)
    {
    }

    public void SetPhaseMode(bool on)
    {
        // The flag must change first, because UpdateEntityMode reads it to choose the mode.
        mIsPhaseMode = on;
        UpdateEntityMode();
    }

    /// <summary>
    /// Story mode counts as phase mode here, unlike in isPhaseMode, which gives the bare flag.
    /// </summary>
    public bool GetPhaseMode() => mIsPhaseMode || mIsStoryMode;

    public void SetStoryMode(bool on, bool isUpdateEntity)
    {
        mIsStoryMode = on;
        // When false, the flag changes silently and the mode is sent only by a later
        // UpdateEntityMode.
        if (isUpdateEntity)
        {
            UpdateEntityMode();
        }
    }

    /// <summary>
    /// SINGLE goes out while either flag is on. Turning phase mode off during story mode therefore
    /// sends SINGLE again, and NONE needs both flags off.
    /// </summary>
    public void UpdateEntityMode() => SendEvent(MgrEvent.OnShowEntityByMode, (long)(GetPhaseMode() ? EntityMode.SINGLE : EntityMode.NONE));

    public void UpdateFollowEntityVisible(bool visible)
    {
        mDataMgr?.UpdateEntityTypeVisible(EntityType.Pet, visible);
        mDataMgr?.UpdateEntityTypeVisible(EntityType.Follow, visible);
        // Kept even without a data manager, so isShowFollow gives the last requested value.
        mIsShowFollow = visible;
    }

    public void UpdateShadowVisible(bool visible)
    {
        mDataMgr?.UpdateShadowVisible(visible);
        mIsShowShadow = visible;
    }

    public void ChangeScene(int sceneId, Vector3 pos, int type, long dungeonId, int line) =>
        EngineObject.Alive(GlobalContext.flowManager)?.ChangeScene(sceneId, pos, type, dungeonId, line);
}
