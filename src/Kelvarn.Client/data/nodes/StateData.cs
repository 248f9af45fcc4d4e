namespace Kelvarn.Data;

/// <summary>The entity's state id, with the pooled sync list the scene reports it through.</summary>
public class StateData : KvData
{
    private int mState;
    private KvListValue? stateKeyValue;

    public StateData() : base(DataDefine.State, true, false)
    {
    }

    public int state
    {
        get => mState;
        set
        {
            if (mState == value)
            {
                return;
            }
            mState = value;
            DirtyData();
        }
    }

    /// <summary>"id" and "state"; the list stays the node's, callers only read it.</summary>
    public List<KvKeyValue> GetAysnData()
    {
        if (stateKeyValue == null)
        {
            stateKeyValue = KvKeyValuePool.GetListValue();
            stateKeyValue.UpdateID(mID);
            stateKeyValue.AddValue("state", mState);
        }
        else
        {
            stateKeyValue.UpdateValue(1, mState);
        }
        return stateKeyValue.GetList();
    }

    public override void Destroy()
    {
        if (stateKeyValue != null)
        {
            stateKeyValue.Destory();
            stateKeyValue = null;
        }
        base.Destroy();
    }
}
