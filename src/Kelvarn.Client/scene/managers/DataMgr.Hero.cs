/*
 * Builds the local hero, applies property updates to it and keeps the record of the current level.
 * CreateHero picks the network or the offline route; both reuse mHeroData when it outlived a scene
 * change, pass a core to the scene manager, then look the tree up again by mHeroID.
 * UpdateLevelData fills mSceneData from the config tables, and OnChangeAfterEnd later reads that
 * record to put the hero into single mode and add the level's buffs. The record therefore has to
 * be filled before that event arrives.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>The hero's data and the current level's record.</summary>
public sealed partial class DataMgr
{
    /// <summary>The local hero's nick name when none is given.</summary>
    public static string defaultHeroName = "Hero";

    private readonly Dictionary<string, object> mSubmitExtras = new();

    public void CreateHero()
    {
        var info = LoginManager.Instance.playerInfo;
        info.petEntityId = 0;
        if (GlobalConstant.IS_NETWORK)
        {
            CreateMultiHero();
        }
        else
        {
            // The arguments 0 and null make a new hero take prof from playerInfo and its name from
            // defaultHeroName.
            CreateSingleHero(0, null);
        }
    }

    public void CreateMultiHero()
    {
        var info = LoginManager.Instance.playerInfo;
        var prof = info.prof;
        // A non-zero subProf on the entry with the hero's own playerId replaces prof: with prof 2
        // and subProf 5 the new core gets 5. Only a newly built core uses the result; a kept hero
        // retains its own core.
        foreach (var role in LoginManager.Instance.playerList)
        {
            if (role.playerId == info.playerId && role.subProf != 0)
            {
                prof = role.subProf;
            }
        }
        var at = new Vector3(info.mapX, info.mapY, info.mapZ);
        BaseCoreData core;
        if (mHeroData != null)
        {
            // The kept tree goes back into the pending table because Clear empties both tables
            // without touching mHeroData. CreateEntityData reuses a pending tree of the same id
            // and kind, so the hero's state carries over instead of being rebuilt.
            mHeroData.id = info.entityId;
            core = mHeroData.coreData;
            core.position = at;
            mHeroData.GetPosData().SetPos(at);
            mRegDatas[mHeroData.id] = mHeroData;
        }
        else
        {
            core = new PlayerCoreData
            {
                prof = prof,
                nickName = info.name,
                id = info.entityId,
                configID = info.playerId,
                mapId = info.mapId,
                etype = EntityType.Hero,
                magicalList = info.magicalList,
            };
            core.position = at;
        }
        mHeroID = core.id;
        sceneMgr!.CreateEntity(core);
        // Looked up again because a first hero has no tree before CreateEntity; the cast leaves
        // null when the id resolves to no HeroData.
        mHeroData = GetEntityData(mHeroID) as HeroData;
    }

    /// <summary>
    /// Places the hero at the map position in playerInfo, then adds a pet on either branch. For a
    /// kept hero, profId and name have no effect.
    /// </summary>
    public void CreateSingleHero(int profId, string? name)
    {
        var info = LoginManager.Instance.playerInfo;
        var at = new Vector3(info.mapX, info.mapY, info.mapZ);
        var rotation = Quaternion.Euler(0f, 0f, 1f);
        if (mHeroData != null)
        {
            var core = mHeroData.coreData;
            core.position = at;
            mHeroData.GetPosData().SetPos(at);
            mRegDatas[info.entityId] = mHeroData;
            mHeroID = core.id;
            sceneMgr!.CreateEntity(core);
        }
        else
        {
            var prof = profId != 0 ? profId : info.prof;
            // No id is set here: CreateEntityData gives a core with id 0 a generated id and single
            // mode, and CreateEntity returns the id that becomes mHeroID.
            var core = new PlayerCoreData
            {
                nickName = string.IsNullOrEmpty(name) ? defaultHeroName : name,
                prof = prof,
                configID = prof,
                mapId = info.mapId,
                rotation = rotation,
                etype = EntityType.Hero,
                magicalList = EntityUtil.GetPlayerRandomMagicList(prof),
            };
            info.playerId = prof;
            core.position = at;
            mHeroID = sceneMgr!.CreateEntity(core);
        }
        mHeroData = GetEntityData(mHeroID) as HeroData;
        // The pet comes after the hero because belongID needs the final mHeroID. It stands 2 units
        // further along z: a hero at (10, 0, 5) gets a pet at (10, 0, 7).
        var pet = new PetCoreData
        {
            rotation = rotation,
            etype = EntityType.Pet,
            configID = 401,
            belongID = mHeroID,
            level = 30,
            magicalList = new[] { EntityUtil.GetPetRandomMagicList() },
        };
        pet.position = at + new Vector3(0f, 0f, 2f);
        sceneMgr.CreateEntity(pet);
    }

    /// <summary>
    /// Runs OnEnterScene before sending OnDataBind, so listeners find the hero's mode and buffs
    /// already set. Without a hero it only warns, and the finally block closes the profiler sample
    /// on that early return too.
    /// </summary>
    private void OnChangeAfterEnd(params object[] args)
    {
        ProfileHelper.BeginSample("ONCHANGEAFTEREND", ProfileHelper.profileSceneManager);
        try
        {
            if (mHeroData == null)
            {
                LogHelper.Warning("heroData is Null, check Event!");
                return;
            }
            OnEnterScene();
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnDataBind, mHeroData.id);
        }
        finally
        {
            ProfileHelper.EndSample();
        }
    }

    /// <summary>
    /// Acts only on levels flagged singleScene. The single mode set here is also what
    /// UpdateFightProps tests when it chooses where values go.
    /// </summary>
    private void OnEnterScene()
    {
        if (!mSceneData.singleScene || mHeroData == null)
        {
            return;
        }
        mHeroData.SetMode(EntityMode.SINGLE);
        foreach (var buff in mSceneData.addBuff ?? Array.Empty<int>())
        {
            mHeroData.buffData.AddBuff(buff);
        }
    }

    /// <summary>
    /// An entityId of 0 stands for the hero, just as mHeroID does.
    /// </summary>
    public void UpdateFightProps(Dictionary<string, object> values, long entityId)
    {
        var info = LoginManager.Instance.playerInfo;
        
        EntityData? target = mHeroData;
        // While the hero is in single mode and the hub reports neither phase nor story mode, its
        // values go to playerInfo only and coreProp stays as it is. If the hub is gone the pattern
        // fails, and they reach coreProp below instead.
        if (mHeroData != null && mHeroData.IsSingleMode() && (entityId == 0 || entityId == mHeroID)
            && EngineObject.Alive(sceneMgr) is { } hub && !hub.isPhaseMode && !hub.isStoryMode)
        {
            info.UpdateProps(values!);
            return;
        }
        if (entityId != 0 && entityId != mHeroID)
        {
            if (GetEntityData(entityId) is not FightData)
            {
                return;
            }
            info.UpdateProps(values!);
            target = mHeroData;
        }
        target?.coreProp.UpdateFightProps(values);
    }

    /// <summary>
    /// playerInfo is updated first, so the battle and gangId values submitted below already include
    /// this change. The first key found decides the follow-up: level before vip before name.
    /// </summary>
    public void UpdateHeroExtraProp(Dictionary<string, object> values)
    {
        var info = LoginManager.Instance.playerInfo;
        info.UpdateProps(values!);
        mHeroData?.ParseProp(values);
        if (values.ContainsKey("level"))
        {
            EngineObject.Alive(GlobalContext.platformManager)?.SubmitGameData(4, new Dictionary<string, string>
            {
                ["battle"] = Stored(info, "battle"),
                ["gangId"] = Stored(info, "gangId"),
            });
        }
        else if (values.ContainsKey("vip"))
        {
            EngineObject.Alive(GlobalContext.platformManager)?.SubmitGameData(7, null);
        }
        else if (values.TryGetValue("name", out var name) && mHeroData != null)
        {
            mHeroData.coreData.nickName = name as string ?? Convert.ToString(name, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Gives a stored prop as text that does not vary with the locale; a missing table or key
    /// becomes an empty string, so the submitted dictionary holds no null.
    /// </summary>
    private static string Stored(PlayerInfo info, string key) =>
        info.props != null && info.props.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    /// <summary>
    /// Picks the table by id range: 4999 is read from "world", 5000 from "level".
    /// </summary>
    private static FlxMap LevelRow(int levelId) => levelId switch
    {
        >= 1000 and <= 4999 => ConfigHelper.GetFlxConfig("world", levelId.ToString(CultureInfo.InvariantCulture)),
        >= 5000 and <= 99998 => ConfigHelper.GetFlxConfig("level", levelId.ToString(CultureInfo.InvariantCulture)),
        _ => default,
    };

    /// <summary>
    /// Spans both ranges of LevelRow, 1000 to 99998; change the two together.
    /// </summary>
    private static bool HasLevelTable(int levelId) => levelId is >= 1000 and <= 99998;

    /// <summary>
    /// Returns 1 when the record was updated, 0 when level and dungeon are unchanged or a config
    /// row is missing. Level 5200 again with dungeon 8 instead of 7 skips the tables, stores 8 and
    /// returns 1.
    /// </summary>
    public int UpdateLevelData(int levelId, long dungeonId)
    {
        if (levelId != mSceneData.levelId)
        {
            // These values hold for a level id outside the tables: sceneId stays -1, and the scene
            // table is asked for "-1".
            var sceneId = -1;
            var levelRow = default(FlxMap);
            int[]? buffs = null;
            var soundId = -1;
            var single = false;
            var distribute = 0;
            if (HasLevelTable(levelId))
            {
                levelRow = LevelRow(levelId);
                if (levelRow.Length <= 0)
                {
                    return 0;
                }
                sceneId = levelRow["sceneId"].AsInt;
                buffs = Ints(levelRow["addBuff"]);
                soundId = levelRow["soundId"].AsInt;
                single = levelRow["singleScene"].AsBool;
                distribute = levelRow["distributeId"].AsInt;
            }
            var sceneRow = ConfigHelper.GetFlxConfig("scene", sceneId.ToString(CultureInfo.InvariantCulture));
            if (sceneRow.Length <= 0)
            {
                return 0;
            }
            // Writing starts only once the needed rows are found, so a failed lookup leaves the
            // previous level's record whole and the same level can be tried again.
            mSceneData.levelId = levelId;
            mSceneData.sceneName = sceneRow["sceneName"].AsString ?? string.Empty;
            mSceneData.sceneConfig = sceneRow;
            mSceneData.levelName = levelRow.Length > 0 ? levelRow["mapName"].AsString : null;
            mSceneData.distributeId = distribute;
            mSceneData.addBuff = buffs;
            mSceneData.soundId = soundId;
            mSceneData.mapConfig = levelRow;
            mSceneData.singleScene = single;
        }
        else if (dungeonId == mSceneData.dungeonId)
        {
            return 0;
        }
        mSceneData.dungeonId = dungeonId;
        var list = KvKeyValuePool.GetListValue();
        list.AddValue("levelId", levelId);
        list.AddValue("dungeonId", dungeonId);
        // The Lua side gets the pair before the pooled list is given up; list must not be used
        // after Destory.
        EngineObject.Alive(GlobalContext.luaManager)?.DoData(KvDataType.Scene, list.mKeyValues);
        list.Destory();
        return 1;
    }

    /// <summary>
    /// Keeps a missing vector as null and an empty one as an empty array; OnEnterScene adds no
    /// buffs for either.
    /// </summary>
    private static int[]? Ints(FlxValue value)
    {
        if (value.IsNull)
        {
            return null;
        }
        var v = value.AsVector;
        var result = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            result[i] = v[i].AsInt;
        }
        return result;
    }

    /// <summary>
    /// Checks a level without changing mSceneData: -1 when it is the current one, 0 when both its
    /// level row and its scene row exist, -2 when either is missing.
    /// </summary>
    public int CheckSceneData(int levelId, int line)
    {
        if (levelId == mSceneData.levelId)
        {
            return -1;
        }
        // A level no table can hold is missing as a level without its rows is, not a scene to reload.
        if (!HasLevelTable(levelId))
        {
            return -2;
        }
        var row = LevelRow(levelId);
        if (row.Length <= 0)
        {
            return -2;
        }
        return ConfigHelper.GetFlxConfig("scene", row["sceneId"].AsInt).Length > 0 ? 0 : -2;
    }
}
