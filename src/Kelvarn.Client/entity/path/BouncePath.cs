/*
 * Chains child paths that all move the same transform: parabolas while the throw still bounces,
 * then one linear slide. Start checks the parameters that UpdateData read and calls NextBounce,
 * which replaces the child each time. A flight's ground contact leads back to NextBounce, and the
 * end of the slide stops the whole bounce. Loop, Pause, UnPause and Stop are passed on to the
 * current child.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// A throw that bounces: each flight is a child parabola whose ground contact starts the next, slower one; when
/// the vertical speed has faded the object slides to rest on a decelerating line, which ends the bounce.
/// </summary>
public class BouncePath : BasePath
{
    /// <summary>Flights before the bounce slides whatever the speeds say; a fade rate of 1 would bounce forever.</summary>
    public const int MAX_BOUNCE = 32;

    private const string ResistanceKey = "resistanceAtten";

    protected Vector3 mInitSpeed;
    protected float mGrav;
    protected float mYSpeedFadeRate;
    protected float mXZSpeedFadeRate;
    protected float mMinYSpeed;
    protected int mBounceTime;
    protected BasePath? mChildPath;

    public BouncePath(Transform? transform, JsonData? data) : base(transform, data)
    {
        mPathType = PathType.Bounce;
    }

    public int bounceTime => mBounceTime;

    public BasePath? childPath => mChildPath;

    public override void UpdateData(JsonData? data)
    {
        base.UpdateData(data);
        mInitSpeed = VectorAt(data, 0);
        mGrav = At(data, 1);
        mYSpeedFadeRate = At(data, 2);
        mXZSpeedFadeRate = At(data, 3);
        mMinYSpeed = At(data, 4);
    }

    public override void Start()
    {
        base.Start();
        if (!IsFinite(mInitSpeed) || !IsFinite(mGrav) || !IsFinite(mYSpeedFadeRate) || !IsFinite(mXZSpeedFadeRate) || !IsFinite(mMinYSpeed))
        {
            Reject("non-finite parameters");
            return;
        }
        NextBounce();
    }

    private void NextBounce()
    {
        // Speeds are the initial ones times the fade rate to the power n, with n 0 for the first
        // flight. A vertical speed of 10 with fade 0.5 and minimum 2 flies at 10, 5 and 2.5; the
        // next value, 1.25, starts the slide.
        var n = mBounceTime++;
        var vx = mInitSpeed.x * MathF.Pow(mXZSpeedFadeRate, n);
        var vz = mInitSpeed.z * MathF.Pow(mXZSpeedFadeRate, n);
        var vy = mInitSpeed.y * MathF.Pow(mYSpeedFadeRate, n);
        DropChild();
        if (vy > mMinYSpeed && n < MAX_BOUNCE)
        {
            // The invariant culture keeps the decimal point; a decimal comma would split one
            // number into two array elements.
            var text = string.Format(CultureInfo.InvariantCulture, "[[{0},{1},{2}],{3},true]", vx, vy, vz, mGrav);
            var child = MakeChild(PathType.Parabola, text);
            // Height is only held up from below, so the flight can rise freely and still detect
            // its landing. The slide further down is tied to the surface on all axes instead.
            child.SetLimitToMesh(true, false, true, true);
            child.onHitGround = OnChildHitGround;
            child.Start();
            return;
        }
        var a = ResistanceAtten();
        var h = MathF.Sqrt(vx * vx + vz * vz);
        // Both values are divisors below; the negated comparisons also catch NaN.
        if (!(a > 0f) || !(h > 0f))
        {
            // Nothing to slide: at rest already.
            if (mStatus == PathStatus.Play)
            {
                Stop();
            }
            return;
        }
        // Deceleration points against the motion and lasts h / a, exactly until the speed is 0.
        // With vx 3, vz 4 and a 2, h is 5, the acceleration is (-1.2, -1.6) and the slide takes
        // 2.5.
        var ax = -vx / h * a;
        var az = -vz / h * a;
        var slide = string.Format(CultureInfo.InvariantCulture, "[{0},{1},{2},{3},{4}]", vx, vz, ax, az, h / a);
        var line = MakeChild(PathType.Linear, slide);
        line.SetLimitToMesh(true, true, true, false);
        line.onStop = OnChildStop;
        line.Start();
    }

    private BasePath MakeChild(PathType type, string text)
    {
        var child = PathFactory.Create(type, new object[] { mTransform!, JsonData.Parse(text)! })!;
        child.isIgnoreFace = isIgnoreFace;
        mChildPath = child;
        return child;
    }

    // Absent reads as 0, which would slide forever: the bounce then ends where it lands.
    private static float ResistanceAtten() => (float)ParamConfigHelper.GetDouble(ResistanceKey);

    private void DropChild()
    {
        var old = mChildPath;
        mChildPath = null;
        if (old == null)
        {
            return;
        }
        // Cleared before Stop, or dropping a finished slide would report back through OnChildStop
        // and end the bounce.
        old.onStop = null;
        if (old.status != PathStatus.Destroy)
        {
            old.Stop();
        }
        old.Destroy();
    }

    private void OnChildHitGround(object[] args)
    {
        if (mStatus != PathStatus.Play)
        {
            return;
        }
        // The next child is in place before listeners hear of the contact. If nothing is left to
        // slide, onStop therefore fires before onHitGround.
        NextBounce();
        onHitGround?.Invoke(args);
    }

    private void OnChildStop(object[] args)
    {
        // The check ends a recursion: a child calls onStop before its status changes, so Stop here
        // stops the child again and comes back once more, by then with this path no longer in
        // Play.
        if (mStatus == PathStatus.Play)
        {
            Stop();
        }
    }

    public override void Stop()
    {
        base.Stop();
        if (mChildPath != null && mChildPath.status != PathStatus.Destroy)
        {
            mChildPath.Stop();
        }
    }

    public override void Pause()
    {
        base.Pause();
        // The child keeps its own clock, so it must be paused and resumed along with this one.
        mChildPath?.Pause();
    }

    public override void UnPause()
    {
        base.UnPause();
        mChildPath?.UnPause();
    }

    public override bool Loop(Vector3 targetPos)
    {
        if (!base.Loop(targetPos))
        {
            return false;
        }
        return mChildPath != null && mChildPath.Loop(targetPos);
    }

    public override void Destroy()
    {
        mChildPath?.Destroy();
        mChildPath = null;
        base.Destroy();
    }
}
