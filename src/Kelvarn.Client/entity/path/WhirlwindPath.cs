/*
 * Carries an object round a moving target in phases set by elapsed time: lift, hold, then fling
 * outwards and sink. Each Loop adds three offsets, towards the ring, around the target and
 * vertical, and applies them as one move. OnHitGround records the time of contact; from then on
 * the sum shrinks until the path stops itself. Start has to run first, because heights are
 * measured from the ground level it stores.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Drags its object around a moving target on a ring while lifting it; fades out after touching the ground.</summary>
public class WhirlwindPath : TargetPath
{
    private const float NearZero = 1e-5f;
    private const float FlingRadius = 100f;
    private const float FadeEnd = 0.1f;

    protected float mAngleSpeed;
    protected float mToTargetCircleSpeed;
    protected float mRadius;
    protected float mOneHitHeight;
    protected float mMaxHeight;
    protected float mUpSpeed;
    protected float mDownSpeed;
    protected float mStayTime;
    protected float mOnGroundAtten;
    protected float mHitGroundTime;
    protected float mGroundY;
    protected Vector3 mPreReferPos;

    public WhirlwindPath(Transform? transform, JsonData? data, Vector3 target) : base(transform, data, target)
    {
        mPathType = PathType.Whirlwind;
    }

    /// <summary>
    /// The array holds four inner arrays: ring (angle speed, approach speed, radius), heights (hit
    /// height, ceiling), speeds (up, down, stay time) and ground attenuation.
    /// </summary>
    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        var ring = ItemAt(data, 0);
        var height = ItemAt(data, 1);
        var speeds = ItemAt(data, 2);
        var ground = ItemAt(data, 3);
        mAngleSpeed = At(ring, 0);
        mToTargetCircleSpeed = At(ring, 1);
        mRadius = At(ring, 2);
        mOneHitHeight = At(height, 0);
        mMaxHeight = At(height, 1);
        mUpSpeed = At(speeds, 0);
        mDownSpeed = At(speeds, 1);
        mStayTime = At(speeds, 2);
        mOnGroundAtten = At(ground, 0);
    }

    public override void Start()
    {
        base.Start();
        var position = TransformAlive ? mTransform!.Position : Vector3.Zero;
        mPreReferPos = position;
        // Taken once below the starting point; later changes of the ground do not move the
        // ceiling.
        mGroundY = CommonHelper.GetGroundPosition(position, 10f).y;
        mHitGroundTime = 0f;
        // Loop divides by the up speed to get the lift time, so 0, a negative value or NaN is
        // refused here.
        if (!(mUpSpeed > 0f) || !IsFinite(mOneHitHeight) || !IsFinite(mStayTime) || !IsFinite(mAngleSpeed)
            || !IsFinite(mToTargetCircleSpeed) || !IsFinite(mRadius) || !IsFinite(mDownSpeed) || !IsFinite(mOnGroundAtten))
        {
            Reject("the up speed must be above 0 and every parameter finite");
        }
    }

    public override bool Loop(Vector3 targetPos)
    {
        if (!base.Loop(targetPos))
        {
            return false;
        }
        var target = mTargetPos;
        mPreReferPos = target;
        var pos = mTransform!.Position;
        // Directly above or below the target there is no direction to the ring, so the local copy
        // of the target is shifted by 1 along z. mTargetPos keeps the real position, but onForward
        // receives the shifted one.
        if (MathF.Abs(pos.x - target.x) < 0.1f && MathF.Abs(pos.z - target.z) < 0.1f)
        {
            target.z += 1f;
        }
        var t = intervalTime;
        var dt = deltaTime;
        // With a hit height of 3, an up speed of 6 and a stay time of 1, the lift lasts until 0.5
        // s and the hold until 1.5 s. After that the ring widens to FlingRadius and the approach
        // speed doubles, which drives the object outwards.
        var rise = mOneHitHeight / mUpSpeed;
        var hold = rise + mStayTime;
        var radius = t > hold ? FlingRadius : mRadius;
        var approachSpeed = t > hold ? mToTargetCircleSpeed * 2f : mToTargetCircleSpeed;

        var fromTarget = new Vector3(pos.x - target.x, 0f, pos.z - target.z);
        var dist = fromTarget.Magnitude;
        var n = dist < NearZero ? Vector3.Zero : fromTarget / dist;
        var ring = target + radius * n;
        var toRing = new Vector3(ring.x - pos.x, 0f, ring.z - pos.z);
        var ringDist = toRing.Magnitude;
        // The share is capped at 1 so the object does not overshoot the ring: speed 4, a loop of
        // 0.1 s and 0.2 to go would give 2, and is cut to exactly the remaining way.
        var approach = ringDist < NearZero ? Vector3.Zero : toRing * Math.Clamp(approachSpeed * dt / ringDist, 0f, 1f);

        var orbit = Vector3.Zero;
        if (dist >= NearZero)
        {
            // Dividing by the distance makes the angle smaller further out, so the distance
            // covered along the circle per second stays about the same.
            var turned = Quaternion.AngleAxis(mAngleSpeed * dt / dist, Vector3.Up) * fromTarget;
            orbit = new Vector3(turned.x - fromTarget.x, 0f, turned.z - fromTarget.z);
        }

        var vertical = 0f;
        if (t < rise)
        {
            var above = pos.y - mGroundY;
            // Moves towards the ceiling by at most one loop's climb; an object already above it is
            // lowered at the same rate.
            vertical = Math.Clamp(mMaxHeight - above, -mUpSpeed * dt, mUpSpeed * dt);
        }
        else if (t > hold)
        {
            vertical = -mDownSpeed * dt;
        }
        var offset = approach + orbit + new Vector3(0f, vertical, 0f);
        if (mIsHitGround)
        {
            // Attenuation to the power of the seconds since contact. With 0.5 the factor is 0.125
            // after 3 s and 0.0625 after 4 s, so the path ends in between. The negated test also
            // stops on NaN, and an attenuation of 1 or more does not fade out.
            var fade = MathF.Pow(mOnGroundAtten, t - mHitGroundTime);
            if (!(fade >= FadeEnd))
            {
                Stop();
                return false;
            }
            offset *= fade;
        }
        SetPosOffset(isIgnoreFace ? offset : mTransform.InverseTransformDirection(offset));
        onForward?.Invoke(target);
        return true;
    }

    public override void OnHitGround(Vector3 p)
    {
        base.OnHitGround(p);
        // Stored on the path's own clock, because Loop subtracts it from intervalTime.
        mHitGroundTime = intervalTime;
        SetLimitToMesh(true, true, true, false);
    }
}
