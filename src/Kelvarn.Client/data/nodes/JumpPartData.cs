/*
 * Holds a jump part number; every write marks the node dirty, even an unchanged one.
 */
namespace Kelvarn.Data;

public class JumpPartData : KvData
{
    private int mPart;

    public JumpPartData() : base(DataDefine.Jump, true, false)
    {
    }

    public int part
    {
        get => mPart;
        set
        {
            mPart = value;
            DirtyData();
        }
    }
}
