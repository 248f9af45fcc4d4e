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

    private readonly Dictionary<long, EntityData> mDatas = new();

    public bool isOldAsynMode { get; set; }

    public long heroId { get; set; }

    public IReadOnlyDictionary<long, EntityData> datas => mDatas;

    public void Register(EntityData data) => mDatas[data.id] = data;

    public bool Remove(long id) => mDatas.Remove(id);

    public EntityData? GetEntityData(long id) => mDatas.TryGetValue(id, out var data) ? data : null;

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
