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

    public override void Destroy()
    {
        mAroundList.Clear();
        base.Destroy();
    }
}
