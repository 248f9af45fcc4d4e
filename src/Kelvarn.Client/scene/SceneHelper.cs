/*
 * Answers questions about the scene, its entities, display limits, navigation and loaded scenes.
 * Most methods go through hub or the performance manager, wrapped in EngineObject.Alive, and fall
 * back to a fixed value when that gives null. The entity checks build on GetEntityData,
 * GetHeroData and IsHero. Bans and map settings come from configuration rows, and CanReach works
 * on the navigation mesh with one reused path object. The load mode follows from comparing loaded
 * scenes with the hub's persistent ones.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Scene and entity queries over the running world's scene hub. Without a hub, hero or data every query answers
/// its neutral value.
/// </summary>
public static partial class SceneHelper
{
    /// <summary>
    /// Measured in three dimensions and inclusive: a point exactly 55 away counts as far.
    /// </summary>
    private const float FAR_FROM_CAMERA = 55f;

    /// <summary>
    /// Made by the first CanReach call and reused by later ones, so its corners hold only the
    /// latest result.
    /// </summary>
    private static NavPath? mNavMeshPath;

    /// <summary>The running world's hub; each host (or test) has its own.</summary>
    public static SceneManager? hub
    {
        get => DataModelState.Current.scene;
        set => DataModelState.Current.scene = value;
    }

    public static T? GetObjectById<T>(long id) where T : BaseEntity => EngineObject.Alive(hub)?.GetObjectById<T>(id);

    public static EntityData? GetEntityData(long id) => EngineObject.Alive(hub)?.GetEntityData(id);

    public static HeroData? GetHeroData() => EngineObject.Alive(hub)?.GetHeroData();

    /// <summary>
    /// Id 0 means no entity and is refused before the hub is asked.
    /// </summary>
    public static bool IsHero(long id) => id != 0 && EngineObject.Alive(hub)?.IsHero(id) == true;

    /// <summary>
    /// True for the hero, for a pet belonging to the hero and for anything of kind HeroBullet,
    /// whose owner is not checked. Needs entity data: without it even the hero's id gives false.
    /// </summary>
    public static bool IsHeroAbout(long id)
    {
        var data = GetEntityData(id);
        if (data == null)
        {
            return false;
        }
        return IsHero(id) || data.coreData.etype == EntityType.HeroBullet || (data is PetData pet && IsHero(pet.belongID));
    }

    /// <summary>
    /// The id is looked up only when data is null; otherwise the given data decides and the id is
    /// ignored.
    /// </summary>
    public static bool IsHeroPet(long id, EntityData? data)
    {
        data ??= GetEntityData(id);
        return data is PetData pet && IsHero(pet.belongID);
    }

    public static bool IsHeroTeamMember(long id)
    {
        var data = GetEntityData(id);
        return data != null && GetHeroData() is { } hero && hero.IsTeamMember(data);
    }

    /// <summary>
    /// The default is used only when there is no hero data; a stored level of 0 is returned as 0.
    /// </summary>
    public static int GetHeroLvl(int defaultLevel) => GetHeroData()?.coreProp.GetIntProp(PropDefine.level, true) ?? defaultLevel;

    /// <summary>The hero's nick name; "" without a hero.</summary>
    public static string GetHeroName() => GetHeroData()?.coreData.nickName ?? string.Empty;

    public static void UpdateHeroMagicalList(int[]? list)
    {
        var hero = GetHeroData();
        if (hero != null)
        {
            hero.magicalList = list;
        }
    }

    public static bool IsEntityVisible(long id, bool checkHide) => EngineObject.Alive(hub)?.IsEntityVisible(id, checkHide) ?? false;

    public static GameObject? GetEntityGameObject(long id) => GetObjectById<BaseEntity>(id)?.GetGameObject();

    public static void CalcAroundList(PosData pos, float radius) => EngineObject.Alive(hub)?.CalcAroundList(pos, radius);

    public static bool IsOldAysnMode() => EngineObject.Alive(hub)?.oldAsynMode ?? false;

    /// <summary>
    /// Without a hub the level is 39, not 0.
    /// </summary>
    public static int GetServerLevel() => EngineObject.Alive(hub)?.serverLevel ?? 39;

    public static bool GetIsShowFollow() => EngineObject.Alive(hub)?.isShowFollow ?? true;

    public static bool GetAudioOpenState() => EngineObject.Alive(hub)?.GetAudioOpenState() ?? false;

    /// <summary>
    /// Without a hub the comparison is null with 6700, which is false.
    /// </summary>
    public static bool IsSingleYH() => EngineObject.Alive(hub)?.GetSceneData().levelId == 6700;

    /// <summary>
    /// Without a performance manager the display checks allow showing, and IsLowState reports
    /// false.
    /// </summary>
    public static bool CanShowPlayerEffect() => EngineObject.Alive(GlobalContext.performManager)?.CanShowPlayerEffect() ?? true;

    public static bool CanShowPet() => EngineObject.Alive(GlobalContext.performManager)?.CanShowPet() ?? true;

    public static bool IsLowState() => EngineObject.Alive(GlobalContext.performManager)?.IsLowFps() ?? false;

    /// <summary>
    /// Low frame rate rules effects out before the manager's own answer is considered.
    /// </summary>
    public static bool CanShowEffect() => !IsLowState() && (EngineObject.Alive(GlobalContext.performManager)?.CanShowEffect() ?? true);

    /// <summary>
    /// The parameter lists what to hide, so a missing list hides nothing.
    /// </summary>
    public static bool IsMagicShowByFightState(int showType)
    {
        var hidden = ParamConfigHelper.GetInts("fight_hide_list");
        return hidden == null || Array.IndexOf(hidden, showType) < 0;
    }

    /// <summary>
    /// Reads the row from "world" first and from "level" only when that is empty. No row, or no
    /// notAllowOper list, means nothing is banned.
    /// </summary>
    public static bool IsBanInScene(KvBanType banType)
    {
        var mapId = LoginManager.Instance.playerInfo.mapId;
        var row = ConfigHelper.GetFlxConfig("world", mapId);
        if (row.Length <= 0)
        {
            row = ConfigHelper.GetFlxConfig("level", mapId);
        }
        if (row.Length <= 0 || row["notAllowOper"].IsNull)
        {
            return false;
        }
        var list = row["notAllowOper"].AsVector;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].AsInt == (int)banType)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Applies only to monsters whose monsterType is 4, and then only while the hero's fatigue
    /// property equals 1; without a hero it is false.
    /// </summary>
    public static bool IsPreventWorldBossSceneAttack(FightData? target)
    {
        if (target == null || target.coreData.etype != EntityType.Monster || target.config.Length <= 0 || target.config["monsterType"].AsInt != 4)
        {
            return false;
        }
        return GetHeroData()?.coreProp.GetIntProp(PropDefine.fatigue, true) == 1;
    }

    public static bool isFarFromCamera(Vector3 position)
    {
        var camera = GlobalContext.mainCamera;
        if (!EngineObject.IsAlive(camera))
        {
            return false;
        }
        return Vector3.Distance(camera!.Transform.Position, position) >= FAR_FROM_CAMERA;
    }

    /// <summary>
    /// True when the path is complete and ends at the target, height ignored. lastPosition is set
    /// in each case: the path's last corner, else a nearby mesh edge, else the source.
    /// </summary>
    public static bool CanReach(Vector3 source, Vector3 target, float checkDis, out Vector3 lastPosition)
    {
        var path = mNavMeshPath ??= new NavPath();
        // The path object is shared, so old corners must go before CornerCount is tested below.
        path.ClearCorners();
        var ok = NavMesh.CalculatePath(source, target, NavMesh.AllAreas, path) && path.Status == NavPathStatus.Complete;
        if (path.CornerCount > 0)
        {
            var corners = path.Corners;
            lastPosition = corners[^1];
            return ok && HorizontallyAt(lastPosition, target);
        }
        var found = NavMesh.FindClosestEdge(target, out var hit, NavMesh.AllAreas);
        if (!found && checkDis > 0f)
        {
            // Points closer than 1e-5 give no usable direction, so it stays zero and the probes do
            // not move.
            var dir = Vector3.Distance(source, target) < 1e-5f ? Vector3.Zero : (source - target).Normalized;
            for (int i = 0; i < 11 && !found; i++)
            {
                // Steps from the target towards the source, up to 11 times. With source x 0,
                // target x 10 and checkDis 1 it probes 9, 8 and so on down to -1, stopping at the
                // first edge found.
                target += dir * checkDis;
                found = NavMesh.FindClosestEdge(target, out hit, NavMesh.AllAreas);
            }
        }
        lastPosition = found ? hit.Position : source;
        return ok && HorizontallyAt(target, lastPosition);
    }

    /// <summary>
    /// Compares x and z only. The limit is on the squared distance, so 1e-10 means closer than
    /// 1e-5.
    /// </summary>
    private static bool HorizontallyAt(Vector3 a, Vector3 b)
    {
        var dx = a.x - b.x;
        var dz = a.z - b.z;
        return dx * dx + dz * dz < 1e-10f;
    }

    /// <summary>
    /// Turns the level's three Euler angles into a direction by rotating Forward. A missing row, or
    /// fewer than three angles, gives plain Forward.
    /// </summary>
    public static Vector3 GetSceneInitFaceDirection()
    {
        var row = EngineObject.Alive(hub)?.GetSceneData().mapConfig ?? default;
        if (row.Length <= 0 || row["faceDirection"].IsNull)
        {
            return Vector3.Forward;
        }
        var v = row["faceDirection"].AsVector;
        if (v.Length < 3)
        {
            return Vector3.Forward;
        }
        return Quaternion.Euler(v[0].AsFloat, v[1].AsFloat, v[2].AsFloat) * Vector3.Forward;
    }

    public static string[] GetPersistentScenes() => EngineObject.Alive(hub)?.GetPersistentScenes() ?? Array.Empty<string>();

    /// <summary>
    /// sceneName must be bare, as only the list entries are stripped of folder and extension; the
    /// comparison is case-sensitive. A null list means the hub's.
    /// </summary>
    public static bool IsPersistentScene(string sceneName, string[]? persistentScenes)
    {
        persistentScenes ??= GetPersistentScenes();
        foreach (var entry in persistentScenes)
        {
            if (BareName(entry) == sceneName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A path's file name without its folders and extension.</summary>
    public static string BareName(string entry)
    {
        // Without a slash LastIndexOf gives -1, so the cut starts at 0. "A/Town.v2.unity" becomes
        // "Town.v2.unity" and then "Town.v2"; cutting folders first keeps a dot in a folder name
        // from counting.
        var name = entry[(entry.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    public static bool HasPersistentSceneLoaded()
    {
        foreach (var scene in SceneLoader.LoadedScenes)
        {
            if (IsPersistentScene(scene.Name, null))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// With a persistent scene loaded the next one is added beside it; otherwise it is loaded as
    /// the single scene.
    /// </summary>
    public static LoadSceneMode GetLoadSceneMode() => HasPersistentSceneLoaded() ? LoadSceneMode.Additive : LoadSceneMode.Single;
}
