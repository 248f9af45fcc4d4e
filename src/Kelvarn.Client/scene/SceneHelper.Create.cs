using System.Globalization;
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

    public static BaseCoreData? CreateEntityCoreData(int type, int configId, bool isRobot, string? aiName)
    {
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
        if (!string.IsNullOrEmpty(name))
        {
            core.nickName = name;
        }
        core.distData.bornPos = position;
        return EngineObject.Alive(hub)?.CreateEntityAndData(core)?.id ?? 0;
    }
}
