/*
 * Keeps the model's pose in fields that outlive the engine object. Setters write to mTransform
 * when it exists and otherwise leave position, rotation, parent, scale and layer in fields. When a
 * load delivers an object, HandleGameObject applies them in the order scale, parent, position and
 * rotation, layer. Animated turns only record a target here; Loop then calls FixRotation, which
 * moves the rotation one step closer each time.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The model's pose, scale, parent, visibility and animated turns; stored while no object exists.</summary>
public partial class KvModel
{
    private const float MIN_FORWARD_LENGTH = 1e-5f;
    private const float MIN_DIRECTION_SQR = 1e-10f;

    /// <summary>
    /// The last facing asked for, at any length; FaceToPoint and FaceToDir store it before an
    /// animated turn has got there, so it can differ from forward.
    /// </summary>
    protected Vector3 mRealForward;
    /// <summary>
    /// Zero means no scale is waiting for the next object.
    /// </summary>
    protected float mWaitSetScale;
    protected Quaternion targetRotation = Quaternion.Identity;
    protected bool isNeedFixRotation;
    /// <summary>
    /// Degrees per second, since FixRotation divides it by an angle in degrees.
    /// </summary>
    protected float rotateSpeed = 5f;
    protected bool mIsVisible = true;
    protected Vector3 mCurScale = Vector3.One;

    public Vector3 position => mTransform != null ? mTransform.Position : mCurPos;

    public Quaternion rotation => mTransform != null ? mTransform.Rotation : Quaternion.Identity;

    public Vector3 forward => mTransform != null ? NormalizedOrZero(mTransform.Forward) : Vector3.Zero;

    public Vector3 realForward => NormalizedOrZero(mRealForward);

    public bool isVisible => mIsVisible;

    /// <summary>
    /// Without an object the vector comes back unchanged, whereas TransformDirection and
    /// TransformPoint give zero.
    /// </summary>
    public Vector3 TransformVector(Vector3 vector) => mTransform != null ? mTransform.TransformVector(vector) : vector;

    public Vector3 TransformDirection(Vector3 direction) => mTransform != null ? mTransform.TransformDirection(direction) : Vector3.Zero;

    public Vector3 TransformPoint(Vector3 point) => mTransform != null ? mTransform.TransformPoint(point) : Vector3.Zero;

    public virtual void SetPosition(Vector3 position, bool isWorld)
    {
        if (mTransform != null)
        {
            mTransform.Position = position;
        }
        mCurPos = position;
    }

    public void SetIntialTransform(Vector3 position, Quaternion rotation)
    {
        mCurPos = position;
        mInitialRot = rotation;
        UpdatePosRot();
    }

    protected virtual void UpdatePosRot()
    {
        if (mTransform == null)
        {
            return;
        }
        // The agent is off while the pose is written, because an enabled one may drive the same
        // transform.
        var agent = EngineObject.Alive(mOriginGameObject)?.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Enabled = false;
        }
        // The parent adds only its position, not its rotation or scale: a parent at (10, 0, 0) and
        // mCurPos (1, 0, 2) give (11, 0, 2). In HandleGameObject this replaces the zero local
        // position UpdateParent has just set.
        mTransform.Position = mParentTrans != null ? mCurPos + mParentTrans.Position : mCurPos;
        mTransform.Rotation = mInitialRot;
        mRealForward = mTransform.Forward;
        if (agent != null)
        {
            agent.Enabled = true;
        }
    }

    public void SetScale(float scale)
    {
        if (mTransform == null)
        {
            mWaitSetScale = scale;
            return;
        }
        mWaitSetScale = 0f;
        mTransform.LocalScale = Vector3.One * scale;
    }

    public virtual void SetInitialParent(Transform? parent)
    {
        mParentTrans = parent;
        UpdateParent();
    }

    protected void UpdateParent()
    {
        if (mTransform == null)
        {
            return;
        }
        if (mParentTrans == null)
        {
            SetParent(mTransform);
            return;
        }
        // Written back after the reparenting, so the scale set earlier in the load sequence
        // survives it.
        var scale = mTransform.LocalScale;
        mTransform.SetParent(mParentTrans, false);
        mTransform.LocalScale = scale;
        mTransform.LocalPosition = Vector3.Zero;
        mTransform.LocalRotation = Quaternion.Identity;
    }

    public virtual void UpdateLayer(int layer)
    {
        // mLayer starts at 0, so the call made for each new object leaves its layers alone until a
        // positive layer has been set.
        if (layer <= 0)
        {
            return;
        }
        mLayer = layer;
        if (mTransform != null)
        {
            CommonHelper.SetGOLayer(mTransform, layer);
        }
    }

    public virtual bool SetVisible(bool show)
    {
        // Without an object the request is dropped, not stored. HandleGameObject hides each object
        // it adopts, so a caller has to show it after the load.
        if (mOriginGameObject == null)
        {
            return false;
        }
        mIsVisible = show;
        EnableRenderer(show);
        SendEvent(ComEvent.MODEL_VISIBLE_EVENT, show ? 1L : 0L);
        return true;
    }

    // Showing must not draw a trail from where the object was parked.
    protected virtual void EnableRenderer(bool enable)
    {
        if (enable && mOriginGameObject != null)
        {
            // Must run before the loop below, which turns back on those trails that mRenders
            // holds.
            foreach (var trail in mOriginGameObject.GetComponentsInChildren<TrailRenderer>(true))
            {
                trail.Clear();
                trail.Enabled = false;
            }
        }
        foreach (var renderer in mRenders)
        {
            if (EngineObject.IsAlive(renderer))
            {
                renderer.Enabled = enable;
            }
        }
    }

    public void SetRotation(Quaternion rotation, bool isAnim, float rotateSpeed)
    {
        // Stored even for an animated turn: if no object exists, the next one is created already
        // facing the target and FixRotation ends the turn at once.
        mInitialRot = rotation;
        if (isAnim)
        {
            targetRotation = rotation;
            isNeedFixRotation = true;
            this.rotateSpeed = rotateSpeed;
            return;
        }
        if (mTransform != null)
        {
            mTransform.Rotation = rotation;
        }
        isNeedFixRotation = false;
    }

    public void StopRotationAnim() => isNeedFixRotation = false;

    public void FaceToPoint(Vector3 point, bool isAnim, float rotateSpeed)
    {
        if (mTransform == null)
        {
            return;
        }
        var pos = mTransform.Position;
        var dir = new Vector3(point.x - pos.x, 0f, point.z - pos.z);
        // Height is ignored, so the model turns only about the vertical axis. A point less than
        // 0.1 away on the ground gives no usable direction, and the current facing is kept.
        if (dir.SqrMagnitude < MIN_DIRECTION_SQR || dir.Magnitude < 0.1f)
        {
            mRealForward = forward;
            return;
        }
        mRealForward = dir;
        SetRotation(Quaternion.LookRotation(dir), isAnim, rotateSpeed);
    }

    public void FaceToDir(Vector3 direction, bool isAnim, float rotateSpeed)
    {
        var dir = new Vector3(direction.x, 0f, direction.z);
        // A purely vertical direction such as (0, 1, 0) flattens to zero and is ignored. Unlike
        // FaceToPoint, this also works before an object exists.
        if (dir.SqrMagnitude < MIN_DIRECTION_SQR)
        {
            return;
        }
        mRealForward = dir;
        SetRotation(Quaternion.LookRotation(dir), isAnim, rotateSpeed);
    }

    protected void FixRotation()
    {
        if (!isNeedFixRotation || mTransform == null)
        {
            return;
        }
        var current = mTransform.Rotation;
        if (current.Equals(targetRotation))
        {
            isNeedFixRotation = false;
            return;
        }
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // at 1 keeps rounding errors out of Acos, which would return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(current, targetRotation)), 1f);
        // Above this dot, about 0.16 degrees apart, the angle counts as zero and the step below
        // lands on the target.
        float angle = d > 0.999999f ? 0f : 2f * MathF.Acos(d) * (180f / MathF.PI);
        // The share of the remaining angle to cover now: at 90 degrees per second, 0.02 seconds
        // and 90 degrees left, t is 1.8 / 90 = 0.02. The cap prevents overshooting.
        float t = angle == 0f ? 1f : MathF.Min(rotateSpeed * Time.DeltaTime / angle, 1f);
        var next = Quaternion.Normalize(new Quaternion(
            current.x + (targetRotation.x - current.x) * t,
            current.y + (targetRotation.y - current.y) * t,
            current.z + (targetRotation.z - current.z) * t,
            current.w + (targetRotation.w - current.w) * t));
        // A step too small to change the stored floats would repeat for ever, so the turn ends.
        if (next.Equals(current))
        {
            isNeedFixRotation = false;
        }
        mTransform.Rotation = next;
        mInitialRot = next;
    }

    private static Vector3 NormalizedOrZero(Vector3 v)
    {
        float length = v.Magnitude;
        return length <= MIN_FORWARD_LENGTH ? Vector3.Zero : v / length;
    }
}
