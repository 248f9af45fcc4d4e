using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Loot flying to its picker: ends near the point 1 above the target, or 10 s after it was made.</summary>
public class LootFollowPath : TargetPath
{
    public const float MAX_FOLLOW_TIME = 10f;

    private const float NearZero = 1e-5f;

    protected float mAngleSpeed;
    protected float mV0;
    protected float mA;
    protected float mStopDistance = 0.2f;
    protected float mLimitSpeed;
    protected float mPreZ;
    protected float mCreatTime;

    public LootFollowPath(Transform? transform, JsonData? data, Vector3 target) : base(transform, data, target)
    {
        // Reported as a follow path.
        mPathType = PathType.Follow;
        mCreatTime = Now;
    }

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        mV0 = At(data, 0);
        mA = At(data, 1);
        mAngleSpeed = At(data, 2);
        mStopDistance = At(data, 3);
        mLimitSpeed = At(data, 4);
    }

    public override void Start()
    {
        base.Start();
        mPreZ = 0f;
        if (!IsFinite(mV0) || !IsFinite(mA) || !IsFinite(mStopDistance) || !IsFinite(mLimitSpeed))
        {
            Reject("non-finite parameters");
        }
    }

    public override bool Loop(Vector3 targetPos)
    {
        if (!base.Loop(targetPos))
        {
            return false;
        }
        var step = TravelStep(ref mPreZ, mV0, mA);
        if (mLimitSpeed > 0f && step > mLimitSpeed * Time.DeltaTime)
        {
            step = mLimitSpeed * Time.DeltaTime;
        }
        var goal = mTargetPos + Vector3.Up;
        var to = goal - mTransform!.Position;
        var dir = to.Magnitude < NearZero ? Vector3.Zero : to.Normalized;
        // The direction is in world axes; the step takes its offsets in the object's own unless told otherwise.
        SetPosOffset(isIgnoreFace ? dir * step : mTransform.InverseTransformDirection(dir * step));
        if (!TransformAlive || mStatus != PathStatus.Play)
        {
            return false;
        }
        if (Vector3.Distance(mTransform.Position, goal) <= mStopDistance || Now - mCreatTime > MAX_FOLLOW_TIME)
        {
            Stop();
            return false;
        }
        return true;
    }
}
