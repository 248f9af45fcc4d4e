using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A box with its horizontal offset from the entity's core position, so it follows the entity.</summary>
public class BaseBoxData : KvData
{
    protected Vector3 mMult;
    protected Bounds mBox;

    public BaseBoxData(string name) : base(name, true, false)
    {
        mMult = Vector3.Zero;
    }

    /// <summary>The owning core record's position.</summary>
    protected Vector3 CorePosition => (mParent as BaseCoreData)?.position ?? Vector3.Zero;

    /// <summary>Takes a collider's box; a real box reaches 10 units further up and down.</summary>
    public void SetBound(Bounds bound)
    {
        var position = CorePosition;
        mMult = new Vector3(bound.center.x - position.x, 0f, bound.center.z - position.z);
        mBox = bound;
        if (mBox.extents.SqrMagnitude >= 1e-10f)
        {
            mBox.extents.y += 10f;
        }
    }

    public virtual Bounds GetBound() => mBox;

    public bool IsCollide(Bounds bound)
    {
        if (IsFlat(bound.extents) || IsFlat(mBox.extents))
        {
            return false;
        }
        return GetBound().Intersects(bound);
    }

    private static bool IsFlat(Vector3 extents) => MathHelper.Vector3Equal(extents, Vector3.Zero, 0.0001f);
}
