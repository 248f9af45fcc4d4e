/*
 * Keeps the id of an entity's killer and marks the node dirty when one is accepted.
 */
namespace Kelvarn.Data;

public class DieHandler : KvData
{
    private long mKillerID;

    public DieHandler() : base(DataDefine.DieHandler, true, false)
    {
    }

    /// <summary>The first killer stays until <see cref="ClearKiller"/>; 0 is ignored.</summary>
    public long killerID
    {
        get => mKillerID;
        set
        {
            // Only a positive id blocks later writes: after 5, a 7 is ignored.
            if (value == 0 || mKillerID > 0)
            {
                return;
            }
            mKillerID = value;
            DirtyData();
        }
    }

    public void ClearKiller() => mKillerID = 0;
}
