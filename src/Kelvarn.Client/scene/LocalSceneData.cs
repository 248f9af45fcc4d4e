using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The scene queries answered from an in-memory registry of data trees, standing in for the scene's data
/// manager until the scene subsystem exists.
/// </summary>
public sealed class LocalSceneData : ISceneQueries
{
    private const float DEFAULT_RADIUS = 15f;

    // Local ids lie above the server's 32-bit range, so IsServerObj tells them apart.
    private const long FIRST_LOCAL_ID = 0x80000000L;

    private readonly Dictionary<long, EntityData> mDatas = new();
    private long mNextLocalId = FIRST_LOCAL_ID;

    public bool isOldAsynMode { get; set; }

    public long heroId { get; set; }

    public IReadOnlyDictionary<long, EntityData> datas => mDatas;

    public void Register(EntityData data) => mDatas[data.id] = data;

    public bool Remove(long id) => mDatas.Remove(id);

    public EntityData? GetEntityData(long id) => mDatas.TryGetValue(id, out var data) ? data : null;

    /// <summary>
    /// The tree for a core record: a newer record for a known id replaces that tree's core, or the whole tree
    /// when the id now names another kind; a record without an id is local and gets the next local id.
    /// </summary>
    public EntityData? CreateEntityData(BaseCoreData core)
    {
        if (core.id == 0)
        {
            core.id = mNextLocalId++;
            core.mode = EntityMode.SINGLE;
        }
        if (mDatas.TryGetValue(core.id, out var existing))
        {
            if (existing.coreData.etype == core.etype)
            {
                existing.ReplaceCoreData(core);
                return existing;
            }
            // The server reused the id for another kind: the old tree cannot stand for it.
            mDatas.Remove(core.id);
            existing.Destroy();
        }
        var data = NewTree(core);
        if (data == null)
        {
            LogHelper.Error("DataMgr:CreateEntityData can't parse entity type = " + core.etype);
            return null;
        }
        mDatas[core.id] = data;
        data.Create();
        return data;
    }

    private static EntityData? NewTree(BaseCoreData core) => core.etype switch
    {
        EntityType.Player => new PlayerData(core),
        EntityType.Monster => new MonsterData(core),
        EntityType.Bullet or EntityType.HeroBullet => new BulletData(core),
        EntityType.Doodad => new DoodadData(core),
        EntityType.Drop => new DropData(core),
        EntityType.Hero => new HeroData(core),
        EntityType.Npc => new NpcData(core),
        EntityType.Plant => new PlantData(core),
        EntityType.Outlook => new LookData(core),
        EntityType.Pet => new PetData(core),
        EntityType.Deputy => new DeputyData(core),
        EntityType.Follow => new FollowData(core),
        EntityType.OutlookFight => new OutlookFightData(core),
        EntityType.OutlookFightPet => new OutlookFightPetData(core),
        EntityType.Loot => new LootData(core),
        _ => null,
    };

    public void CalcAroundList(PosData node, float radius)
    {
        if (radius == 0f)
        {
            radius = DEFAULT_RADIUS;
        }
        var centre = node.GetPos();
        foreach (var (id, data) in mDatas)
        {
            var pos = data.GetPosData();
            var distance = Vector3.Distance(centre, pos.GetPos());
            if (distance <= radius)
            {
                node.AddAround(id);
                pos.toHeroDis = distance;
            }
        }
    }
}
