using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// Moves one transform along a scripted trajectory, one step per loop. The clock excludes pauses; every kind moves
/// through <see cref="SetPosOffset"/>, which also keeps the object on the navigation surface per axis and reports
/// wall and ground contact.
/// </summary>
public class BasePath
{
    private const float HitTolerance = 0.01f;
    private const float GroundSink = 0.2f;
    private const float GroundSearch = 10f;

    protected PathType mPathType;
    protected Transform? mTransform;
    protected PathStatus mStatus = PathStatus.Play;
    protected Vector3 mStartPos;
    protected float mStartTime;
    protected float mLastLoopTime;
    public bool isIgnoreFace;
    protected NavMeshAgent? mNavAgent;
    protected bool mIsXLimitToMesh;
    protected bool mIsYLimitToMesh;
    protected bool mIsZLimitToMesh;
    protected bool mIsYLimitToMeshUp;
    protected bool mIsBlock;
    protected Collider? mCheckBlockCollider;
    protected float mPauseStartTime;
    protected JsonData? mPathData;
    protected bool mIsHitWall;
    protected bool mIsHitGround;
    private float mLoopTime;
    // Height the trajectory would have without the surface holding it up; null while it is not held.
    private float? mFreeY;

    public ParamsDelegate? onStop;
    public ParamsDelegate? onHitWall;
    public ParamsDelegate? onHitGround;
    public ParamsDelegate? onAtHighest;
    public ParamsDelegate? onChangeTrack;
    public ParamsDelegate? onForward;

    /// <summary>Transform only: no navigation agent.</summary>
    public BasePath(Transform? transform)
    {
        mTransform = transform;
    }

    public BasePath(Transform? transform, JsonData? data) : this(transform)
    {
        mNavAgent = transform != null && EngineObject.IsAlive(transform) ? transform.GameObject.GetComponent<NavMeshAgent>() : null;
    }

    public PathType pathType => mPathType;

    public PathStatus status => mStatus;

    public Transform? transform => mTransform;

    /// <summary>Running time since <see cref="Start"/>, pauses excluded.</summary>
    public float intervalTime => Now - mStartTime;

    /// <summary>Time since the previous loop of this path.</summary>
    public float deltaTime => mLastLoopTime <= 0f ? 0f : mLoopTime - mLastLoopTime;

    protected static float Now => Time.FrameTime;

    protected bool TransformAlive => mTransform != null && EngineObject.IsAlive(mTransform);

    public virtual void UpdateData(JsonData? data) => mPathData = data;

    public virtual void Start()
    {
        mStatus = PathStatus.Play;
        mStartPos = TransformAlive ? mTransform!.Position : Vector3.Zero;
        mStartTime = Now;
        mLoopTime = mStartTime;
    }

    public virtual void Stop()
    {
        onStop?.Invoke(Array.Empty<object>());
        mStatus = PathStatus.Destroy;
    }

    public virtual void Pause()
    {
        if (mStatus == PathStatus.Play)
        {
            mStatus = PathStatus.Pause;
            mPauseStartTime = Now;
        }
    }

    public virtual void UnPause()
    {
        if (mStatus == PathStatus.Pause)
        {
            mStatus = PathStatus.Play;
            var paused = Now - mPauseStartTime;
            mStartTime += paused;
            // The pause is not a step either.
            mLoopTime += paused;
        }
    }

    public virtual bool Loop(Vector3 targetPos)
    {
        if (!TransformAlive || mStatus != PathStatus.Play)
        {
            return false;
        }
        mLastLoopTime = mLoopTime;
        mLoopTime = Now;
        return true;
    }

    public virtual Vector3 SamplePosition(float time)
    {
        LogHelper.Warning(string.Format("{0}not support SamplePosition(float time)", GetType().Name));
        return TransformAlive ? mTransform!.Position : Vector3.Zero;
    }

    public virtual void OnHitWall(Vector3 p)
    {
        mIsHitWall = true;
        onHitWall?.Invoke(p);
    }

    public virtual void OnHitGround(Vector3 p)
    {
        mIsHitGround = true;
        onHitGround?.Invoke(p);
    }

    public virtual void Destroy()
    {
    }

    public void SetBlockEnable(bool isEnable, Collider? checkCollider)
    {
        mIsBlock = isEnable;
        mCheckBlockCollider = checkCollider;
    }

    public void SetLimitToMesh(bool x, bool y, bool z, bool isYLimitToMeshUp)
    {
        mIsXLimitToMesh = x;
        mIsYLimitToMesh = y;
        mIsZLimitToMesh = z;
        mIsYLimitToMeshUp = isYLimitToMeshUp;
    }

    /// <summary>The limits as (x, y, z, y-up).</summary>
    public (bool x, bool y, bool z, bool yUp) limits => (mIsXLimitToMesh, mIsYLimitToMesh, mIsZLimitToMesh, mIsYLimitToMeshUp);

    public Vector3 GetNavPos(Vector3 expectPos)
    {
        if (mNavAgent != null && EngineObject.IsAlive(mNavAgent) && mNavAgent.IsOnNavMesh)
        {
            mNavAgent.NextPosition = expectPos;
            return mNavAgent.NextPosition;
        }
        return CommonHelper.GetGroundPosition(expectPos, GroundSearch);
    }

    /// <summary>
    /// The one movement step. A limited axis takes the surface point's value; the expected position is where the
    /// trajectory would be without the surface, so one held up from below meets the ground once it has sunk more
    /// than 0.2 under it, however small its steps. A non-finite offset (bad parameters) stops the path and leaves the object in place.
    /// </summary>
    public void SetPosOffset(Vector3 offset)
    {
        if (!TransformAlive)
        {
            return;
        }
        if (!IsFinite(offset))
        {
            LogHelper.Error(string.Format("{0} stopped: non-finite step {1}", GetType().Name, offset));
            Stop();
            return;
        }
        if (!isIgnoreFace)
        {
            offset = mTransform!.TransformDirection(offset);
        }
        var prev = mTransform!.Position;
        var freePrev = mFreeY ?? prev.y;
        var expect = prev + offset;
        expect.y = freePrev + offset.y;
        var pos = expect;
        var nav = expect;
        if (mIsXLimitToMesh || mIsYLimitToMesh || mIsZLimitToMesh || mIsYLimitToMeshUp)
        {
            nav = GetNavPos(expect);
            pos = ApplyLimits(expect, nav);
        }
        if (mIsBlock && mCheckBlockCollider != null && EngineObject.IsAlive(mCheckBlockCollider))
        {
            var move = pos - prev;
            var fix = pos;
            if (CommonHelper.IsRaycastOtherCollider(mCheckBlockCollider, move, move.Magnitude, ref fix))
            {
                pos = fix;
            }
        }
        mTransform.Position = pos;
        mFreeY = pos.y > expect.y && mIsYLimitToMeshUp && !mIsYLimitToMesh ? expect.y : null;
        CheckHitWallOrGround(expect, nav, new Vector3(prev.x, freePrev, prev.z));
    }

    /// <summary>
    /// Per-axis limits: a limited X or Z takes the surface point's, a limited Y the surface height, a Y limited
    /// upwards only never goes below the surface.
    /// </summary>
    private Vector3 ApplyLimits(Vector3 expect, Vector3 nav)
    {
        var pos = expect;
        if (mIsXLimitToMesh)
        {
            pos.x = nav.x;
        }
        if (mIsZLimitToMesh)
        {
            pos.z = nav.z;
        }
        if (mIsYLimitToMesh)
        {
            pos.y = nav.y;
        }
        else if (mIsYLimitToMeshUp && pos.y < nav.y)
        {
            pos.y = nav.y;
        }
        return pos;
    }

    public void CheckHitWallOrGround(Vector3 expectPos, Vector3 navPos, Vector3 preFramePos)
    {
        var dx = MathF.Abs(expectPos.x - navPos.x);
        var dz = MathF.Abs(expectPos.z - navPos.z);
        if ((dx >= HitTolerance || dz >= HitTolerance) && !mIsHitWall)
        {
            OnHitWall(new Vector3(navPos.x, expectPos.y, navPos.z));
        }
        var agree = (dx < HitTolerance && dz < HitTolerance) || (mIsXLimitToMesh && mIsZLimitToMesh);
        if (!mIsHitGround && agree && expectPos.y < navPos.y - GroundSink && expectPos.y < preFramePos.y)
        {
            OnHitGround(navPos);
        }
    }

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    protected static bool IsFinite(float v) => float.IsFinite(v);

    /// <summary>Element <paramref name="index"/> of the parameter array as a number; missing reads as 0.</summary>
    protected static float At(JsonData? data, int index) =>
        data is { IsArray: true } && index < data.Count ? JsonHelper.ConvertToFloat(data[index]) : 0f;

    protected static Vector3 VectorAt(JsonData? data, int index) =>
        data is { IsArray: true } && index < data.Count ? JsonHelper.ConvertToVector3(data[index]) : Vector3.Zero;

    protected static JsonData? ItemAt(JsonData? data, int index) => data is { IsArray: true } && index < data.Count ? data[index] : null;

    /// <summary>Logs and stops when a parameter that a formula divides by or roots is unusable.</summary>
    protected bool Reject(string why)
    {
        LogHelper.Error(string.Format("{0} stopped: {1}", GetType().Name, why));
        Stop();
        return false;
    }
}
