using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Places a camera around its object from a yaw, a pitch and a height while a scene author edits these settings;
/// nothing else moves the camera through it.
/// </summary>
public sealed class CameraPreview : Behaviour
{
    /// <summary>The camera placed; the main camera's when unset.</summary>
    public Transform? mCamera;
    public Transform? target;
    public Vector3 offset;
    public float yawAngle;
    public float pitchAngle;
    public float height;

    /// <summary>The settings were edited: place the camera looking at the object plus the offset.</summary>
    public void OnValidate()
    {
        target = Transform;
        if (mCamera == null)
        {
            var main = Camera.Main;
            if (main == null)
            {
                return;
            }
            mCamera = main.Transform;
        }
        var pitchRad = SceneRoamingController.ForcedPitch(pitchAngle) * MathF.PI / 180f;
        var yawRad = (yawAngle - 90f) * MathF.PI / 180f;
        var d = SceneRoamingController.DistanceFromHeight(height, pitchRad);
        var lookAt = target.Position + offset;
        var flat = MathF.Cos(pitchRad) * d;
        mCamera.Position = lookAt + new Vector3(flat * MathF.Cos(yawRad), MathF.Sin(pitchRad) * d, flat * MathF.Sin(yawRad));
        mCamera.LookAt(lookAt);
    }
}
