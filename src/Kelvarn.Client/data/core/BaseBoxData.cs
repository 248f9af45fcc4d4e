using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A box with its horizontal offset from the entity's core position.</summary>
public class BaseBoxData : KvData
{
    protected Vector3 mMult;
    protected Bounds mBox;

    public BaseBoxData(string name) : base(name, true, false)
    {
    }

    public virtual Bounds GetBound() => mBox;
}
