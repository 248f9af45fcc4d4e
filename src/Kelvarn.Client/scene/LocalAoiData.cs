using System.Globalization;
using Kelvarn.Data;

namespace Kelvarn;

/// <summary>
/// Entity-add pushes turned into core records and data trees, standing in for the scene's area-of-interest
/// manager: adds apply at once, other messages are not handled yet.
/// </summary>
public sealed class LocalAoiData
{
    public const int ENTITY_ADD = 1;

    private readonly LocalSceneData mScene;

    public LocalAoiData(LocalSceneData scene)
    {
        mScene = scene;
    }

    /// <summary>The current scene; objects of another non-zero scene are ignored.</summary>
    public int sceneId { get; set; }

    /// <summary>Listens for the server's "aoiEvent" pushes.</summary>
    public void Register() => ProtoHelper.RegProto("aoiEvent", OnAoiEvent, new CommonProtoParser());

    private void OnAoiEvent(KvProto proto)
    {
        var list = proto.originObj?["msgList"]?.AsTable();
        if (list == null)
        {
            return;
        }
        foreach (var entry in list.Values)
        {
            if (entry?["type"]?.AsInt() != ENTITY_ADD)
            {
                continue;
            }
            var add = ProtoHelper.DecodeMsg(entry["msg"]?.AsString(), "EntityAdd");
            if (add == null)
            {
                continue;
            }
            AddEntity(add, add["eid"]?.AsLong() ?? 0);
            add.DestroyObj();
        }
    }

    /// <summary>The tree made for an entity object, or null when the object is ignored or rejected.</summary>
    public EntityData? AddEntity(SpObject data, long entityId)
    {
        var objectScene = data["sceneId"]?.AsInt() ?? 0;
        if (objectScene != 0 && objectScene != sceneId)
        {
            return null;
        }
        var type = data["etype"]?.AsInt() ?? 0;
        var core = NewCore(type);
        if (core == null)
        {
            LogHelper.Error("AOIMgr::AddEntity() can't find entityType =  " + type.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        try
        {
            core.Parse(data, entityId);
        }
        catch (Exception e) when (BaseCoreData.IsMalformed(e))
        {
            // One bad object must not stop the rest of the push.
            LogHelper.Error("AOIMgr::AddEntity() rejects entity " + entityId.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return null;
        }
        return mScene.CreateEntityData(core);
    }

    private static BaseCoreData? NewCore(int type) => type switch
    {
        EntityType.Player => new PlayerCoreData(),
        EntityType.Monster => new MonsterCoreData(),
        EntityType.Bullet => new BulletCoreData(),
        EntityType.Doodad => new DoodadCoreData(),
        EntityType.Drop => new DropCoreData(),
        EntityType.Npc => new NpcCoreData(),
        EntityType.Plant => new PlantCoreData(),
        EntityType.Pet => new PetCoreData(),
        EntityType.Deputy => new DeputyCoreData(),
        EntityType.Loot => new LootCoreData(),
        _ => null,
    };
}
