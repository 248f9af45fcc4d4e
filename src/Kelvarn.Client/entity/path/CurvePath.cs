/*
 * Weaves an object along its forward axis by sampling a sine over the distance travelled.
 * UpdateData reads the parameters, Start validates them, and each Loop moves by the difference
 * between two samples. Loop has no end condition of its own.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Forward travel with a sideways weave of amplitude range/2 and half-period cycle in distance.</summary>
public class CurvePath : ClosedFormPath
{
    protected float mV0;
    protected float mA;
    protected float mCycle;
    protected float mRange;

    public CurvePath(Transform? transform, JsonData? data) : base(transform, data)
    {
        mPathType = PathType.Curve;
    }

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        mV0 = At(data, 0);
        mA = At(data, 1);
        mCycle = At(data, 2);
        mRange = At(data, 3);
    }

    public override void Start()
    {
        base.Start();
        // Checked after base.Start, which sets the status to Play and would undo an earlier
        // rejection.
        if (mCycle == 0f || !IsFinite(mV0) || !IsFinite(mA) || !IsFinite(mRange))
        {
            Reject("a cycle of 0 or non-finite parameters");
        }
    }

    public override void Stop()
    {
        base.Stop();
        mPrePos = Vector3.Zero;
    }

    public override bool Loop(Vector3 targetPos)
    {
        if (!base.Loop(targetPos))
        {
            return false;
        }
        StepToSample();
        return true;
    }

    public override Vector3 SamplePosition(float time)
    {
        // With speed 10, no acceleration, cycle 5 and range 4, time 0.25 gives d 2.5 and the full
        // sideways offset of 2; at time 0.5, d is 5 and the offset is back to about 0.
        var d = mV0 * time + mA * time * time / 2f;
        return new Vector3(mRange / 2f * MathF.Sin(d / mCycle * MathF.PI), 0f, d);
    }
}
