/*
 * Builds entity data from configuration rows and has the scene hub turn it into entities.
 * CreateEntityCoreData picks the table for the kind, reads the row and fills the fields common to
 * all kinds. One CreateEntity adds a position and name given by the caller; the other takes its
 * placement from the level's distribution table and, for doodads, goes on to ReadDoodadPlacement.
 * Both hand the finished data to the hub last and answer 0 when any step yields nothing.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Entities made from configuration rows.</summary>
public static partial class SceneHelper
{
    /// <summary>The configuration table of an entity kind; null for kinds without one.</summary>
    public static string? ConfigTableOf(int type) => type switch
    {
        EntityType.Player or EntityType.Hero => "player",
        EntityType.Monster or EntityType.OutlookFight => "monster",
        EntityType.Doodad => "doodad",
        EntityType.Drop => "goods_type",
        EntityType.Npc => "npc",
        EntityType.Plant => "plant",
        EntityType.Pet or EntityType.OutlookFightPet => "newpet_list",
        EntityType.Loot => "loot_type",
        _ => null,
    };

    /// <summary>
    /// Null for the hero, for a kind without a table and for a configuration id without a row.
    /// Position and placement are left to the caller.
    /// </summary>
    public static BaseCoreData? CreateEntityCoreData(int type, int configId, bool isRobot, string? aiName)
    {
        // The hero is turned away here although ConfigTableOf maps it to "player"; only
        // EntityType.Player gets data from that table.
        var table = type == EntityType.Hero ? null : ConfigTableOf(type);
        if (table == null)
        {
            return null;
        }
        var row = ConfigHelper.GetFlxConfig(table, configId.ToString(CultureInfo.InvariantCulture));
        if (row.Length <= 0)
        {
            return null;
        }
        // The last arm is reached by Loot alone, since other kinds without an arm have no table
        // and have already returned. An AI name is kept only for a robot, with null turned into an
        // empty string.
        BaseCoreData core = type switch
        {
            EntityType.Player => new PlayerCoreData { prof = configId, isRobot = isRobot, aiName = isRobot ? aiName ?? string.Empty : string.Empty },
            EntityType.Monster => new MonsterCoreData(),
            EntityType.Doodad => new DoodadCoreData(),
            EntityType.Drop => new DropCoreData(),
            EntityType.Npc => new NpcCoreData(),
            EntityType.Plant => new PlantCoreData(),
            EntityType.Pet => new PetCoreData(),
            EntityType.OutlookFight => new OutlookFightCoreData(),
            EntityType.OutlookFightPet => new OutlookFightPetCoreData(),
            _ => new LootCoreData(),
        };
        core.etype = type;
        core.configID = configId;
        core.rotation = Quaternion.Euler(0f, 0f, 0f);
        core.nickName = row["name"].AsString;
        // Cleared here, so callers must write their placement values after this method returns.
        core.distData = default;
        return core;
    }

    /// <summary>The new entity's id; 0 when its row or its data could not be made.</summary>
    public static long CreateEntity(int type, int configId, Vector3 position, string? name, bool isRobot, string? aiName)
    {
        var core = CreateEntityCoreData(type, configId, isRobot, aiName);
        if (core == null)
        {
            return 0;
        }
        core.position = position;
        // A null or empty name keeps the one read from the configuration row.
        if (!string.IsNullOrEmpty(name))
        {
            core.nickName = name;
        }
        // The birth position starts equal to the current position and is stored separately from
        // it.
        core.distData.bornPos = position;
        return EngineObject.Alive(hub)?.CreateEntityAndData(core)?.id ?? 0;
    }

    /// <summary>An entity placed by the level's distribution table: the entry under the key in the kind's map; 0 when absent.</summary>
    public static long CreateEntity(int type, string key)
    {
        // The hub names the part of the distribution table for this kind; null means the kind
        // cannot be placed this way.
        var subKey = EngineObject.Alive(hub)?.GetDistFileSubKey(type);
        if (subKey == null)
        {
            return 0;
        }
        var entry = GlobalContext.streamcfgManager.SceneDistribute[subKey].AsMap[key].AsMap;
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
        var spawn = ReadVector(entry["spawnPos"].AsVector);
        core.etype = type;
        // The entity's config becomes the placement entry, not the table row that supplied its
        // name.
        core.config = entry;
        core.configID = configId;
        core.position = spawn;
        core.rotation = Quaternion.Euler(ReadVector(entry["spawnRot"].AsVector));
        core.distData.groupId = entry["groupId"].AsInt;
        core.distData.bornPos = spawn;
        core.distData.pathId = entry["patrolPathId"].AsInt;
        core.distData.distId = entry["id"].AsInt;
        // Stays 0 unless ReadDoodadPlacement picks a teleporter, which counts from 1.
        core.distData.distIndex = 0;
        if (type == EntityType.Doodad)
        {
            // Passed by reference so that the writes land in the core data itself.
            ReadDoodadPlacement(entry, ref core.distData);
        }
        return EngineObject.Alive(hub)?.CreateEntityAndData(core)?.id ?? 0;
    }

    /// <summary>
    /// Kind 6 takes a jump id and kind 2 a teleporter target; other kinds, and kind 2 without a
    /// "data" key, leave dist as it was.
    /// </summary>
    private static void ReadDoodadPlacement(FlxMap entry, ref DistData dist)
    {
        var kind = entry["type"].AsInt;
        if (kind == 6)
        {
            dist.jumpId = entry["data"].AsMap["jumpId"].AsInt;
        }
        else if (kind == 2 && entry.KeyIndex("data") >= 0)
        {
            var teleporters = entry["data"].AsMap["teleporters"].AsVector;
            var index = teleporters.Length > 0 ? RandomHelper.RandomInt(teleporters.Length, 0) : 0;
            // Stored one-based: index 2 becomes 3. An empty list skips the random draw, so index
            // is 0, distIndex becomes 1 and the target is read from the default map.
            dist.distIndex = index + 1;
            var teleporter = new TeleporterData(index < teleporters.Length ? teleporters[index].AsMap : DefaultFlxValue.flxMap);
            dist.isToSpawnPos = teleporter.isToSpawnPos;
            // A target position with fewer than three numbers counts as zero.
            dist.toPos = teleporter.toPos is { Length: >= 3 } to ? new Vector3(to[0], to[1], to[2]) : Vector3.Zero;
            dist.sceneId = teleporter.sceneId;
            dist.storyId = teleporter.storyId;
        }
    }

    // Three numbers, or zero when fewer are given.
    private static Vector3 ReadVector(FlxVector v) => v.Length >= 3 ? new Vector3(v[0].AsFloat, v[1].AsFloat, v[2].AsFloat) : Vector3.Zero;
}
