using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A flight request; the entity code writes the fields and marks the node dirty.</summary>
public class FlyHandler : KvData
{
    public float duration;
    public Vector3 pos;

    public FlyHandler() : base(DataDefine.FlyHandler, true, false)
    {
    }
}
