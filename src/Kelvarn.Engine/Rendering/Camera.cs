namespace Kelvarn.Engine;

/// <summary>
/// A camera: pose from its transform (looking along +z), perspective or orthographic projection onto the screen.
/// Cameras render by <see cref="Depth"/>; <see cref="Main"/> is the first enabled one tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = Tags.MainCamera;

    private Camera()
    {
    }

    public float Depth { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public int CullingMask { get; set; } = -1;

    /// <summary>The colour the camera clears to.</summary>
    public Color BackgroundColor { get; set; } = new(0.09f, 0.11f, 0.16f, 1f);

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;

    public static Camera? Main => EngineWorld.Current.Cameras.Main;

    /// <summary>The enabled cameras in render order (depth, then enable order).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            EngineWorld.Current.Cameras.FillRenderOrder(list);
            return list.ToArray();
        }
    }

    /// <summary>The point in screen pixels from the bottom-left corner; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var local = Quaternion.Inverse(Transform.Rotation) * (worldPoint - Transform.Position);
        float w = Screen.Width, h = Screen.Height;
        float halfHeight, halfWidth;
        if (Orthographic)
        {
            halfHeight = OrthographicSize;
        }
        else
        {
            var z = MathF.Abs(local.z) < 1e-6f ? 1e-6f : MathF.Abs(local.z);
            halfHeight = z * MathF.Tan(FieldOfView * 0.5f * EngineMath.Deg2Rad);
        }
        halfWidth = halfHeight * Aspect;
        var nx = local.x / halfWidth;
        var ny = local.y / halfHeight;
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left corner).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        float w = Screen.Width, h = Screen.Height;
        var nx = w > 0 ? screenPoint.x / w * 2f - 1f : 0f;
        var ny = h > 0 ? screenPoint.y / h * 2f - 1f : 0f;
        if (Orthographic)
        {
            var origin = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(Transform.TransformPoint(origin), Transform.Forward);
        }
        var t = MathF.Tan(FieldOfView * 0.5f * EngineMath.Deg2Rad);
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(Transform.Position, Transform.Rotation * dir.Normalized);
    }

    protected override void OnEnabled() => EngineWorld.Current.Cameras.Add(this);

    protected override void OnDisabled() => EngineWorld.Current.Cameras.Remove(this);
}
