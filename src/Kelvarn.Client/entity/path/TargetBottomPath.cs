using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Drops its object at once onto the ground under the target and stops inside its start.</summary>
public class TargetBottomPath : TargetPath
{
    public TargetBottomPath(Transform? transform, JsonData? data, Vector3 target) : base(transform, data, target)
    {
        mPathType = PathType.TargetBottom;
    }

    public override void Start()
    {
        base.Start();
        if (TransformAlive)
        {
            mTransform!.Position = CommonHelper.GetGroundPosition(mTargetPos, 10f);
        }
        Stop();
    }
}
