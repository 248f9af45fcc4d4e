using Kelvarn.Engine;
using Kelvarn.Data;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>The scripts' summary of one entity: a fresh table of its identity, place, kind fields and common properties.</summary>
public static partial class KvLuaWrapper
{
    // The scripts ask for summaries many times a frame: one handle is refilled with each new table, which
    // then belongs to the script alone.
    private static LuaTableRef? s_thumbHandle;

    /// <summary>
    /// The entity's summary; an empty table for an id without data, nil only without a running VM. Each call gives
    /// a new table; the handle returned is the same one refilled by the next call.
    /// </summary>
    public static LuaTableRef? GetThumbData(long id)
    {
        var table = EngineObject.Alive(GlobalContext.luaManager)?.CreateTable(s_thumbHandle);
        s_thumbHandle = table;
        var data = DataOf(id);
        if (table == null || data == null)
        {
            return table;
        }
        var core = data.coreData;
        var coreProp = data.coreProp;
        var curProp = data.propertyData;
        var pos = core.position;
        table.Set("id", data.id);
        table.Set("etype", core.etype);
        table.Set("modelId", data.outlook.curModel);
        table.Set("name", core.nickName);
        table.Set("posX", pos.x);
        table.Set("posY", pos.y);
        table.Set("posZ", pos.z);
        table.Set("mode", (int)data.GetMode());
        table.Set("state", data.stateData.state);
        table.Set("distId", core.distData.distId);
        table.Set("distIndex", core.distData.distIndex);
        if (data.config.Length > 0)
        {
            var cfg = data.config["configId"];
            if (cfg.IsNull)
            {
                table.Set("cfgId", core.configID);
            }
            else
            {
                table.Set("cfgId", cfg.AsInt);
            }
        }
        if (data is FightData fight)
        {
            FightKeys(table, fight, core, coreProp, curProp);
        }
        else
        {
            OtherKeys(table, data, core, coreProp);
        }
        table.Set("base_speed", coreProp.GetFloatProp(PropDefine.base_speed, true));
        table.Set("campId", coreProp.GetIntProp(PropDefine.campId, true));
        table.Set("gangId", curProp.GetLongProp(PropDefine.gangId));
        table.Set("honourId", curProp.GetIntProp(PropDefine.honourId, true));
        table.Set("gangPrivilege", curProp.GetIntProp(PropDefine.gangPrivilege, true));
        table.Set("gangPostType", curProp.GetIntProp(PropDefine.gangPostType, true));
        return table;
    }

    private static void FightKeys(LuaTableRef table, FightData fight, BaseCoreData core, PropData coreProp, PropData curProp)
    {
        // Every fighter's hit points, so that the scripts can draw the hero's own bar as well as the others'.
        table.Set("base_hp", coreProp.GetDoubleProp(PropDefine.base_hp));
        table.Set("base_hpMax", coreProp.GetDoubleProp(PropDefine.base_hpMax));
        switch (core.etype)
        {
            case EntityType.Player:
            case EntityType.Hero:
                // The player's id is its role id, which players carry as their configuration id.
                table.Set("playerId", core.configID);
                table.Set("profession", coreProp.GetIntProp(PropDefine.profession, true));
                table.Set("level", coreProp.GetIntProp(PropDefine.level, true));
                table.Set("vip", coreProp.GetIntProp(PropDefine.vip, true));
                table.Set("teamId", coreProp.GetLongProp(PropDefine.teamId));
                table.Set("emoji", curProp.GetIntProp(PropDefine.emoji, true));
                table.Set("campfire", curProp.GetIntProp(PropDefine.campfire, true));
                break;
            case EntityType.Monster:
                table.Set("profession", core.prof);
                table.Set("level", coreProp.GetIntProp(PropDefine.level, true));
                table.Set("base_hpMax", coreProp.GetDoubleProp(PropDefine.base_hpMax));
                break;
            case EntityType.Bullet:
            case EntityType.HeroBullet:
                table.Set("belongID", (fight as BulletData)?.belongID ?? 0L);
                break;
            case EntityType.Pet:
                var pet = fight as PetData;
                table.Set("level", coreProp.GetIntProp(PropDefine.level, true));
                table.Set("base_hpMax", coreProp.GetDoubleProp(PropDefine.base_hpMax));
                table.Set("belongID", pet?.belongID ?? 0L);
                table.Set("starLevel", pet?.starLevel ?? 0);
                table.Set("stageLevel", pet?.stageLevel ?? 0);
                break;
            case EntityType.Deputy:
                table.Set("profession", core.prof);
                table.Set("teamId", coreProp.GetLongProp(PropDefine.teamId));
                table.Set("level", coreProp.GetIntProp(PropDefine.level, true));
                table.Set("base_hpMax", coreProp.GetDoubleProp(PropDefine.base_hpMax));
                break;
        }
    }

    private static void OtherKeys(LuaTableRef table, EntityData data, BaseCoreData core, PropData coreProp)
    {
        switch (core.etype)
        {
            case EntityType.Drop:
                table.Set("itemId", coreProp.GetIntProp(PropDefine.itemId, true));
                table.Set("createTime", coreProp.GetLongProp(PropDefine.createTime));
                table.Set("teamId", coreProp.GetLongProp(PropDefine.teamId));
                table.Set("belongID", (data as DropData)?.ownerId ?? 0L);
                break;
            case EntityType.Follow:
                table.Set("belongID", (data as FollowData)?.belongID ?? 0L);
                break;
            case EntityType.Loot:
                table.Set("itemId", core.itemId);
                table.Set("itemNum", core.itemNum);
                break;
        }
    }
}
