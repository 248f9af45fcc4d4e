/*
 * Places entities from the level's distribution table, given a kind and a key. CreateEntity asks
 * the hub for the kind's sub key, DistributionOf turns that into the matching list, and the entry
 * found there supplies the configuration id, position, rotation and group. CreateEntityCoreData
 * makes the base data, PlaceDoodad adds jump or teleport targets, and the hub creates the entity
 * last, once the data is complete.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Entities the level places through its distribution table.</summary>
public static partial class SceneHelper
{
    /// <summary>The entity of the key's entry under the type's part of the level's distribution table; 0 when there is none.</summary>
    public static long CreateEntity(int type, string? key)
    {
        // Fetched once, so the hub that resolves the sub key is also the one that creates the
        // entity.
        var scene = EngineObject.Alive(hub);
        var subKey = scene == null ? null : scene.GetDistFileSubKey(type);
        if (scene == null || subKey == null || string.IsNullOrEmpty(key))
        {
            return 0;
        }
        var list = DistributionOf(subKey);
        var entry = list[key].AsMap;
        if (entry.Length <= 0)
        {
            return 0;
        }
        var configId = entry["configId"].AsInt;
        var core = CreateEntityCoreData(type, configId, false, string.Empty);
        if (core == null)
        {
            return 0;
        }
        var spawn = ToVector(entry["spawnPos"]);
        var turn = ToVector(entry["spawnRot"]);
        // These assignments follow CreateEntityCoreData because it resets rotation and distData.
        core.etype = type;
        core.config = entry;
        core.configID = configId;
        core.position = spawn;
        core.rotation = Quaternion.Euler(turn.x, turn.y, turn.z);
        core.distData.groupId = entry["groupId"].AsInt;
        core.distData.bornPos = spawn;
        core.distData.pathId = entry["patrolPathId"].AsInt;
        core.distData.distId = entry["id"].AsInt;
        core.distData.distIndex = 0;
        if (type == EntityType.Doodad)
        {
            PlaceDoodad(core, entry);
        }
        return scene.CreateEntityAndData(core)?.id ?? 0;
    }

    /// <summary>
    /// Any sub key other than the three named ones reads the plant list, so a new kind needs its
    /// own arm here.
    /// </summary>
    private static FlxMap DistributionOf(string subKey) => subKey switch
    {
        "monster" => GlobalContext.streamcfgManager.GeMonsterDistributeConfigList(),
        "doodad" => GlobalContext.streamcfgManager.GetDoodadDistributeConfigList(),
        "npc" => GlobalContext.streamcfgManager.GetNpcDistributeConfigList(),
        _ => GlobalContext.streamcfgManager.GePlantDistributeConfigList(),
    };

    // Jump pads carry their jump; a teleporter takes one of its targets at random.
    private static void PlaceDoodad(BaseCoreData core, FlxMap entry)
    {
        var kind = entry["type"].AsInt;
        var data = entry["data"];
        if (kind == 6)
        {
            // A jump entry without data gets jump id 0.
            core.distData.jumpId = data.IsNull ? 0 : data.AsMap["jumpId"].AsInt;
            return;
        }
        if (kind != 2 || data.IsNull)
        {
            return;
        }
        var teleporters = data.AsMap["teleporters"].AsVector;
        var index = teleporters.Length > 0 ? RandomHelper.RandomInt(teleporters.Length, 0) : 0;
        // One-based and set before the length check: of three targets, index 2 gives 3, while an
        // empty list gives 1 and leaves the target fields untouched.
        core.distData.distIndex = index + 1;
        if (index >= teleporters.Length)
        {
            return;
        }
        var target = new TeleporterData(teleporters[index].AsMap);
        core.distData.isToSpawnPos = target.isToSpawnPos;
        core.distData.toPos = target.toPos is { Length: >= 3 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
        core.distData.sceneId = target.sceneId;
        core.distData.storyId = target.storyId;
    }

    /// <summary>
    /// A null value, or one with fewer than three numbers, becomes the zero vector.
    /// </summary>
    private static Vector3 ToVector(FlxValue value)
    {
        if (value.IsNull)
        {
            return Vector3.Zero;
        }
        var v = value.AsVector;
        return v.Length >= 3 ? v.ToVector3() : Vector3.Zero;
    }
}
