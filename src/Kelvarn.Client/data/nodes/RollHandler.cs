using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A roll (sprint) request; the entity code writes the fields and marks the node dirty.</summary>
public class RollHandler : KvData
{
    public int type;
    public Vector3 forward;
    public Vector3 pos;

    public RollHandler() : base(DataDefine.RollHandler, true, false)
    {
    }
}
