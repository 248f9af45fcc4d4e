/*
 * Answers lookups about entities (default models, magic rows, skill levels, motions, profession
 * marks) from tables kept in the running world's EntityUtilCache, which is reached through C. A
 * getter finds its field null or 0, fills it from a tunable or a configuration table, then looks
 * up the key and falls back to a neutral result such as 0, null or an empty row. Tunable lists are
 * positional: the first element belongs to type or profession 1. The bullet map is filled by
 * callers instead, through AddBullet and RemoveBullet. The remaining methods are rules on entity
 * kinds, monster properties and positions that keep no state here.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// Lookup tables the entity code derives from configuration, built on first use and dropped by
/// <see cref="ClearAll"/> so a reload takes effect, and small entity rules.
/// </summary>
public static partial class EntityUtil
{
    /// <summary>
    /// The separator is also the minus sign, so a list cannot carry negative numbers: "5--7" splits
    /// into "5", "" and "7".
    /// </summary>
    private const char LIST_SEPARATOR = '-';

    // The running world's tables: two hosts in one process build and drop their own.
    private static EntityUtilCache C => DataModelState.Current.caches;

    public static float GetMaxDodgePro() => CachedFloat(ref C.mMaxDodgePro, "maxDodgePro");

    public static float GetMaxCritPro() => CachedFloat(ref C.mMaxCritPro, "maxCritPro");

    public static float GetReversionDuration() => CachedFloat(ref C.mReversionDuration, "reversionDuration");

    public static int GetDefaultMagicID() => CachedInt(ref C.mDefaultMagicID, "defaultMagicID");

    public static int GetDefaultMountID() => CachedInt(ref C.mDefaultMountID, "defaultMountID");

    public static int GetDefaultBossID() => CachedInt(ref C.mDefaultBossID, "defaultBossID");

    // A tunable of 0 reads as "not cached" and is read again.
    private static float CachedFloat(ref float cache, string key)
    {
        if (cache == 0f)
        {
            // Writes through the ref into the current world's cache field, so the next call
            // returns it without asking the configuration.
            cache = ParamConfigHelper.GetFloat(key);
        }
        return cache;
    }

    private static int CachedInt(ref int cache, string key)
    {
        if (cache == 0)
        {
            cache = ParamConfigHelper.GetInt(key, 0);
        }
        return cache;
    }

    /// <summary>The elements of a "-" separated tunable; empty when absent.</summary>
    private static string[] SplitTunable(string key)
    {
        var text = ParamConfigHelper.GetString(key);
        // Splitting an empty string would give one empty element; returning no elements keeps the
        // callers' loops from running for an absent tunable.
        return string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split(LIST_SEPARATOR);
    }

    /// <summary>
    /// Maps an entity type to its position in "defaultModelIDs", counted from 1: with
    /// "500-501-502", type 3 gives 502. A type beyond the list gives 0.
    /// </summary>
    public static int GetDefaultModelID(int entityType)
    {
        if (C.mDefalutModelDic == null)
        {
            C.mDefalutModelDic = new Dictionary<int, int>();
            var parts = SplitTunable("defaultModelIDs");
            for (int i = 0; i < parts.Length; i++)
            {
                // An element that is not a number is left out but still uses up its position:
                // "5-x-7" fills types 1 and 3 only.
                if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var model))
                {
                    C.mDefalutModelDic[i + 1] = model;
                }
            }
        }
        return C.mDefalutModelDic.TryGetValue(entityType, out var id) ? id : 0;
    }

    /// <summary>The default model shown in place of one that failed to load, by words of its path.</summary>
    public static int GetDefaultModelIDByPath(string path)
    {
        // The tests run from top to bottom and the first word found wins, so a path holding both
        // "monster" and "boss" gets the boss default. Matching is case-sensitive, and the path
        // must not be null.
        if (path.Contains("boss", StringComparison.Ordinal))
        {
            return GetDefaultBossID();
        }
        if (path.Contains("monster", StringComparison.Ordinal))
        {
            return GetDefaultModelID(EntityType.Monster);
        }
        if (path.Contains("npc", StringComparison.Ordinal))
        {
            return GetDefaultModelID(EntityType.Npc);
        }
        if (path.Contains("magic", StringComparison.Ordinal))
        {
            return GetDefaultMagicID();
        }
        if (path.Contains("doodad", StringComparison.Ordinal))
        {
            return GetDefaultModelID(EntityType.Doodad);
        }
        if (path.Contains("pet", StringComparison.Ordinal))
        {
            return GetDefaultModelID(EntityType.Pet);
        }
        if (path.Contains("mount", StringComparison.Ordinal))
        {
            return GetDefaultMountID();
        }
        return GetDefaultModelID(EntityType.Outlook);
    }

    /// <summary>
    /// Reads two levels of tunables: each element of "entityPropNotify" names another tunable,
    /// which is itself a separated list. With "0-abc", type 1 gets no entry and type 2 gets the
    /// elements of the tunable "abc".
    /// </summary>
    public static void LoadPropNotifyData()
    {
        if (C.entityPropNotiftDic != null)
        {
            return;
        }
        C.entityPropNotiftDic = new Dictionary<int, List<string>>();
        var parts = SplitTunable("entityPropNotify");
        for (int i = 0; i < parts.Length; i++)
        {
            // "0" leaves the type without an entry, so GetPropNotifyDic returns null for it; a
            // named tunable that is absent gives an empty list instead.
            if (parts[i] == "0")
            {
                continue;
            }
            C.entityPropNotiftDic[i + 1] = new List<string>(SplitTunable(parts[i]));
        }
    }

    /// <summary>
    /// Returns the cached list itself, so a caller that changes it changes what later callers see.
    /// </summary>
    public static List<string>? GetPropNotifyDic(int entityType)
    {
        // Has to run first: the lookup below relies on the dictionary existing.
        LoadPropNotifyData();
        return C.entityPropNotiftDic!.TryGetValue(entityType, out var names) ? names : null;
    }

    public static List<FlxMap>? GetMagicList(int showType, int profession)
    {
        if (C.mMaigicDic == null)
        {
            C.mMaigicDic = new Dictionary<int, List<FlxMap>>();
            foreach (var (_, value) in ConfigHelper.GetFlxConfigValue(ResourceDefine.MagicCfg).AsMap)
            {
                var row = value.AsMap;
                if (row.Length <= 0)
                {
                    continue;
                }
                // Packs both columns into one number: show type 10 with profession 3 becomes 1003.
                // Pairs stay distinct only while the profession is between 0 and 99, and the
                // lookup at the end of the method must use the same formula.
                var key = row["showType"].AsInt * 100 + row["profession"].AsInt;
                if (!C.mMaigicDic.TryGetValue(key, out var rows))
                {
                    rows = new List<FlxMap>();
                    C.mMaigicDic.Add(key, rows);
                }
                rows.Add(row);
            }
        }
        return C.mMaigicDic.TryGetValue(showType * 100 + profession, out var list) ? list : null;
    }

    /// <summary>
    /// Takes the "id" of a row at a random index, and gives 0 for a null or empty list, so the
    /// result of GetMagicList can be passed in unchecked.
    /// </summary>
    public static int GetRandomMagic(List<FlxMap>? list) =>
        list == null || list.Count == 0 ? 0 : list[RandomHelper.RandomInt(list.Count, 0)]["id"].AsInt;

    /// <summary>
    /// The array has four slots in a fixed order, and a show type without rows leaves 0 in its slot
    /// rather than shortening it. The last slot asks for profession 0, whatever prof is.
    /// </summary>
    public static int[] GetPlayerRandomMagicList(int prof) => new[]
    {
        GetRandomMagic(GetMagicList(10, prof)),
        GetRandomMagic(GetMagicList(11, prof)),
        GetRandomMagic(GetMagicList(16, prof)),
        GetRandomMagic(GetMagicList(21, 0)),
    };

    public static int GetPetRandomMagicList() => GetRandomMagic(GetMagicList(20, 0));

    /// <summary>
    /// Professions count from 1 along "profMark"; one outside the list gives an empty string.
    /// </summary>
    public static string GetProfShortName(int prof)
    {
        if (C.profDic == null)
        {
            C.profDic = new Dictionary<int, string>();
            var parts = SplitTunable("profMark");
            for (int i = 0; i < parts.Length; i++)
            {
                C.profDic[i + 1] = parts[i];
            }
        }
        return C.profDic.TryGetValue(prof, out var name) ? name : "";
    }

    /// <summary>
    /// The underscore keeps pairs apart: id 1 level 12 and id 11 level 2 would otherwise both read
    /// "112".
    /// </summary>
    private static string GestKey(int id, int level) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", id, level);

    /// <summary>
    /// Besides the configured rows this table holds those AddGestSkill puts in, so dropping it in
    /// ClearAll loses them until they are added again.
    /// </summary>
    private static Dictionary<string, FlxMap> GestSkillTable()
    {
        if (C.mGestSkillDic != null)
        {
            return C.mGestSkillDic;
        }
        C.mGestSkillDic = new Dictionary<string, FlxMap>(StringComparer.Ordinal);
        foreach (var (_, value) in ConfigHelper.GetFlxConfigValue(ResourceDefine.InitiativeSkillLvlCfg).AsMap)
        {
            var row = value.AsMap;
            if (row.Length <= 0)
            {
                continue;
            }
            var key = GestKey(row["exprId"].AsInt, row["level"].AsInt);
            // On a duplicate key the row read first stays in use and the later one is only logged.
            if (!C.mGestSkillDic.TryAdd(key, row))
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "gest_skill.txt  have same id & lvl key = {0}, it's error ! please check it !!", key));
            }
        }
        return C.mGestSkillDic;
    }

    /// <summary>The level row of the skill an expression uses; empty when there is none.</summary>
    public static FlxMap GetGestSkill(int exprId, int skillLvl)
    {
        var expr = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, exprId);
        if (expr.Length <= 0)
        {
            return default;
        }
        // The first positive value of "headPartSkill", "headInputSkill" and the expression's own
        // "id" is used. With 0, 305 and 12 at level 2, the key looked up is "305_2".
        var skillId = expr["headPartSkill"].AsInt;
        if (skillId <= 0)
        {
            skillId = expr["headInputSkill"].AsInt;
        }
        if (skillId <= 0)
        {
            skillId = expr["id"].AsInt;
        }
        return GestSkillTable().TryGetValue(GestKey(skillId, skillLvl), out var row) ? row : default;
    }

    /// <summary>A replacing skill uses the level rows of the skill it replaces.</summary>
    public static void AddGestSkill(int skillID, int changeSkill)
    {
        var table = GestSkillTable();
        // A level 1 row stands for the whole set: if the replacing skill has one, configured or
        // from an earlier call, nothing is copied.
        if (table.ContainsKey(GestKey(changeSkill, 1)))
        {
            return;
        }
        // Only levels 1 to 10 are carried over, and a level the replaced skill lacks stays missing
        // for the new one too.
        for (int level = 1; level <= 10; level++)
        {
            if (table.TryGetValue(GestKey(skillID, level), out var row))
            {
                // The row goes in unchanged under the new key, so its own "exprId" still reads as
                // the replaced skill.
                table[GestKey(changeSkill, level)] = row;
            }
        }
    }

    /// <summary>
    /// Finds the state a motion belongs to, the reverse of GetMotion; a null or unlisted name gives
    /// 0.
    /// </summary>
    public static int GetState(string? motionName)
    {
        if (C.mMotionDic == null)
        {
            C.mMotionDic = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (_, value) in ConfigHelper.GetFlxConfigValue(ResourceDefine.StateMotionMapCfg).AsMap)
            {
                var row = value.AsMap;
                if (row.Length <= 0)
                {
                    continue;
                }
                var state = Kelvarn.Entity.State.GetStateID(row["state"].AsString);
                // States without a positive id are left out, which keeps 0 free to mean "no state"
                // in the result.
                if (state <= 0)
                {
                    continue;
                }
                foreach (var motion in row["motionName"].AsVector)
                {
                    var text = motion.AsString;
                    if (text != null)
                    {
                        // A motion listed under several states stays with the one read first.
                        C.mMotionDic.TryAdd(text, state);
                    }
                }
            }
        }
        return motionName != null && C.mMotionDic.TryGetValue(motionName, out var id) ? id : 0;
    }

    /// <summary>
    /// The motions of a state, read once per world's tables: every move asks. The array is shared by every caller
    /// and must not be changed.
    /// </summary>
    public static string[] GetMotion(int stateID)
    {
        var cache = C.mStateMotions;
        if (cache.TryGetValue(stateID, out var known))
        {
            return known;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.StateMotionMapCfg, Kelvarn.Entity.State.GetStateName(stateID));
        var result = Array.Empty<string>();
        if (row.Length > 0)
        {
            var motions = row["motionName"].AsVector;
            result = new string[motions.Length];
            for (int i = 0; i < result.Length; i++)
            {
                // A null element becomes an empty string, so the array keeps the length and
                // positions of the configured list.
                result[i] = motions[i].AsString ?? "";
            }
        }
        // The empty array of a state without a row is stored as well, so repeated calls do not
        // search the configuration again.
        cache[stateID] = result;
        return result;
    }

    public static bool IsCrossFade(int state)
    {
        if (C.mNotCrossDic == null)
        {
            C.mNotCrossDic = new Dictionary<int, bool>();
            foreach (var name in SplitTunable("notCrossFadeState"))
            {
                // Only the presence of the key matters; the stored true is not read. A state not
                // listed here cross-fades.
                C.mNotCrossDic[Kelvarn.Entity.State.GetStateID(name)] = true;
            }
        }
        return !C.mNotCrossDic.ContainsKey(state);
    }

    /// <summary>
    /// The first bullet recorded for a seed stays until RemoveBullet; adding the same seed again
    /// changes nothing.
    /// </summary>
    public static void AddBullet(int seed, int bulletID) => C.mBulletSkill.TryAdd(seed, bulletID);

    public static void RemoveBullet(int seed) => C.mBulletSkill.Remove(seed);

    /// <summary>
    /// An unknown seed gives -1, unlike the other lookups, so a stored id of 0 can be told from a
    /// missing one.
    /// </summary>
    public static int GetBullet(int seed) => C.mBulletSkill.TryGetValue(seed, out var id) ? id : -1;

    /// <summary>
    /// Shared by IsPvp and IsEffectBehit, so a kind added here changes both rules.
    /// </summary>
    private static bool IsPlayerKind(int kind) => kind is EntityType.Player or EntityType.Hero or EntityType.Deputy;

    public static bool IsPvp(EntityData hitterData, EntityData behitData) =>
        IsPlayerKind(hitterData.coreData.etype) && IsPlayerKind(behitData.coreData.etype);

    /// <summary>Whether a hit from one kind makes the other react; players do not react to players.</summary>
    public static bool IsEffectBehit(int fromType, int toType)
    {
        if (fromType == 0)
        {
            return false;
        }
        // False only when both sides are player kinds: a monster hitting a hero gives true, a
        // deputy hitting a player gives false.
        return !(IsPlayerKind(fromType) && IsPlayerKind(toType));
    }

    /// <summary>Writes a monster row's properties into the entity's table in use.</summary>
    public static void ParseMonsterProp(FlxMap monsterCfg, FightData? entitydata, bool force, bool isBuffMonster)
    {
        if (entitydata == null || monsterCfg.Length <= 0)
        {
            return;
        }
        var single = entitydata.IsSingleMode();
        // Outside single mode the row is written only when forced or in the mode SceneHelper
        // reports, and then only its type and level.
        if (!force && !SceneHelper.IsOldAysnMode() && !single)
        {
            return;
        }
        var table = entitydata.propertyData;
        table.SetProp(PropDefine.monsterType, monsterCfg["monsterType"].AsInt);
        // A buff monster takes its level from the hero through SceneHelper, not from its row.
        table.SetProp(PropDefine.level, isBuffMonster ? SceneHelper.GetHeroLvl(1) : monsterCfg["monsterLevel"].AsInt);
        if (!single)
        {
            return;
        }
        // Without "isUseFormula" the row's "base_hpMax" is ignored and 10000 is written.
        table.SetProp(PropDefine.base_hpMax, monsterCfg["isUseFormula"].AsBool ? Text(monsterCfg["base_hpMax"]) : 10000);
        table.SetProp(PropDefine.base_speed, Text(monsterCfg["base_speed"]));
        // Must follow the base_hpMax write, because it reads that value back to start the monster
        // at full health.
        table.SetProp(PropDefine.base_hp, table.GetDoubleProp(PropDefine.base_hpMax));
    }

    // A column read as text; numbers give their invariant form.
    private static string Text(FlxValue value) => value.ValueType switch
    {
        FlexBuffers.Type.String or FlexBuffers.Type.Key => value.AsString ?? "",
        FlexBuffers.Type.Float or FlexBuffers.Type.IndirectFloat => value.AsDouble.ToString(CultureInfo.InvariantCulture),
        FlexBuffers.Type.Null => "",
        _ => value.AsLong.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The rotation about the vertical axis alone.</summary>
    public static Quaternion ConvertOnlyY(Quaternion q) => Quaternion.Euler(0f, q.EulerAngles.y, 0f);

    public static Vector3 GetPositionIgnoreY(Transform transform) => GetPositionIgnoreY(transform.Position);

    /// <summary>
    /// Sets the height to 0 instead of keeping it, so two results can be compared on the ground
    /// plane alone.
    /// </summary>
    public static Vector3 GetPositionIgnoreY(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>Drops the tables so they are rebuilt from the configuration in force.</summary>
    public static void ClearAll()
    {
        // Zero is what CachedFloat and CachedInt take as "not cached", so the next getter call
        // reads the tunable again.
        C.mMaxDodgePro = 0;
        C.mMaxCritPro = 0;
        C.mReversionDuration = 0;
        C.mDefaultMagicID = 0;
        C.mDefaultMountID = 0;
        C.mDefaultBossID = 0;
        // Recorded seeds are forgotten too: GetBullet gives -1 for them from here on.
        C.mBulletSkill.Clear();
        // Null makes the getter rebuild on its next call. The old collections are released rather
        // than emptied, so a list handed out earlier keeps its contents.
        C.mDefalutModelDic = null;
        C.mGestSkillDic = null;
        C.mMotionDic = null;
        C.mNotCrossDic = null;
        C.mActionKeyDic = null;
        C.mBulletKeyDic = null;
        C.mMaigicDic = null;
        C.entityPropNotiftDic = null;
        C.mHitBoxDic.Clear();
    }
}
