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

    // Transformations in force, oldest first: the newest one shows, and only the last to end restores the
    // entity's own model (kept in beforeID by the first).
    private readonly List<CosplayBuffEffect> mActive = new();

    public CosPlayData() : base(DataDefine.CosPlay, true, false)
    {
    }

    public bool isTransformed => mActive.Count > 0;

    internal CosplayBuffEffect? newest => mActive.Count > 0 ? mActive[^1] : null;

    internal void Push(CosplayBuffEffect effect) => mActive.Add(effect);

    internal bool Pop(CosplayBuffEffect effect) => mActive.Remove(effect);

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
