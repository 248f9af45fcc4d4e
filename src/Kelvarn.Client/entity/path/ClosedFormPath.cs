using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Kinds whose offset from the start is a formula of time: each loop steps by the change of the sample.</summary>
public abstract class ClosedFormPath : BasePath
{
    protected Vector3 mPrePos;

    protected ClosedFormPath(Transform? transform, JsonData? data) : base(transform, data)
    {
    }

    protected ClosedFormPath(Transform? transform) : base(transform)
    {
    }

    public override void Start()
    {
        base.Start();
        mPrePos = Vector3.Zero;
    }

    /// <summary>Steps to the sample at the current time; returns the step taken.</summary>
    protected Vector3 StepToSample()
    {
        var s = SamplePosition(intervalTime);
        var step = s - mPrePos;
        SetPosOffset(step);
        mPrePos = s;
        return step;
    }
}
