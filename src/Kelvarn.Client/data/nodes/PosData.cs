namespace Kelvarn.Data;

/// <summary>The position node, with the ids of the entities found around it.</summary>
public class PosData : VectorData
{
    public const float CALC_INTERVAL = 0.2f;

    protected readonly List<long> mAroundList = new();
    public float mAsynTime;
    public float toHeroDis;

    public PosData() : base(DataDefine.Pos)
    {
    }

    /// <summary>The ids near this node, recomputed at most once per 0.2 s whatever radius is asked.</summary>
    public List<long> GetAroundList(float radius)
    {
        var now = EntityTime.now;
        if (now - mAsynTime > CALC_INTERVAL)
        {
            mAroundList.Clear();
            mAsynTime = now;
            SceneHelper.CalcAroundList(this, radius);
        }
        return mAroundList;
    }

    public void AddAround(long id) => mAroundList.Add(id);

    public override void Destroy()
    {
        mAroundList.Clear();
        base.Destroy();
    }
}
