namespace Kelvarn.Data;

/// <summary>The state of a transformation into another model, written by the transformation buff.</summary>
public class CosPlayData : KvData
{
    private int mAfterModelID;
    private int mBeforeModelID;
    private int mMonsterID;

    /// <summary>Set when a transformation ends: the next shown damage waits for the server's values.</summary>
    public bool aysnHp;

    /// <summary>The entity uses and reports the change table while set.</summary>
    public bool isChangeProp;

    public CosPlayData() : base(DataDefine.CosPlay, true, false)
    {
    }

    public int afterID
    {
        get => mAfterModelID;
        set => mAfterModelID = value;
    }

    public int beforeID
    {
        get => mBeforeModelID;
        set
        {
            if (mBeforeModelID == value)
            {
                return;
            }
            mBeforeModelID = value;
            DirtyData();
        }
    }

    public int monsterID
    {
        get => mMonsterID;
        set => mMonsterID = value;
    }
}
