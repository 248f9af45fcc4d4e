/*
 * Moves an object by a constant-acceleration formula on x and z, leaving height to the surface
 * limits. Start validates what UpdateData read, and Loop either stops at the end of the duration
 * or steps to the current sample.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>A straight line with acceleration along the object's x and z; stops after its duration when that is above 0.</summary>
public class LinearPath : ClosedFormPath
{
    protected float mxv0;
    protected float mzv0;
    protected float mxa;
    protected float mza;
    protected float mDuration;

    public LinearPath(Transform? transform, JsonData? data) : base(transform, data)
    {
        mPathType = PathType.Linear;
    }

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        mxv0 = At(data, 0);
        mzv0 = At(data, 1);
        mxa = At(data, 2);
        mza = At(data, 3);
        mDuration = At(data, 4);
    }

    public override void Start()
    {
        base.Start();
        if (!IsFinite(mxv0) || !IsFinite(mzv0) || !IsFinite(mxa) || !IsFinite(mza) || !IsFinite(mDuration))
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
        // Tested before sampling, since a decelerating line sampled past its end would run
        // backwards. The loop that finds the time exceeded takes no step, so the object rests at
        // the previous loop's sample.
        if (mDuration > 0f && intervalTime > mDuration)
        {
            Stop();
            return false;
        }
        StepToSample();
        return true;
    }

    /// <summary>
    /// With speed 3 and acceleration -1.2, time 2.5 gives 7.5 - 3.75 = 3.75.
    /// </summary>
    public override Vector3 SamplePosition(float time) =>
        new(mxv0 * time + mxa * time * time / 2f, 0f, mzv0 * time + mza * time * time / 2f);
}
