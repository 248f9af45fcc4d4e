using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

/// <summary>The running world's scene hub with its data and area-of-interest managers, for the data model's tests.</summary>
internal sealed class DataScene
{
    public DataScene()
    {
        Hub = SceneManager.Instance;
        Hub.mDataMgr = new DataMgr(Hub);
        Hub.mAoiMgr = new AoiMgr(Hub);
        SceneHelper.hub = Hub;
        Hub.mDataMgr.UpdateLevelData(1001, 0);
    }

    public SceneManager Hub { get; }

    public DataMgr Data => Hub.mDataMgr!;

    public bool isOldAsynMode
    {
        get => Hub.oldAsynMode;
        set => Hub.oldAsynMode = value;
    }

    public void Register(EntityData tree) => Data.Adopt(tree, false);

    public void SetHero(HeroData hero) => Data.Adopt(hero, true);

    /// <summary>Takes the tree out of the scene; the tree itself stays whole.</summary>
    public void Remove(long id) => Data.UnregEntityData(id, true);

    public EntityData? GetEntityData(long id) => Hub.GetEntityData(id);

    public EntityData? CreateEntityData(BaseCoreData core) => Data.CreateEntityData(core);

    /// <summary>An entity object applied as the server's add message; the tree it made, or null.</summary>
    public EntityData? AddEntity(SpObject add, long id)
    {
        var before = GetEntityData(id);
        Hub.mAoiMgr!.ParseMsg(AoiMgr.AOIType.EntityAdd, add, id, null);
        var after = GetEntityData(id);
        return ReferenceEquals(before, after) && before == null ? null : after;
    }
}
