using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Eases a position; optionally the height follows a ballistic arc instead.</summary>
public class PositionTween : BaseTween
{
    protected Vector3 mFrom;
    protected Vector3 mTo;
    protected float mTime;
    protected EaseType mEaseType;
    public OneDelegate<Vector3>? onChange;
    public EmptyDelegate? onFinish;
    protected bool mIsDropTween;
    protected float mHeight;
    protected float mGravity;
    protected float mStartVel;

    public PositionTween(Vector3 from, Vector3 to, float time, EaseType easeType) : base(TweenType.Position)
    {
        SetParam(from, to, time, easeType);
    }

    public void SetParam(Vector3 from, Vector3 to, float time, EaseType easeType)
    {
        mFrom = from;
        mTo = to;
        mTime = time;
        mEaseType = easeType;
        mIsDropTween = false;
    }

    /// <summary>Makes the height an arc that peaks <paramref name="height"/> above the start; x and z keep their easing.</summary>
    public void SetDropTweenParam(float height)
    {
        // Eight times the smallest normal float: a denormal height would blow the arc up to infinities.
        const float tiny = 1.17549435e-38f * 8f;
        if (MathF.Abs(mTime) < tiny || MathF.Abs(height) < tiny)
        {
            return;
        }
        // The arc rises height above the start and ends at the target's height; a target above its top has no
        // such arc, and the plain ease lands there instead.
        var root = 1f - (mTo.y - mFrom.y) / height;
        if (!(root >= 0f))
        {
            return;
        }
        mIsDropTween = true;
        mHeight = height;
        mStartVel = 2f * height / mTime * (1f + MathF.Sqrt(root));
        mGravity = -mStartVel * mStartVel / (2f * height);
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
            onChange?.Invoke(mTo);
            mFinished = true;
            return;
        }
        var p = TweenUtil.EaseValue(mEaseType, mFrom, mTo, Factor(mProgressTime, mTime));
        if (mIsDropTween)
        {
            var t = mProgressTime;
            p.y = mFrom.y + mStartVel * t + 0.5f * mGravity * t * t;
        }
        onChange?.Invoke(p);
    }

    public override void Clear()
    {
        base.Clear();
        onChange = null;
        onFinish = null;
    }
}
