using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Where the roaming camera looks from: an offset over the object, yaw, pitch, distance and field of view.</summary>
public struct CameraParams
{
    public Vector3 offset;
    public float yawAngle;
    public float pitchAngle;
    public float viewDistance;
    public float fov;

    public static CameraParams Default => new() { offset = new Vector3(0f, 3f, 0f), yawAngle = 0f, pitchAngle = 20f, viewDistance = 15f, fov = 58f };
}
