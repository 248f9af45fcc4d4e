/*
 * Walks an object round a closed ring of waypoints. The constructor copies the configured nodes,
 * Start puts the object on the current waypoint, and each Loop does one thing: wait, move one
 * step, or switch to the next leg on arrival. mIndex is the waypoint last reached and mNextIndex
 * the one being walked to, and mDirSpeed holds the step for the leg between them, so it must be
 * recomputed whenever the two change.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Walks between waypoints at a speed per loop, staying at each for its stay time.</summary>
public class PatrolPath : BasePath
{
    private const float NearZero = 1e-5f;

    protected float mSpeed;
    /// <summary>
    /// Direction times mSpeed: the world-space offset of one loop, not scaled by frame time.
    /// </summary>
    protected Vector3 mDirSpeed;
    protected List<PatrolData>? mPatrolDatas;
    protected int mIndex;
    protected int mNextIndex = 1;
    protected bool mIsStay;
    protected float mStartStayTime;

    public PatrolPath(Transform? transform, JsonData? data, IEnumerable<PatrolPathNode>? nodes, float speed) : base(transform, data)
    {
        mPathType = PathType.Patrol;
        mPatrolDatas = new List<PatrolData>();
        // Null nodes give an empty list, and missing coordinates become 0, so a short pos array
        // cannot fail here.
        foreach (var node in nodes ?? Array.Empty<PatrolPathNode>())
        {
            var p = node.pos ?? Array.Empty<float>();
            mPatrolDatas.Add(new PatrolData
            {
                pos = new Vector3(p.Length > 0 ? p[0] : 0f, p.Length > 1 ? p[1] : 0f, p.Length > 2 ? p[2] : 0f),
                stayTime = node.stayTime,
            });
        }
        mSpeed = float.IsFinite(speed) ? speed : 0f;
    }

    public int index => mIndex;

    /// <summary>
    /// Two waypoints are the least that form a leg. It is also false after Destroy, when the list
    /// is null.
    /// </summary>
    private bool CanPatrol => mPatrolDatas is { Count: >= 2 };

    /// <summary>
    /// Places the object on waypoint mIndex without resetting the indices, so a restart resumes at
    /// the waypoint last reached. No stay is begun here.
    /// </summary>
    public override void Start()
    {
        base.Start();
        mStartStayTime = Now;
        if (!CanPatrol || !TransformAlive)
        {
            return;
        }
        mTransform!.Position = mPatrolDatas![mIndex].pos;
        mDirSpeed = DirSpeed();
    }

    private Vector3 DirSpeed()
    {
        var d = mPatrolDatas![mNextIndex].pos - mPatrolDatas[mIndex].pos;
        return d.Magnitude < NearZero ? Vector3.Zero : d.Normalized * mSpeed;
    }

    public override bool Loop(Vector3 targetPos)
    {
        if (!base.Loop(targetPos))
        {
            return false;
        }
        if (!CanPatrol)
        {
            // With too few waypoints the path stays alive but does not move its object.
            return true;
        }
        // The loop that ends the stay does not move yet; walking begins with the next one.
        if (mIsStay)
        {
            if (Now - mStartStayTime > mPatrolDatas![mIndex].stayTime)
            {
                mIsStay = false;
            }
            return true;
        }
        var pos = mTransform!.Position;
        var next = mPatrolDatas![mNextIndex].pos;
        var rest = next - pos;
        if (rest.x != 0f || rest.y != 0f || rest.z != 0f)
        {
            if (mDirSpeed.SqrMagnitude <= 0f)
            {
                // Coincident nodes or no speed: the next node is where the object stands.
                mTransform.Position = next;
                return true;
            }
            // The last step is cut to land exactly on the waypoint, because arrival is tested by
            // exact equality. With a speed of 2 and a leg of 5 the object moves 2, 2 and 1, and
            // the loop after that starts the stay.
            var step = rest.Magnitude <= mDirSpeed.Magnitude ? rest : mDirSpeed;
            if (rest.Magnitude <= mDirSpeed.Magnitude)
            {
                mTransform.Position = next;
            }
            else
            {
                SetPosOffset(isIgnoreFace ? step : mTransform.InverseTransformDirection(step));
            }
            return true;
        }
        // Wraps round at the end of the list: with 3 waypoints, arriving at the last one gives
        // mIndex 2 and mNextIndex 0.
        mIndex = (mIndex + 1) % mPatrolDatas.Count;
        mNextIndex = (mIndex + 1) % mPatrolDatas.Count;
        mDirSpeed = DirSpeed();
        mStartStayTime = Now;
        mIsStay = true;
        return true;
    }

    /// <summary>
    /// Clears the path's own list, built in the constructor; the caller's nodes are untouched.
    /// </summary>
    public override void Destroy()
    {
        mPatrolDatas?.Clear();
        mPatrolDatas = null;
        base.Destroy();
    }
}
