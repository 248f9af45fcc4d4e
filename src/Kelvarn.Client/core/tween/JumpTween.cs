using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Moves along a jump arc: up to a target, or a fall from rest under a given gravity.</summary>
public class JumpTween : BaseTween
{
    public const float mG = -9.8f;

    protected Vector3 mFrom;
    protected Vector3 mTo;
    protected float mTime;
    protected Vector3 mGVec;
    public OneDelegate<Vector3>? onChange;
    public EmptyDelegate? onFinish;
    protected Vector3 mGVecLoop;
    protected Vector3 mSpeedVec;

    public JumpTween(Vector3 from, Vector3 to, float time, JumpTweenType t, float dropGrav) : base(TweenType.Jump)
    {
        SetParam(from, to, time, t, dropGrav);
    }

    /// <summary>The jump's duration; a fall computes its own.</summary>
    public float duration => mTime;

    public Vector3 speed => mSpeedVec;

    public void SetParam(Vector3 from, Vector3 to, float time, JumpTweenType t, float dropGrav)
    {
        mFrom = from;
        mTo = to;
        mTime = time;
        mGVec = Vector3.Zero;
        var dx = to.x - from.x;
        var dy = to.y - from.y;
        var dz = to.z - from.z;
        if (t == JumpTweenType.Up)
        {
            mGVec = new Vector3(0f, mG, 0f);
            mSpeedVec = new Vector3(dx / time, -mG * time + dy / time, dz / time);
            return;
        }
        if (dy == 0f && time > 0f)
        {
            // A level part has no height to fall: it crosses to its landing point over its own time, where a fall
            // of no time would leave the jumper at the part's start.
            mSpeedVec = new Vector3(dx / time, 0f, dz / time);
            return;
        }
        var fall = MathF.Sqrt(2f * dy / dropGrav);
        if (!(fall > 0f) || float.IsInfinity(fall))
        {
            // No real fall (no height, or height and gravity of opposite signs): done at once, where it stands.
            mTime = 0f;
            mSpeedVec = Vector3.Zero;
            return;
        }
        mTime = fall;
        mGVec = new Vector3(-dx / (fall * fall), dropGrav / 2f, 0f);
        mSpeedVec = new Vector3(2f * dx / fall, 0f, dz / fall);
    }

    public override void OnFinished()
    {
        onFinish?.Invoke();
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        if (mProgressTime > mTime)
        {
            mFinished = true;
            return;
        }
        var t = mProgressTime;
        mGVecLoop = mGVec * t;
        onChange?.Invoke(mFrom + (mGVecLoop + mSpeedVec) * t);
    }

    public override void Clear()
    {
        base.Clear();
        onChange = null;
        onFinish = null;
    }
}
