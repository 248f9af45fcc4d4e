/*
 * Samples the base and tip positions while the object moves and turns the samples into a mesh held
 * by a separate "Trail" object. OnStarted must run first, because it creates that object and the
 * squared distance limits. OnFrame then counts down the emit time, extends the trail or drags its
 * newest point along, drops expired points and calls BuildMesh with the smoothed or the raw list.
 * AddPoint fills both lists, and their timestamps decide when a point goes.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

/// <summary>
/// A ribbon between a base and a tip point along the path they sweep, optionally smoothed by Catmull-Rom
/// subdivision, coloured and widened over each point's life.
/// </summary>
public sealed partial class SfxTrail : Behaviour
{
    public sealed class Point
    {
        public float timeCreated;
        public Vector3 basePosition;
        public Vector3 tipPosition;
    }

    public bool emit = true;
    /// <summary>
    /// Remaining emit time, where 0 means no limit. Any other value is counted down in OnFrame and
    /// switches emit off once it falls below zero.
    /// </summary>
    public float emitTime;
    public Material? material;
    public float lifeTime = 1f;
    public Color[] colors = [];
    public float[] sizes = [];
    public float minVertexDistance = 0.1f;
    public float maxVertexDistance = 10f;
    /// <summary>
    /// In degrees, compared with the bend between the last two tip segments.
    /// </summary>
    public float maxAngle = 3f;
    public bool autoDestruct;
    /// <summary>
    /// At 0 or less no smooth points are made and the mesh is built from the raw points.
    /// </summary>
    public int subdivisions = 4;
    public Transform? baseGO;
    public Transform? tipGO;

    /// <summary>
    /// Squared once in OnStarted, so later changes to the public distances have no effect on
    /// sampling.
    /// </summary>
    private float minVertexDistanceSqr;
    private float maxVertexDistanceSqr;
    private readonly List<Point> mPoints = new();
    private readonly List<Point> mSmoothPoints = new();
    private GameObject? mTrailGO;
    private Mesh? mTrialMesh;
    /// <summary>
    /// Position at the last added point, not at the last frame, so slow movement adds up until it
    /// passes the minimum distance.
    /// </summary>
    private Vector3 mLastPos;
    private readonly List<Vector3> mSmoothBase = new();
    private readonly List<Vector3> mSmoothTip = new();

    public IReadOnlyList<Point> points => mPoints;

    public IReadOnlyList<Point> smoothPoints => mSmoothPoints;

    public Mesh? mesh => mTrialMesh;

    protected override void OnStarted()
    {
        mLastPos = Transform.Position;
        mTrailGO = new GameObject("Trail");
        // Points are stored in world space, so their object sits at the origin, unrotated and
        // unscaled; any other pose would shift the ribbon.
        mTrailGO.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        mTrailGO.Transform.LocalScale = Vector3.One;
        var filter = mTrailGO.AddComponent<MeshFilter>();
        mTrailGO.AddComponent<MeshRenderer>().SharedMaterial = material;
        mTrialMesh = new Mesh(GameObject.Name + "TrailMesh");
        mTrialMesh.MarkDynamic();
        filter.SharedMesh = mTrialMesh;
        minVertexDistanceSqr = minVertexDistance * minVertexDistance;
        maxVertexDistanceSqr = maxVertexDistance * maxVertexDistance;
    }

    protected override void OnDisabled()
    {
        if (mTrailGO != null)
        {
            EngineObject.Destroy(mTrailGO);
        }
        mTrailGO = null;
    }

    protected override void OnFrame()
    {
        if (emit && emitTime != 0f)
        {
            emitTime -= Time.DeltaTime;
            if (emitTime == 0f)
            {
                // Landing exactly on 0 would read as "no limit" next frame, so it is pushed below
                // zero: 0.5 with steps of 0.25 goes 0.25, 0, -1 and stops emitting.
                emitTime = -1f;
            }
            if (emitTime < 0f)
            {
                emit = false;
            }
        }
        if (!emit && mPoints.Count == 0 && autoDestruct)
        {
            if (mTrailGO != null)
            {
                EngineObject.Destroy(mTrailGO);
            }
            EngineObject.Destroy(GameObject);
        }
        if (GlobalContext.mainCamera == null)
        {
            // Without a main camera no point is added, moved or expired, though the emit countdown
            // above still runs.
            return;
        }
        var now = Time.FrameTime;
        if (emit)
        {
            var d2 = (mLastPos - Transform.Position).SqrMagnitude;
            if (d2 > minVertexDistanceSqr)
            {
                // A bend needs three points to measure, so the first three are added on distance
                // alone. After that a point needs a long step or a sharp enough bend; straight
                // movement just stretches the last segment.
                var make = mPoints.Count < 3 || d2 > maxVertexDistanceSqr;
                if (!make)
                {
                    var n = mPoints.Count;
                    var a = mPoints[n - 2].tipPosition - mPoints[n - 3].tipPosition;
                    var b = mPoints[n - 1].tipPosition - mPoints[n - 2].tipPosition;
                    make = SegmentAngle(a, b) > maxAngle;
                }
                if (make)
                {
                    AddPoint(now);
                }
                else
                {
                    MoveLastPoints();
                }
            }
            else
            {
                MoveLastPoints();
            }
        }
        RemoveOldPoints(mPoints, now);
        if (subdivisions > 0)
        {
            RemoveOldPoints(mSmoothPoints, now);
        }
        BuildMesh(subdivisions > 0 ? mSmoothPoints : mPoints, now);
    }

    private Vector3 BasePosition => baseGO != null ? baseGO.Position : Transform.Position;

    private Vector3 TipPosition => tipGO != null ? tipGO.Position : Transform.Position;

    private static float SegmentAngle(Vector3 a, Vector3 b)
    {
        var lengths = a.Magnitude * b.Magnitude;
        // A zero-length segment has no direction, and dividing by it would give NaN.
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the cosine slightly past 1, where Acos returns NaN, hence the clamp.
        // Perpendicular segments have dot product 0 and give 90 degrees.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * (180f / MathF.PI);
    }

    private void MoveLastPoints()
    {
        if (mPoints.Count > 0)
        {
            var p = mPoints[^1];
            // Point is a class, so this changes the stored entry. Its creation time stays, and the
            // newest point ages even while it follows the object.
            p.basePosition = BasePosition;
            p.tipPosition = TipPosition;
        }
        if (subdivisions > 0 && mSmoothPoints.Count > 0)
        {
            var s = mSmoothPoints[^1];
            s.basePosition = BasePosition;
            s.tipPosition = TipPosition;
        }
    }

    private void AddPoint(float now)
    {
        var p = new Point { basePosition = BasePosition, tipPosition = TipPosition, timeCreated = now };
        mPoints.Add(p);
        mLastPos = Transform.Position;
        if (subdivisions <= 0)
        {
            return;
        }
        // Reserves room for the curve: with 4 subdivisions the first point adds one entry and
        // later ones add five. They are separate objects, so MoveLastPoints shifts just the last.
        var copies = mPoints.Count == 1 ? 1 : subdivisions + 1;
        for (var i = 0; i < copies; i++)
        {
            mSmoothPoints.Add(new Point { basePosition = p.basePosition, tipPosition = p.tipPosition, timeCreated = p.timeCreated });
        }
        if (mPoints.Count < 4)
        {
            return;
        }
        var n = mPoints.Count;
        Vector3[] tips = [mPoints[n - 4].tipPosition, mPoints[n - 3].tipPosition, mPoints[n - 2].tipPosition, mPoints[n - 1].tipPosition];
        Vector3[] bases = [mPoints[n - 4].basePosition, mPoints[n - 3].basePosition, mPoints[n - 2].basePosition, mPoints[n - 1].basePosition];
        mSmoothTip.Clear();
        mSmoothTip.AddRange(NewCatmullRom(tips, subdivisions, false));
        mSmoothBase.Clear();
        mSmoothBase.AddRange(NewCatmullRom(bases, subdivisions, false));
        var t0 = mPoints[n - 4].timeCreated;
        var t3 = mPoints[n - 1].timeCreated;
        var count = mSmoothTip.Count;
        for (var k = 0; k < count; k++)
        {
            // Lays the spline over the tail of the list. Older smooth points may have expired, so
            // with 16 spline points and 12 entries the first four indexes, -4 to -1, are skipped.
            var index = mSmoothPoints.Count - count + k;
            if (index < 0 || index >= mSmoothPoints.Count)
            {
                continue;
            }
            mSmoothPoints[index] = new Point
            {
                basePosition = mSmoothBase[k],
                tipPosition = mSmoothTip[k],
                timeCreated = t0 + (t3 - t0) * Math.Clamp(k / (float)count, 0f, 1f),
            };
        }
    }

    /// <summary>Drops every point older than the life time; an emptied list clears the mesh.</summary>
    public void RemoveOldPoints(List<Point> list, float now)
    {
        // Walks backwards so that RemoveAt doesn't shift entries still to be checked. A point
        // whose age equals lifeTime exactly is kept.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (now - list[i].timeCreated > lifeTime)
            {
                list.RemoveAt(i);
            }
        }
        if (list.Count == 0 && mTrialMesh != null)
        {
            mTrialMesh.Clear();
        }
    }
}
