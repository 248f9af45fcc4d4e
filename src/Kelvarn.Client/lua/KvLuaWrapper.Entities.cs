using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// Entities for the scripts: made from configuration ids, copied from the hero or another entity, removed and
/// described. Ids name entities; a missing one makes a member do nothing and answer its neutral value.
/// </summary>
public static partial class KvLuaWrapper
{
    // The last values the scripts gave some commands; kept for the scripts' own reading, never used here.
    public static Vector3 mStickDir;
    public static Vector3 mMovePos;
    public static Vector3 mCheckPos;
    public static Vector3 mTouchPos;
    public static Vector3 mCameraPos;
    public static Quaternion mCameraRot;

    private static SceneManager? Hub => EngineObject.Alive(SceneHelper.hub);

    private static EntityData? DataOf(long id) => EngineObject.Alive(Hub)?.GetEntityData(id);

    private static T? EntityOf<T>(long id) where T : BaseEntity => EngineObject.Alive(Hub)?.GetObjectById<T>(id);

    // ---- creating, copying and removing ----

    /// <summary>The entity of the key's row in the scene's distribution data for the type; 0 when there is none.</summary>
    public static long CreateEntity(int type, string key) => SceneHelper.CreateEntity(type, key);

    /// <summary>A local entity of the configuration at the point (also its birth point); 0 for an unknown configuration.</summary>
    public static long CreateEntity(int type, int configId, float x, float y, float z) =>
        SceneHelper.CreateEntity(type, configId, FinitePoint(nameof(CreateEntity), x, y, z), string.Empty, false, string.Empty);

    /// <summary>A player that looks like the hero (its costume and weapon only) standing at the point; 0 without a hero.</summary>
    public static long CreatePlayerEntityByHero(float x, float y, float z)
    {
        FinitePoint(nameof(CreatePlayerEntityByHero), x, y, z);
        var hub = Hub;
        var hero = hub == null ? null : hub.GetHeroData();
        if (hub == null || hero == null)
        {
            return 0;
        }
        var core = new PlayerCoreData();
        hero.coreData.Copy(core);
        if (core.magicalList != null)
        {
            var filtered = HeroLookMagics(core.magicalList);
            core.magicalList = filtered.Length > 0 ? filtered : null;
        }
        core.etype = EntityType.Player;
        return Register(hub, core, new Vector3(x, y, z));
    }

    /// <summary>A copy of a monster or deputy at the point; other kinds are refused with a warning.</summary>
    public static long CopyTargetEntity(long id, float x, float y, float z)
    {
        FinitePoint(nameof(CopyTargetEntity), x, y, z);
        var hub = Hub;
        var data = hub == null ? null : hub.GetEntityData(id);
        if (hub == null || data == null)
        {
            return 0;
        }
        BaseCoreData? core = data.coreData.etype switch
        {
            EntityType.Monster => new MonsterCoreData(),
            EntityType.Deputy => new DeputyCoreData(),
            _ => null,
        };
        if (core == null)
        {
            LogHelper.Warning("===== Cant copy entity.etype = " + data.coreData.etype.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        data.coreData.Copy(core);
        return Register(hub, core, new Vector3(x, y, z));
    }

    private static long Register(SceneManager hub, BaseCoreData core, Vector3 at)
    {
        var made = hub.CreateEntityAndData(core);
        if (made == null)
        {
            return 0;
        }
        made.coreData.position = at;
        return made.id;
    }

    /// <summary>
    /// The entity of the id, made as <see cref="CreateEntity(int, int, float, float, float)"/> when the id names none;
    /// with a table, its values 1..length become the entity's magic list.
    /// </summary>
    public static long CreateAloneEntity(int type, int configId, float x, float y, float z, LuaTableRef? magics, long id)
    {
        FinitePoint(nameof(CreateAloneEntity), x, y, z);
        if (id == 0 || DataOf(id) == null)
        {
            id = CreateEntity(type, configId, x, y, z);
            if (id == 0)
            {
                return 0;
            }
        }
        if (magics == null)
        {
            return id;
        }
        var list = SequenceOf(magics);
        var data = DataOf(id);
        if (data != null)
        {
            data.magicalList = list;
        }
        return id;
    }

    /// <summary>The entity of the id (made when missing) wearing the hero's costume and weapon; no hero gives an empty list.</summary>
    public static long CreateAloneByHero(int type, int configId, float x, float y, float z, long id)
    {
        FinitePoint(nameof(CreateAloneByHero), x, y, z);
        var heroList = EngineObject.Alive(Hub)?.GetHeroData()?.coreData.magicalList;
        var list = heroList == null ? Array.Empty<int>() : HeroLookMagics(heroList);
        if (DataOf(id) == null)
        {
            id = CreateEntity(type, configId, x, y, z);
            if (id == 0)
            {
                return 0;
            }
        }
        var data = DataOf(id);
        if (data != null)
        {
            data.magicalList = list;
        }
        return id;
    }

    /// <summary>The hero's pet from the scripts' property and fight tables, beside the hero; its id goes to the chosen role.</summary>
    public static void CreateSinglePet(LuaTableRef? propTable, LuaTableRef? fightTable)
    {
        var hub = Hub;
        var hero = hub == null ? null : hub.GetHeroData();
        if (hub == null || hero == null)
        {
            return;
        }
        var core = new PetCoreData();
        core.ParseLus(propTable, fightTable, 0, hero.id, hero.coreData.position);
        var id = hub.CreateEntity(core);
        if (id != 0)
        {
            LoginManager.Instance.playerInfo.petEntityId = id;
        }
    }

    /// <summary>A loot entity flying from the create point to the target point, turned by a random angle; its id is not returned.</summary>
    public static void CreateLootEntity(int configId, Vector3 createPos, string? param, Vector3 targetPos, long traceEid, int itemId, long itemNum)
    {
        FinitePoint(nameof(CreateLootEntity), createPos);
        FinitePoint(nameof(CreateLootEntity), targetPos);
        var hub = Hub;
        if (hub == null)
        {
            return;
        }
        var core = new LootCoreData
        {
            etype = EntityType.Loot,
            rotation = Quaternion.Euler(0f, RandomHelper.RandomFloat(360f, 0f), 0f),
            targetPos = targetPos,
            itemNum = itemNum,
            param = param,
            traceEid = traceEid,
            configID = configId,
            itemId = itemId,
        };
        core.position = createPos;
        hub.CreateEntity(core);
    }

    /// <summary>Asks the scene to remove the entity (the removal event follows) and drops it from the crowd renderer.</summary>
    public static void RemoveEntity(long id)
    {
        var hub = Hub;
        if (hub == null)
        {
            return;
        }
        hub.RemoveEntity(id);
        EngineObject.Alive(Crowd)?.RemoveEntity(id);
    }

    /// <summary>
    /// Whether the object's own type is the type (a derived type does not match). The type is a bound type's
    /// script name or its C# name.
    /// </summary>
    public static bool IsType(object? obj, string typeName)
    {
        if (obj == null)
        {
            throw new LuaBindException("IsType: the object is nil");
        }
        var type = BoundType(typeName) ?? throw new LuaBindException("IsType: no script-visible type named '" + typeName + "'");
        return obj.GetType() == type;
    }

    private static Type? BoundType(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (var info in KvLuaBindings.Binder.Types)
        {
            if (info.ScriptName == name || info.Type.FullName == name || info.Type.Name == name)
            {
                return info.Type;
            }
        }
        return null;
    }

    // ---- magic lists ----

    /// <summary>The hero's costume and weapon ids, in order: above 0, with a "magical_list" row of show type 10 or 11.</summary>
    private static int[] HeroLookMagics(int[] list)
    {
        var kept = new List<int>(list.Length);
        foreach (var magic in list)
        {
            if (magic <= 0)
            {
                continue;
            }
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, magic);
            if (row.Length <= 0)
            {
                continue;
            }
            var showType = row["showType"].AsInt;
            if (showType is 10 or 11)
            {
                kept.Add(magic);
            }
        }
        return kept.ToArray();
    }

    /// <summary>Values 1..length of a script sequence as ids; a missing or non-integer value reads 0.</summary>
    private static int[] SequenceOf(LuaTableRef table)
    {
        var n = table.Length;
        var list = new int[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = table.Get<int>(i + 1, 0);
        }
        return list;
    }

    /// <summary>
    /// Every pair of the table as an array of its length, each value at its key - 1; a key outside 1..length or a
    /// value that is not an id is the script's error.
    /// </summary>
    private static int[] MagicArrayOf(LuaTableRef table, string member)
    {
        var n = table.Length;
        var list = new int[n];
        foreach (var (key, value) in table.Pairs<object, object>())
        {
            if (key is not long index || index < 1 || index > n)
            {
                throw new LuaBindException(member + ": magic table key " + Convert.ToString(key, CultureInfo.InvariantCulture) + " is outside 1.." + n.ToString(CultureInfo.InvariantCulture));
            }
            if (!LuaConvert.TryTo(value, out int magic))
            {
                throw new LuaBindException(member + ": magic table value at " + index.ToString(CultureInfo.InvariantCulture) + " is not an id");
            }
            list[index - 1] = magic;
        }
        return list;
    }
}
