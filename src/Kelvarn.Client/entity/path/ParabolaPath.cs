/*
 * Moves an object along a thrown arc computed from elapsed time, not by adding up forces.
 * UpdateData reads the parameters and turns them into three start speeds, Start checks that they
 * are finite, and each Loop steps to the position that SamplePosition gives. Subclasses may fill
 * moveData and mGrav themselves, but must then call DeriveSpeeds before this Start.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// A throw under gravity, given by start speeds or by the apex height and the distances of the whole flight.
/// Never stops by itself.
/// </summary>
public class ParabolaPath : ClosedFormPath
{
    protected bool isInitFromSpeed;
    protected Vector3 moveData;
    protected float mGrav;
    protected float mXV0;
    protected float mYV0;
    protected float mZV0;
    private bool mReachedHighest;

    public ParabolaPath(Transform? transform, JsonData? data) : base(transform, data)
    {
        mPathType = PathType.Parabola;
    }

    /// <summary>Transform only: no navigation agent.</summary>
    protected ParabolaPath(Transform? transform) : base(transform)
    {
        mPathType = PathType.Parabola;
    }

    /// <summary>
    /// Setting this does not recompute the speeds; it counts the next time DeriveSpeeds runs, and a
    /// third array item read by UpdateData overrides it.
    /// </summary>
    public bool initFromSpeed
    {
        get => isInitFromSpeed;
        set => isInitFromSpeed = value;
    }

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        moveData = VectorAt(data, 0);
        mGrav = At(data, 1);
        // With fewer than three items the earlier flag stays; a third item that is not a boolean
        // turns it off.
        if (data is { IsArray: true, Count: > 2 })
        {
            var flag = data[2];
            isInitFromSpeed = flag is { IsBoolean: true } && (bool)flag;
        }
        DeriveSpeeds();
    }

    /// <summary>
    /// From apex height h and gravity g, the climb takes t = sqrt(2h/g) and the whole flight 2t.
    /// With h = 5, g = 10 and x = 8, t is 1, the upward speed 10 and the x speed 4, so the object
    /// is 5 high after 1 s and back at height 0 with x = 8 after 2 s.
    /// </summary>
    protected void DeriveSpeeds()
    {
        if (isInitFromSpeed)
        {
            (mXV0, mYV0, mZV0) = (moveData.x, moveData.y, moveData.z);
            return;
        }
        var t = MathF.Sqrt(2f * moveData.y / mGrav);
        mXV0 = moveData.x / (2f * t);
        mYV0 = mGrav * t;
        mZV0 = moveData.z / (2f * t);
    }

    public override void Start()
    {
        base.Start();
        mReachedHighest = false;
        CheckSpeeds();
    }

    /// <summary>
    /// An apex height or gravity of 0 makes the divisions above give infinity or NaN, which is
    /// caught here and not in DeriveSpeeds.
    /// </summary>
    protected void CheckSpeeds()
    {
        if (!IsFinite(mXV0) || !IsFinite(mYV0) || !IsFinite(mZV0) || !IsFinite(mGrav))
        {
            Reject(isInitFromSpeed ? "non-finite speeds" : "the apex height and gravity must be above 0");
        }
    }

    public override bool Loop(Vector3 targetPos)
    {
        if (!base.Loop(targetPos))
        {
            return false;
        }
        var step = StepToSample();
        // The first downward step marks the apex. The flag is set only when a handler is present,
        // so one attached during the fall is still called, once per start.
        if (!mReachedHighest && step.y < 0f && onAtHighest != null)
        {
            mReachedHighest = true;
            onAtHighest(Array.Empty<object>());
        }
        return true;
    }

    public override Vector3 SamplePosition(float time) =>
        new(mXV0 * time, mYV0 * time - mGrav * time * time / 2f, mZV0 * time);

    public float GetXZSpeed() => MathF.Sqrt(mXV0 * mXV0 + mZV0 * mZV0);

    public float GetXSpeed() => mXV0;

    public float GetZSpeed() => mZV0;

    /// <summary>
    /// The derivative of the sampled height at the current time: positive while climbing, negative
    /// while falling.
    /// </summary>
    public float GetYSpeed() => mYV0 - mGrav * intervalTime;

    public float GetG() => mGrav;
}
