/*
 * Keeps one set of view settings, cameraParams, in step with a real camera. The first frame after
 * each enable takes yaw and field of view from that camera, places it and reads the result back.
 * While controlTargetAndCamera is set, every frame turns mouse input into changed settings and
 * keys into movement, and UpdateCamera then places the camera if either had an effect. The late
 * frame runs UpdateParams, so the camera's actual position and angles become the settings the next
 * frame starts from.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Free roaming for scene authors: W, A, S and D walk the object over the navigation mesh relative to the
/// camera's yaw, a mouse drag turns the camera around it and Shift + wheel changes the view distance.
/// </summary>
public sealed class SceneRoamingController : Behaviour
{
    public const float MOUSE_MOVESPEED = 0.1f;
    public const float MOUSE_SCROLLSPEED = 10f;
    public const float MIN_VIEW_DISTANCE = 1f;
    public const float MAX_VIEW_DISTANCE = 50f;
    public const float MIN_PITCH_ANGLE = 0f;
    /// <summary>
    /// Stops short of 90, where the camera would stand straight above the look-at point with no
    /// horizontal distance left to express the yaw.
    /// </summary>
    public const float MAX_PITCH_ANGLE = 89f;

    public Transform? roleCamera;
    public Light? mainLight;
    public bool controlTargetAndCamera = true;
    public float moveSpeed = 10f;
    public float rotateSpeed = 1f;
    public bool lockPitchAngle;
    public CameraParams cameraParams = CameraParams.Default;
    public float cameraHeight = 1f;

    private Transform? mTarget;
    private NavMeshAgent? mAgent;
    private Animation? mAnimation;
    private bool isFirstUpdate;
    private float mOldCameraHeight;
    /// <summary>
    /// Negative means no drag is running; a button press sets it to 0 and a release puts it back to
    /// -1.
    /// </summary>
    private int mTouchFinger1 = -1;
    private int mTouchFinger2 = -1;
    private Vector2 mLastTouchPos1;
    private float mMouseScrollWheel;

    public float viewDistance => cameraParams.viewDistance;

    protected override void OnEnabled()
    {
        mTarget = Transform;
        roleCamera = Camera.Main != null ? Camera.Main.Transform : null;
        mAgent = GameObject.GetComponent<NavMeshAgent>();
        mAnimation = GameObject.GetComponent<Animation>();
        if (controlTargetAndCamera && mAgent != null)
        {
            mAgent.Speed = moveSpeed;
            mAgent.UpdatePosition = true;
            // The walking code in OnFrame sets the object's rotation itself, so the agent must not
            // turn it as well.
            mAgent.UpdateRotation = false;
        }
        isFirstUpdate = true;
    }

    protected override void OnFrame()
    {
        if (isFirstUpdate)
        {
            isFirstUpdate = false;
            if (roleCamera != null)
            {
                // Starting from the camera's own yaw keeps its heading when roaming begins; pitch
                // and distance still come from cameraParams.
                cameraParams.yawAngle = GetAngleRestricted(MathF.Round(roleCamera.EulerAngles.y, 6, MidpointRounding.ToEven));
                var camera = roleCamera.GameObject.GetComponent<Camera>();
                if (camera != null)
                {
                    cameraParams.fov = camera.FieldOfView;
                }
            }
            UpdateCamera(true);
            UpdateParams();
        }
        if (!controlTargetAndCamera)
        {
            return;
        }
        var viewChanged = ProcessScreenTouch();
        var moved = false;
        var w = Input.GetKey(KeyCode.W);
        var s = Input.GetKey(KeyCode.S);
        var a = Input.GetKey(KeyCode.A);
        var d = Input.GetKey(KeyCode.D);
        if (w || s || a || d)
        {
            var dir = new Vector3((d ? 1f : 0f) - (a ? 1f : 0f), 0f, (w ? 1f : 0f) - (s ? 1f : 0f));
            // Opposite keys cancel to a zero vector, for example W with S. The object then stays
            // put, and neither clip is started because a key is still held.
            if (dir.SqrMagnitude >= 1e-10f && mTarget != null)
            {
                // Turns the key direction by the camera's yaw, so W walks away from the camera: at
                // yaw 90, (0, 0, 1) becomes (1, 0, 0). Normalizing keeps diagonals at moveSpeed,
                // since W with D would otherwise have length 1.41.
                dir = Quaternion.Euler(0f, cameraParams.yawAngle, 0f) * dir;
                dir = dir.Magnitude > 1e-5f ? dir.Normalized : Vector3.Zero;
                mTarget.Rotation = Quaternion.LookRotation(dir, Vector3.Up);
                var next = mTarget.Position + dir * moveSpeed * Time.DeltaTime;
                if (mAgent != null)
                {
                    // Clears any path first, so that the agent's own steering does not compete
                    // with the position given by the keys. Without an agent the object is moved
                    // directly and nothing holds it to the navigation mesh.
                    mAgent.ResetPath();
                    mAgent.NextPosition = next;
                }
                else
                {
                    mTarget.Position = next;
                }
                PlayIfPresent("run_normal");
                moved = true;
            }
        }
        else
        {
            PlayIfPresent("stand_fight");
        }
        if (viewChanged || moved)
        {
            UpdateCamera(true);
        }
        if (roleCamera != null && mainLight != null)
        {
            mainLight.Transform.Rotation = roleCamera.Rotation;
        }
    }

    protected override void OnLateFrame() => UpdateParams();

    private void PlayIfPresent(string clip)
    {
        if (mAnimation != null && mAnimation[clip] != null)
        {
            mAnimation.Play(clip);
        }
    }

    /// <summary>Mouse drag turns the view, Shift + wheel zooms; true when the view changed.</summary>
    private bool ProcessScreenTouch()
    {
        var changed = false;
        // Releasing either button ends the drag, even if the other one is still down; a new press
        // is needed to start again.
        if (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1))
        {
            mTouchFinger1 = -1;
            mTouchFinger2 = -1;
        }
        else if (mTouchFinger1 < 0)
        {
            mTouchFinger2 = -1;
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
            {
                mTouchFinger1 = 0;
                // Recording the press position makes the first difference zero, so the view does
                // not jump when a drag starts.
                mLastTouchPos1 = new Vector2(Input.MousePosition.x, Input.MousePosition.y);
            }
        }
        if (mTouchFinger1 >= 0 && mTouchFinger2 < 0)
        {
            var pos = new Vector2(Input.MousePosition.x, Input.MousePosition.y);
            var dx = pos.x - mLastTouchPos1.x;
            var dy = pos.y - mLastTouchPos1.y;
            // The last position is updated only past this threshold, so smaller movements add up
            // instead of being lost.
            if (MathF.Abs(dx) >= 1e-4f || MathF.Abs(dy) >= 1e-4f)
            {
                // With rotateSpeed 1, a drag of 100 pixels turns the yaw by 10 degrees. The sum
                // may leave -180..180; UpdateCamera wraps it before use.
                cameraParams.yawAngle += dx * rotateSpeed * MOUSE_MOVESPEED;
                if (!lockPitchAngle)
                {
                    cameraParams.pitchAngle = Math.Clamp(cameraParams.pitchAngle - dy * rotateSpeed * MOUSE_MOVESPEED, MIN_PITCH_ANGLE, MAX_PITCH_ANGLE);
                }
                mLastTouchPos1 = pos;
                changed = true;
            }
        }
        mMouseScrollWheel = Input.GetAxis(Input.ScrollAxis);
        if ((Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) && mMouseScrollWheel != 0f)
        {
            // Scrolling forward brings the camera closer: an axis value of 0.1 takes a distance of
            // 15 to 14.
            cameraParams.viewDistance = Math.Clamp(cameraParams.viewDistance - mMouseScrollWheel * MOUSE_SCROLLSPEED, MIN_VIEW_DISTANCE, MAX_VIEW_DISTANCE);
            changed = true;
        }
        return changed;
    }

    /// <summary>Places the camera around the object from yaw, pitch and either the view distance or the height.</summary>
    public void UpdateCamera(bool keepViewDistance)
    {
        if (!controlTargetAndCamera || mTarget == null || roleCamera == null)
        {
            return;
        }
        var pitch = ForcedPitch(cameraParams.pitchAngle);
        var yaw = GetAngleRestricted(cameraParams.yawAngle);
        var pitchRad = pitch * MathF.PI / 180f;
        var yawRad = yaw * MathF.PI / 180f;
        float d;
        // Distance and height determine each other at a given pitch, so one is kept and the other
        // derived. At distance 15 and pitch 20 the height becomes about 5.13; in the other mode
        // cameraHeight is the input and stays unchanged.
        if (keepViewDistance)
        {
            d = cameraParams.viewDistance;
            cameraHeight = d * MathF.Sin(pitchRad);
        }
        else
        {
            d = DistanceFromHeight(cameraHeight, pitchRad);
        }
        var lookAt = mTarget.Position + cameraParams.offset;
        var flat = MathF.Abs(MathF.Cos(pitchRad) * d);
        // Yaw 0 puts the camera on the negative z side of the look-at point, facing positive z. At
        // distance 15 and pitch 20 it stands about 14.10 back and 5.13 up.
        roleCamera.Position = lookAt + new Vector3(-MathF.Sin(yawRad) * flat, MathF.Sin(pitchRad) * d, -MathF.Cos(yawRad) * flat);
        roleCamera.LookAt(lookAt);
        var camera = roleCamera.GameObject.GetComponent<Camera>();
        if (camera != null)
        {
            camera.FieldOfView = cameraParams.fov;
        }
        mOldCameraHeight = cameraHeight;
    }

    /// <summary>A pitch below 1 degree either way is placed as 1 degree that way (0 as +1): a flat camera has no height.</summary>
    public static float ForcedPitch(float pitch) => MathF.Abs(pitch) >= 1f ? pitch : pitch < 0f ? -1f : 1f;

    /// <summary>The view distance of a camera at that height above the look-at point and that pitch (radians).</summary>
    public static float DistanceFromHeight(float height, float pitchRad) =>
        MathF.Sqrt(height * height + MathF.Pow(height / MathF.Tan(pitchRad), 2));

    /// <summary>Reads pitch, yaw, height and distance back from the camera, so other code may move it.</summary>
    public void UpdateParams()
    {
        if (mTarget == null || roleCamera == null)
        {
            return;
        }
        var euler = roleCamera.EulerAngles;
        cameraParams.pitchAngle = MathF.Round(euler.x, 6);
        cameraParams.yawAngle = GetAngleRestricted(MathF.Round(euler.y, 6));
        var lookAt = mTarget.Position + cameraParams.offset;
        cameraHeight = roleCamera.Position.y - lookAt.y;
        cameraParams.viewDistance = Vector3.Distance(roleCamera.Position, lookAt);
        mOldCameraHeight = cameraHeight;
    }

    /// <summary>An angle wrapped into -180..180 degrees.</summary>
    public static float GetAngleRestricted(float angle)
    {
        // The remainder keeps the sign and lies within one turn, so a single correction is enough:
        // 270 becomes -90 and -190 becomes 170. Both 180 and -180 are left as they are.
        angle %= 360f;
        if (angle > 180f)
        {
            angle -= 360f;
        }
        else if (angle < -180f)
        {
            angle += 360f;
        }
        return angle;
    }
}
