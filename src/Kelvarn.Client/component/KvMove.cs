/*
 * Runs two kinds of move on one navigation agent. MoveToPoint only queues a target, which
 * PointMoveStep hands to the agent on a later Loop; MoveToDir starts at once, and DirMoveStep
 * pushes the agent along and counts the time. The steps report an end but do not stop the move, so
 * the listener has to call StopMove. OnUpdateComponent binds the agent of the current model object
 * and queues an unfinished point move again for it.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// Moves the entity over the navigation mesh: a point move along a path the agent finds, or a move in a fixed
/// direction for a time. Ends are raised on the bus, again on every loop until the move is stopped.
/// </summary>
public class KvMove : KvComponent, IMove
{
    /// <summary>How far from the mesh a model object may stand and still be put on it.</summary>
    public const float SNAP_DISTANCE = 500f;

    private const float ArriveTolerance = 0.0001f;
    private const float ReachTolerance = 0.1f;
    private const float DirectionEpsilon = 0.00001f;
    private const float ZeroTargetSqr = 1e-10f;

    protected NavPath mPath;
    private Vector3[] mCorners = [];
    /// <summary>
    /// Can also refer to an agent already destroyed with its object, so uses go through AgentLive
    /// or AgentActive.
    /// </summary>
    protected NavMeshAgent? mNav;
    protected NavMeshObstacle? mNavObstacle;
    protected float mMoveSpeed;
    protected Vector3 mTargetPos;
    /// <summary>
    /// A point move is queued and waits for PointMoveStep; it stays queued while there is no live
    /// agent.
    /// </summary>
    protected bool mFindPathReset;
    protected bool mIsFindingPath;
    protected bool mIsKeepMoving;
    protected float mPassedTime;
    /// <summary>
    /// Seconds from the start of a direction move to its end; -1 means no time limit.
    /// </summary>
    protected float mEndTime = -1f;
    protected Vector3 mKeepMoveDirection;
    /// <summary>
    /// Set once the agent has its path; until then the arrival test is skipped.
    /// </summary>
    protected bool mCheckState;
    private bool mEndNextLoop;

    public KvMove() : base(COM_MOVE)
    {
        mPath = new NavPath();
    }

    /// <summary>The agent; null while the object is not on the mesh.</summary>
    public NavMeshAgent? agent => mNav;

    private bool AgentLive => mNav != null && EngineObject.IsAlive(mNav);

    private bool AgentActive => AgentLive && mNav!.IsActiveAndEnabled;

    public virtual bool IsMove() => mIsFindingPath || mIsKeepMoving;

    public virtual void SetEnable(bool enable)
    {
        if (AgentLive && mNav!.Enabled != enable)
        {
            mNav.Enabled = enable;
        }
    }

    public virtual void SetSpeed(float speed)
    {
        mMoveSpeed = speed;
        if (AgentLive)
        {
            mNav!.Speed = speed;
        }
    }

    public virtual void MoveToPoint(Vector3 point, float speed)
    {
        // Has to come before the assignments, since StopMove clears the speed and the queued flag.
        // A point move already running is not stopped; its target is simply replaced on the next
        // loop.
        if (mIsKeepMoving)
        {
            StopMove();
        }
        mMoveSpeed = speed;
        mTargetPos = point;
        mFindPathReset = true;
    }

    public virtual void StopMove()
    {
        mIsFindingPath = false;
        // The path is reset only for an active agent on the mesh. With both updates off, the agent
        // no longer writes the object's position or rotation.
        if (AgentActive && mNav!.IsOnNavMesh)
        {
            mNav.ResetPath();
            mNav.UpdatePosition = false;
            mNav.UpdateRotation = false;
        }
        mFindPathReset = false;
        mCheckState = false;
        mIsKeepMoving = false;
        mEndNextLoop = false;
        mMoveSpeed = 0f;
        mPassedTime = 0f;
        mEndTime = -1f;
    }

    public virtual void MoveToDir(Vector3 direction, float speed, Vector3 target)
    {
        // Without an active agent the call is ignored and a move already under way goes on.
        if (!AgentActive)
        {
            return;
        }
        StopMove();
        mMoveSpeed = speed;
        mPassedTime = 0f;
        mIsKeepMoving = true;
        // Unit length keeps the speed in units per second whatever the length of the argument. A
        // near-zero direction becomes zero: the entity stands still while its time still runs.
        mKeepMoveDirection = direction.Magnitude > DirectionEpsilon ? direction.Normalized : Vector3.Zero;
        mNav!.UpdatePosition = true;
        // A target at the origin means no target: the move goes on until it is stopped.
        if (target.SqrMagnitude < ZeroTargetSqr)
        {
            mEndTime = -1f;
            return;
        }
        var position = mTransform != null ? mTransform.Position : mNav.Transform.Position;
        // The target sets only the duration, not the heading. With the target 3 and 4 units away
        // on x and z, the distance is 5, and speed 2 gives an end time of 2.5 seconds.
        var flat = new Vector2(target.x - position.x, target.z - position.z).Magnitude;
        // Written as a negation so that a NaN speed is caught along with zero and negative ones;
        // the second test catches a quotient that overflows.
        if (!(speed > 0f) || !float.IsFinite(flat / speed))
        {
            // No speed to get there: the move ends on the next loop rather than never.
            LogHelper.Warning(string.Format("MoveToDir with speed {0} to {1}: ends at once", speed, target));
            mEndTime = 0f;
            mEndNextLoop = true;
            return;
        }
        mEndTime = flat / speed;
    }

    /// <summary>
    /// The corners of a path from here to <paramref name="target"/>, null without one. The array is this mover's own,
    /// refilled by its next path: moves arrive many times a second for every entity in sight.
    /// </summary>
    public virtual Vector3[]? CalculatePath(Vector3 target)
    {
        if (!AgentActive || mTransform == null || !NavMesh.CalculatePath(mTransform.Position, target, NavMesh.AllAreas, mPath))
        {
            return null;
        }
        // The length must equal the corner count exactly, because CanReach takes the last element
        // as the end of the path. CanReach refills this array too, so copy the corners to keep
        // them.
        if (mCorners.Length != mPath.CornerCount)
        {
            mCorners = new Vector3[mPath.CornerCount];
        }
        mPath.GetCornersNonAlloc(mCorners);
        return mCorners;
    }

    public virtual bool CanReach(Vector3 target)
    {
        var corners = CalculatePath(target);
        // A partial path also has corners, so the status is checked as well.
        if (corners == null || mPath.Status != NavPathStatus.Complete)
        {
            return false;
        }
        if (corners.Length == 0)
        {
            return true;
        }
        var last = corners[^1];
        // Height is left out: a path ending at (5, 0, 5) reaches a target at (5.05, 2, 5).
        return MathF.Abs(last.x - target.x) < ReachTolerance && MathF.Abs(last.z - target.z) < ReachTolerance;
    }

    public virtual void UpdateToObstruct(Vector3 center, Vector3 size)
    {
        if (mOriginGameObject == null)
        {
            return;
        }
        // The agent goes off first, as the carving obstacle cuts a hole in the mesh where it
        // stands.
        if (AgentLive)
        {
            mNav!.Enabled = false;
        }
        mNavObstacle = mOriginGameObject.GetComponent<NavMeshObstacle>();
        if (mNavObstacle == null)
        {
            mNavObstacle = mOriginGameObject.AddComponent<NavMeshObstacle>();
        }
        mNavObstacle.Shape = NavMeshObstacleShape.Box;
        mNavObstacle.Center = center;
        mNavObstacle.Size = size;
        mNavObstacle.Carving = true;
    }

    public virtual bool UpdateNextPosition(Vector3 point)
    {
        if (!AgentLive)
        {
            return false;
        }
        mNav!.NextPosition = point;
        return true;
    }

    // A direct placement of the agent.
    private void UpdateToPoint(Vector3 point)
    {
        if (!AgentLive)
        {
            return;
        }
        mNav!.Enabled = false;
        mNav.NextPosition = point;
        mNav.Enabled = true;
    }

    public virtual Vector3 GetNextPosition() => AgentActive ? mNav!.NextPosition : Vector3.Zero;

    protected override void OnUpdateComponent()
    {
        var go = mOriginGameObject!;
        // Needs a model object to be present. If no mesh is in range, mNav stays null and queued
        // moves wait for a later object.
        if (!NavMesh.SamplePosition(go.Transform.Position, out var hit, SNAP_DISTANCE, 1))
        {
            mNav = null;
            return;
        }
        go.Transform.Position = hit.Position;
        mNav = go.GetComponent<NavMeshAgent>();
        if (mNav == null)
        {
            mNav = go.AddComponent<NavMeshAgent>();
        }
        mNav.AngularSpeed = 1000f;
        mNav.Acceleration = 500f;
        mNav.Radius = 0.1f;
        mNav.Height = 2f;
        mNav.BaseOffset = 0f;
        // Off until a move starts, so an idle agent does not move or turn the model.
        mNav.UpdatePosition = false;
        mNav.UpdateRotation = false;
        mNav.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        mNav.AutoRepath = false;
        mNav.AutoTraverseOffMeshLink = false;
        mNav.Warp(hit.Position);
        if (mIsFindingPath || mFindPathReset)
        {
            // Copied first because StopMove zeroes the speed. The new agent knows nothing of the
            // old path, so the move is queued again as if just requested.
            var (target, speed) = (mTargetPos, mMoveSpeed);
            if (mIsKeepMoving)
            {
                StopMove();
            }
            mIsFindingPath = false;
            mCheckState = false;
            mTargetPos = target;
            mMoveSpeed = speed;
            mFindPathReset = true;
        }
    }

    public override void Loop()
    {
        PointMoveStep();
        DirMoveStep();
    }

    private void PointMoveStep()
    {
        if (!AgentLive)
        {
            return;
        }
        var nav = mNav!;
        if (nav.IsActiveAndEnabled)
        {
            if (mFindPathReset)
            {
                if (nav.IsOnNavMesh)
                {
                    nav.ResetPath();
                }
                mFindPathReset = false;
                mIsFindingPath = true;
                nav.Speed = mMoveSpeed;
                nav.UpdatePosition = true;
                nav.UpdateRotation = true;
                if (nav.IsOnNavMesh)
                {
                    nav.SetDestination(mTargetPos);
                }
            }
            if (mCheckState && nav.IsOnNavMesh && mTransform != null)
            {
                var position = mTransform.Position;
                // Brings the agent's simulated position back to where the object really is before
                // measuring the distance left. The comparison uses the agent's own Destination
                // rather than mTargetPos.
                nav.NextPosition = position;
                var d = nav.Destination - position;
                if (MathF.Abs(d.x) < ArriveTolerance && MathF.Abs(d.y) < ArriveTolerance && MathF.Abs(d.z) < ArriveTolerance)
                {
                    mCheckState = false;
                    SendEvent(ComEvent.MOVE_POINT_END_EVENT, 0L);
                }
            }
            // Placed after the arrival test, so on a fresh move that test first runs one loop
            // after the path is ready. mIsFindingPath stays set on arrival, which arms the test
            // again and repeats the end event until StopMove.
            if (!nav.PathPending && mIsFindingPath)
            {
                mCheckState = true;
            }
        }
        else if (mFindPathReset && mTransform != null)
        {
            // With a live but inactive agent there is nothing to walk the path, so the entity is
            // put on the target directly. Clearing the request makes this end event a single one.
            mTransform.Position = mTargetPos;
            nav.NextPosition = mTargetPos;
            mFindPathReset = false;
            SendEvent(ComEvent.MOVE_POINT_END_EVENT, 0L);
        }
    }

    private void DirMoveStep()
    {
        if (!mIsKeepMoving || mOriginGameObject == null || !EngineObject.IsAlive(mOriginGameObject))
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (AgentLive)
        {
            // One step from the object's present position: direction (1, 0, 0) at speed 5 over
            // 0.02 seconds moves it 0.1 units. The agent carries the object along because
            // MoveToDir turned UpdatePosition on.
            mNav!.NextPosition = mOriginGameObject.Transform.Position + mKeepMoveDirection * mMoveSpeed * dt;
        }
        // Time runs even without a live agent, so a timed move still reports its end.
        mPassedTime += dt;
        if (mEndNextLoop || (mEndTime != -1f && mEndTime <= mPassedTime))
        {
            SendEvent(ComEvent.MOVE_DIR_END_EVENT, 0L);
        }
    }

    protected override void UnInit()
    {
        mFindPathReset = false;
        mIsFindingPath = false;
        mIsKeepMoving = false;
        mCheckState = false;
        mEndNextLoop = false;
        mMoveSpeed = 0f;
        mPassedTime = 0f;
        mEndTime = -1f;
        mTargetPos = Vector3.Zero;
        mKeepMoveDirection = Vector3.Zero;
        // Both components are removed, even if the object already had them, so that it does not
        // carry them into its next use.
        if (mNav != null && EngineObject.IsAlive(mNav))
        {
            EngineObject.Destroy(mNav);
        }
        if (mNavObstacle != null && EngineObject.IsAlive(mNavObstacle))
        {
            EngineObject.Destroy(mNavObstacle);
        }
        mNav = null;
        mNavObstacle = null;
    }
}
