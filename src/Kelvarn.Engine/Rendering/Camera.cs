namespace Kelvarn.Engine;

/// <summary>
/// A camera: pose from its transform (looking along +z), perspective or orthographic projection. Enabled cameras
/// render by <see cref="Depth"/> (ties in enable order) into their <see cref="TargetTexture"/> or the screen;
/// <see cref="Main"/> is the first enabled one tagged "MainCamera". Matrices are in the OpenGL form: the view looks
/// down -z and clip z runs from -1 to 1.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = Tags.MainCamera;

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> _buffers = new();
    private Matrix4x4? _worldToCamera;

    // The view matrix of the last pose it was built for: a camera is asked for it many times a frame, by every
    // world-to-screen test, while it stands or moves once.
    private Vector3 _viewPosition;
    private Quaternion _viewRotation;
    private Matrix4x4 _view;
    private bool _viewBuilt;
    private Matrix4x4? _projection;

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

    /// <summary>Layers it draws: renderers whose object's layer bit is set.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour the camera clears to.</summary>
    public Color BackgroundColor { get; set; } = new(0.09f, 0.11f, 0.16f, 1f);

    /// <summary>The textures it renders beside its image: with <see cref="DepthTextureMode.Depth"/> its shaders read its depth.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Shaders drawn instead of the materials' own (see <see cref="SetReplacementShader"/>), or null.</summary>
    public Shader? ReplacementShader { get; private set; }

    public string ReplacementTag { get; private set; } = string.Empty;

    public int PixelWidth => EngineObject.IsAlive(TargetTexture) ? TargetTexture!.Width : Screen.Width;

    public int PixelHeight => EngineObject.IsAlive(TargetTexture) ? TargetTexture!.Height : Screen.Height;

    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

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

    /// <summary>World to view space: the inverse of the camera's pose with z negated; settable until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } overridden)
            {
                return overridden;
            }
            var transform = Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (_viewBuilt && position.Equals(_viewPosition) && rotation.Equals(_viewRotation))
            {
                return _view;
            }
            var m = Matrix4x4.TRS(position, rotation, Vector3.One).Inverse;
            m.m20 = -m.m20;
            m.m21 = -m.m21;
            m.m22 = -m.m22;
            m.m23 = -m.m23;
            (_viewPosition, _viewRotation, _view, _viewBuilt) = (position, rotation, m, true);
            return m;
        }
        set => _worldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>View to clip space; settable until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is { } overridden)
            {
                return overridden;
            }
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            return Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        }
        set => _projection = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>The point in pixels from the bottom-left corner; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(worldPoint);
        var clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        var w = MathF.Abs(clip.w) < 1e-7f ? 1e-7f : clip.w;
        var nx = clip.x / w;
        var ny = clip.y / w;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, -view.z);
    }

    /// <summary>The point in the unit square (0, 0 bottom-left); z as for <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var s = WorldToScreenPoint(worldPoint);
        return new Vector3(PixelWidth > 0 ? s.x / PixelWidth : 0f, PixelHeight > 0 ? s.y / PixelHeight : 0f, s.z);
    }

    /// <summary>A screen point (pixels from the bottom-left, z the distance in front) back in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(screenPoint);
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.direction, forward);
        var t = MathF.Abs(along) < 1e-7f ? screenPoint.z : screenPoint.z / along;
        if (Orthographic)
        {
            return ray.origin + forward * (screenPoint.z - NearClipPlane);
        }
        return Transform.Position + ray.direction * t;
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left corner).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        float w = PixelWidth, h = PixelHeight;
        var nx = w > 0 ? screenPoint.x / w * 2f - 1f : 0f;
        var ny = h > 0 ? screenPoint.y / h * 2f - 1f : 0f;
        var inverse = (ProjectionMatrix * WorldToCameraMatrix).Inverse;
        var near = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
        var far = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
        return new Ray(near, (far - near).Normalized);
    }

    /// <summary>Takes another camera's settings (not its command buffers).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Depth = other.Depth;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode;
        _worldToCamera = other._worldToCamera;
        _projection = other._projection;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
    }

    /// <summary>Draws this camera now, outside the frame's render step (its target texture, or the screen).</summary>
    public void Render()
    {
        var module = World.Module<RenderModule>();
        if (module.Device is { } device)
        {
            module.Pipeline.RenderCamera(this, device, module);
        }
    }

    /// <summary>
    /// Draws every renderer whose material's shader has the same value of <paramref name="tag"/> as
    /// <paramref name="shader"/> has, with <paramref name="shader"/> instead; others are not drawn. An empty tag
    /// replaces every shader.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? string.Empty;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = string.Empty;
    }

    /// <summary>Replays <paramref name="buffer"/> at <paramref name="evt"/> every time this camera draws, until removed.</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_buffers.TryGetValue(evt, out var list))
        {
            _buffers[evt] = list = new List<CommandBuffer>();
        }
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (_buffers.TryGetValue(evt, out var list))
        {
            list.Remove(buffer);
        }
    }

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers.Remove(evt);

    public void RemoveAllCommandBuffers() => _buffers.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _buffers.TryGetValue(evt, out var list) ? list.ToArray() : [];

    public int CommandBufferCount => _buffers.Values.Sum(static l => l.Count);

    internal List<CommandBuffer>? BuffersAt(CameraEvent evt) => _buffers.TryGetValue(evt, out var list) && list.Count > 0 ? list : null;

    protected override void OnEnabled() => World.Cameras.Add(this);

    protected override void OnDisabled() => World.Cameras.Remove(this);
}
