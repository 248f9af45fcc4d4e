/*
 * Holds a loot state, Alive at first; every write marks the node dirty, including one that repeats
 * the state.
 */
namespace Kelvarn.Data;

public class LootStateHandler : KvData
{
    private LootState mState = LootState.Alive;

    public LootStateHandler() : base(DataDefine.LootStateHandler, true, false)
    {
    }

    public LootState State
    {
        get => mState;
        set
        {
            mState = value;
            DirtyData();
        }
    }
}
