using Kelvarn.Engine;

namespace Kelvarn.Data;

public class RotateHandler : KvData
{
    // Identity, not all zeros: a zero quaternion is no rotation and normalises to NaN.
    public Quaternion rotation = Quaternion.Identity;

    public RotateHandler() : base(DataDefine.RotateHandler, true, false)
    {
    }

    public void SetRotation(Quaternion value)
    {
        rotation = value;
        DirtyData();
    }
}
