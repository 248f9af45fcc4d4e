/*
 * Aims a parabola at a point instead of taking its distances from the parameters. UpdateData
 * stores only height and gravity; Start measures the ground distance from the object's position,
 * turns the object, derives the speeds and then lets the base class check them. The flight itself
 * is that of ParabolaPath, with the whole distance on the z axis.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>A parabola of a given apex height that lands on its target, turning the object towards it.</summary>
public class TargetParabolaPath : ParabolaPath
{
    private const float RollEpsilon = 1e-5f;

    protected Vector3 mTargetPos;
    protected float mHeight;

    public TargetParabolaPath(Transform? transform, Vector3 target) : base(transform)
    {
        mTargetPos = target;
        mPathType = PathType.TargetParabola;
    }

    /// <summary>
    /// Skips the base version, which would read a vector from item 0 and derive speeds before the
    /// distance is known. The flag is cleared so that DeriveSpeeds treats moveData as height and
    /// distance.
    /// </summary>
    public override void UpdateData(JsonData? data)
    {
        mPathData = data;
        mHeight = At(data, 0);
        mGrav = At(data, 1);
        isInitFromSpeed = false;
    }

    public override void Start()
    {
        var position = TransformAlive ? mTransform!.Position : Vector3.Zero;
        // A target at the world origin counts as none: the throw goes straight up and down without
        // a turn.
        if (mTargetPos.SqrMagnitude < 1e-10f)
        {
            moveData = new Vector3(0f, mHeight, 0f);
        }
        else
        {
            var flat = new Vector3(mTargetPos.x - position.x, 0f, mTargetPos.z - position.z);
            // The height difference is left out: a target 3 away in x and 4 in z gives a z
            // distance of 5.
            moveData = new Vector3(0f, mHeight, flat.Magnitude);
            if (TransformAlive)
            {
                FaceTarget(mTargetPos - position);
            }
        }
        // Must come before the base Start, which checks the derived speeds.
        DeriveSpeeds();
        base.Start();
    }

    // Turns forward to the target and removes the roll that the from-to rotation leaves.
    private void FaceTarget(Vector3 dir)
    {
        if (dir.SqrMagnitude < 1e-10f)
        {
            return;
        }
        var r = Quaternion.FromToRotation(Vector3.Forward, dir);
        var forward = (r * Vector3.Forward).Normalized;
        var up = r * Vector3.Up;
        var flatUp = Vector3.Up - Vector3.Project(Vector3.Up, forward);
        // Looking straight up or down leaves no upright direction across forward, so the roll
        // stays as it is.
        if (flatUp.Magnitude >= RollEpsilon)
        {
            var angle = Vector3.Angle(up, flatUp);
            var signed = Vector3.SignedAngle(up, flatUp, forward);
            // Multiplying on the left turns about the world-space forward after r, so the facing
            // direction is kept while up moves to flatUp.
            r = Quaternion.AngleAxis(signed < 0 ? -angle : angle, forward) * r;
        }
        mTransform!.Rotation = r;
    }
}
