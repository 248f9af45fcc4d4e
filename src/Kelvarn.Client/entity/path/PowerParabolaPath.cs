/*
 * Moves an object along z at constant speed while its height follows a power curve of elapsed
 * time. UpdateData reads the shape, Start checks it, and Loop steps to SamplePosition without
 * ending the path at the flight time.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>A power-law arc leaving and returning to height 0 at 0 and the flight time, apex H halfway.</summary>
public class PowerParabolaPath : ClosedFormPath
{
    protected float mH;
    protected float mFT;
    protected float mP;
    protected float mZSpeed;

    public PowerParabolaPath(Transform? transform, JsonData? data) : base(transform, data)
    {
        mPathType = PathType.PowerParabola;
    }

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        mH = At(data, 0);
        // Half the flight time, which is the moment of the apex.
        mFT = At(data, 1) / 2f;
        mP = At(data, 2);
        mZSpeed = At(data, 3);
    }

    public override void Start()
    {
        base.Start();
        // The negated comparisons also reject NaN, which a plain "less than or equal" test would
        // let through.
        if (!(mFT > 0f) || !(mP > 0f) || !(mH >= 0f) || !IsFinite(mH) || !IsFinite(mFT) || !IsFinite(mZSpeed) || !IsFinite(mP))
        {
            Reject("the flight time and power must be above 0 and the height not below 0");
        }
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
        // k scales time so that the drop from the apex equals mH at time 0. With mH = 4, mP = 2
        // and a flight time of 2, k is 2 and the heights at 0, 0.5 and 1 are 0, 3 and 4. The
        // absolute value keeps the base from going negative, where a fractional power is NaN.
        var k = MathF.Pow(mH, 1f / mP) / mFT;
        return new Vector3(0f, mH - MathF.Pow(k * MathF.Abs(time - mFT), mP), mZSpeed * time);
    }
}
