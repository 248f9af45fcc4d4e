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

    /// <summary>This loop's share of the distance v0·t + a·t²/2 travelled since the start.</summary>
    protected float TravelStep(ref float preZ, float v0, float a)
    {
        var t = intervalTime;
        var d = v0 * t + a * t * t / 2f;
        var step = d - preZ;
        preZ = d;
        return step;
    }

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
