/*
 * Keeps a vector and decides when its change is announced. SetPos stores a new value and either
 * marks the node dirty at once or, outside sync mode, leaves isNeedAysn set for the aysnState
 * setter to act on. GetAysnPosData then supplies the values as a key list taken from a pool, which
 * Destroy gives up.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>
/// A vector the scene reports to the server. Outside sync mode a change is only recorded; switching sync mode
/// on announces it once.
/// </summary>
public class VectorData : KvData
{
    public const float POS_EPILON = 0.01f;

    protected Vector3 mVector;
    protected bool mAysn;
    public bool isNeedAysn;
    private KvListValue? mAysnData;

    public VectorData(string name) : base(name, true, false)
    {
    }

    public void SetPos(Vector3 pos)
    {
        // The comparison is with the last accepted vector, not the last one passed in, so small
        // steps add up until they exceed the tolerance.
        if (MathHelper.Vector3Equal(pos, mVector, POS_EPILON))
        {
            return;
        }
        mVector = pos;
        isNeedAysn = true;
        if (mAysn)
        {
            DirtyData();
            isNeedAysn = false;
        }
    }

    public Vector3 GetPos() => mVector;

    public bool aysnState
    {
        get => mAysn;
        set
        {
            if (value == mAysn)
            {
                return;
            }
            mAysn = value;
            if (value && isNeedAysn)
            {
                DirtyData();
                isNeedAysn = false;
            }
        }
    }

    /// <summary>"id", then x, y and z under "1", "2", "3".</summary>
    public List<KvKeyValue> GetAysnPosData()
    {
        // The id takes index 0, which puts x, y and z at 1 to 3 for the updates below. It is
        // written only when the list is made, so mID must be set before the first call.
        if (mAysnData == null)
        {
            mAysnData = KvKeyValuePool.GetListValue();
            mAysnData.UpdateID(mID);
            mAysnData.AddValue(mVector.x);
            mAysnData.AddValue(mVector.y);
            mAysnData.AddValue(mVector.z);
        }
        else
        {
            mAysnData.UpdateValue(1, mVector.x);
            mAysnData.UpdateValue(2, mVector.y);
            mAysnData.UpdateValue(3, mVector.z);
        }
        return mAysnData.GetList();
    }

    public override void Destroy()
    {
        if (mAysnData != null)
        {
            mAysnData.Destory();
            // Dropping the reference makes a later report take a new list instead of writing to
            // the one given up.
            mAysnData = null;
        }
        base.Destroy();
    }
}
