using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>A path that follows or aims at a target position handed to it on every loop.</summary>
public class TargetPath : BasePath
{
    protected Vector3 mTargetPos;

    public TargetPath(Transform? transform, JsonData? data, Vector3 target) : base(transform, data)
    {
        mTargetPos = target;
    }

    public Vector3 targetPos => mTargetPos;

    public override bool Loop(Vector3 targetPos)
    {
        if (!TransformAlive)
        {
            return false;
        }
        mTargetPos = targetPos;
        return base.Loop(targetPos);
    }
}
