/*
 * Steers an object by turning it a little towards its target and then stepping along its new
 * facing. Start resets the travel state and rejects non-finite parameters; Loop gets the step
 * length from TravelStep, turns, and moves through SetPosOffset.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>A homing projectile: travels forward and turns towards a point 1 above its target. Never stops by itself.</summary>
public class FollowPath : TargetPath
{
    private const float NearZero = 1e-5f;

    protected float mAngleSpeed;
    protected float mV0;
    protected float mA;
    protected bool mIsLimitToMesh = true;
    protected float mPreZ;

    public FollowPath(Transform? transform, JsonData? data, Vector3 target) : base(transform, data, target)
    {
        mPathType = PathType.Follow;
    }

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        mV0 = At(data, 0);
        mA = At(data, 1);
        mAngleSpeed = At(data, 2);
    }

    public override void Start()
    {
        base.Start();
        mPreZ = 0f;
        if (!IsFinite(mV0) || !IsFinite(mA) || !IsFinite(mAngleSpeed))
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
        var aim = mTargetPos + Vector3.Up - mTransform!.Position;
        if (aim.SqrMagnitude > 0f)
        {
            var forward = mTransform.Forward;
            var angle = aim.Magnitude < NearZero || forward.Magnitude < NearZero ? 0f : Vector3.Angle(aim, forward);
            // Set again in each loop that has an aim, so limits a caller chose are overwritten.
            SetLimitToMesh(true, true, true, false);
            // Flattened so that the object turns without pitching; straight above or below the
            // target no direction is left and the rotation stays.
            aim.y = 0f;
            if (angle > 0f && aim.SqrMagnitude > NearZero * NearZero)
            {
                var look = Quaternion.LookRotation(aim);
                // The turn grows with distance travelled, not time: a step of 0.5 at angle speed
                // 30 against an angle of 60 covers a quarter of the turn. The cap at 1 prevents
                // overshooting.
                mTransform.Rotation = Quaternion.Lerp(mTransform.Rotation, look, MathF.Min(step * mAngleSpeed / angle, 1f));
            }
        }
        SetPosOffset(new Vector3(0f, 0f, step));
        return true;
    }
}
