/*
 * Keeps a transform's local pose and derives its world matrix, inverse and rotation from it on
 * demand. Setters write local values and mark the subtree dirty; world getters that need the cache
 * go through UpdateWorld, which brings the ancestors up to date first. World setters convert into
 * the parent's space and end in a local setter. CaptureWorldPose and RestoreWorldPose work as a
 * pair: the first stores world values, the second turns them back into local ones against the
 * parent set by then.
 */
namespace Kelvarn.Engine;

public sealed partial class Transform
{
    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Written by CaptureWorldPose and read by RestoreWorldPose, only when keepWorld is true;
    /// otherwise they hold leftovers.
    /// </summary>
    private Vector3 _capturedPosition;
    private Quaternion _capturedRotation;
    private Vector3 _capturedScale;

    // World values cached until this transform or an ancestor moves. A dirty transform has only dirty descendants,
    // so marking stops at the first one already dirty.
    private bool _worldDirty = true;
    /// <summary>
    /// Tracked apart from _worldDirty because the inverse is computed only when asked for: it can
    /// still be dirty after the world matrix is up to date.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    /// <summary>Counts every transform that starts moving after its world values were read: caches of poses (collision shapes) compare it.</summary>
    internal static int PoseVersion => s_poseVersion;

    /// <summary>
    /// Shared by the transforms of every world, hence the interlocked increment.
    /// </summary>
    private static int s_poseVersion;

    // Colliders on this object, told when it moves so the physics scene takes only what moved.
    private Collider? _firstCollider;

    internal void AddCollider(Collider collider)
    {
        // The list is threaded through the colliders' own NextOnTransform, so a collider can be in
        // one list at a time and must not be added twice.
        collider.NextOnTransform = _firstCollider;
        _firstCollider = collider;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (ReferenceEquals(_firstCollider, collider))
        {
            _firstCollider = collider.NextOnTransform;
        }
        else
        {
            // Singly linked, so the walk looks for the predecessor; a collider that isn't found
            // leaves the list as it was.
            for (var c = _firstCollider; c is not null; c = c.NextOnTransform)
            {
                if (ReferenceEquals(c.NextOnTransform, collider))
                {
                    c.NextOnTransform = collider.NextOnTransform;
                    break;
                }
            }
        }
        collider.NextOnTransform = null;
    }

    /// <summary>This transform and everything under it must recompute its world values.</summary>
    internal void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            return;
        }
        // Counts clean-to-dirty changes, not moves: moving a clean parent with two clean children
        // adds 3, and moving it again before any world value is read adds 0.
        Interlocked.Increment(ref s_poseVersion);
        // Set before the colliders are told, so a world value read from PoseChanged is recomputed
        // instead of coming from the old cache.
        _worldDirty = true;
        _inverseDirty = true;
        for (var c = _firstCollider; c is not null; c = c.NextOnTransform)
        {
            c.PoseChanged();
        }
        foreach (var child in _children)
        {
            child.MarkWorldDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Recurses up to the first clean ancestor. Cleaning the parent first also keeps the
            // rule that a clean transform has no dirty ancestor, on which the early stop in
            // MarkWorldDirty depends.
            _parent.UpdateWorld();
            _localToWorld = _parent._localToWorld * local;
            // Built from rotations alone rather than taken from the matrix, so scale doesn't enter
            // it.
            _worldRotation = _parent._worldRotation * _localRotation;
        }
        _worldDirty = false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing here keeps rounding errors from piling up when Rotate multiplies the
            // rotation again and again.
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler degrees in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set
        {
            _localRotation = Quaternion.Euler(value);
            MarkWorldDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // Needs only the parent's matrix, so reading it leaves this transform's own dirty flag
        // untouched. With an unrotated parent at x = 10 and scale 2, local x = 1 gives 12.
        get => _parent is null ? _localPosition : _parent.LocalToWorldMatrix.MultiplyPoint3x4(_localPosition);
        // The reverse mapping: under that same parent, setting world x = 14 stores local x = 2.
        set => LocalPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        // World is parent * local, so local is inverse(parent) * world; the inverse must stand on
        // the left.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler degrees in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale; approximate under rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        // Replaces the whole rotation, so the previous roll about the forward axis is not carried
        // over.
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right => Rotation * Vector3.Right;

    public Vector3 Up => Rotation * Vector3.Up;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.Inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Written straight to the field because the LocalRotation setter below marks the subtree
        // dirty for both values.
        _localPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Local direction to world, rotation only.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>Local vector to world, with rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Moves by <paramref name="translation"/>, in local axes when <paramref name="relativeToSelf"/>, else world axes.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler degrees, about local axes when <paramref name="relativeToSelf"/>, else world axes.</summary>
    public void Rotate(Vector3 eulerAngles, bool relativeToSelf = true)
    {
        var delta = Quaternion.Euler(eulerAngles);
        if (relativeToSelf)
        {
            // Multiplying on the right turns about the object's own axes, on the left (below)
            // about the world's.
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // A target at this very position gives no direction, so the rotation stays as it is.
        if (dir.SqrMagnitude > 0f)
        {
            Rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    partial void CaptureWorldPose(bool keepWorld)
    {
        if (keepWorld)
        {
            // These getters go through the current parent, so the capture has to run before the
            // parent is changed.
            _capturedPosition = Position;
            _capturedRotation = Rotation;
            _capturedScale = LossyScale;
        }
    }

    partial void RestoreWorldPose(bool keepWorld)
    {
        // Without keepWorld the local values stay, and nothing is marked dirty here.
        if (!keepWorld)
        {
            return;
        }
        Rotation = _capturedRotation;
        Position = _capturedPosition;
        var parentScale = _parent?.LossyScale ?? Vector3.One;
        // Undoes the per-axis product in LossyScale: a captured 2 under a parent scale of 4
        // becomes local 0.5. Like LossyScale, it is approximate under rotated, non-uniformly
        // scaled parents.
        LocalScale = new Vector3(Divide(_capturedScale.x, parentScale.x), Divide(_capturedScale.y, parentScale.y), Divide(_capturedScale.z, parentScale.z));
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the captured value is kept instead of storing
    /// infinity or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}
