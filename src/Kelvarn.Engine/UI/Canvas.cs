namespace Kelvarn.Engine;

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: it is placed at the screen's centre with the scale factor
/// (set by a <see cref="CanvasScaler"/> on the same object), so its elements' world coordinates are screen pixels.
/// A camera-mode canvas keeps that layout and is drawn and hit through its camera (<see cref="CanvasPlacement"/>).
/// World-space canvases draw inside their camera's render; the others after the cameras: camera canvases by their
/// camera's depth, then overlays, each group by <see cref="SortingOrder"/>; within a canvas, in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    private Canvas()
    {
    }

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas, and the camera of its pointer events.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts as its own root.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True when no canvas above this one is enabled.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas())
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>The camera pointer events on this canvas are seen with (null for an overlay, and for a camera canvas whose camera cannot draw).</summary>
    public Camera? EventCamera => RootCanvas.RenderMode switch
    {
        RenderMode.ScreenSpaceCamera => CanvasPlacement.CameraOf(this),
        RenderMode.WorldSpace => EngineObject.Alive(RootCanvas.WorldCamera) ?? Camera.Main,
        _ => null,
    };

    /// <summary>A world-space canvas: its elements' world coordinates are world units, seen through <see cref="EventCamera"/>.</summary>
    public bool IsWorldSpace => RootCanvas.RenderMode == RenderMode.WorldSpace;

    /// <summary>The root canvas' size in canvas units.</summary>
    internal Vector2 RootSize => new(Screen.Width / _scaleFactor, Screen.Height / _scaleFactor);

    /// <summary>Places a root canvas over the screen (scaler first).</summary>
    internal void ApplyRootPose()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace)
        {
            return;
        }
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled)
        {
            scaler.Apply(this);
        }
        var t = Transform;
        var position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        var p = t.Position;
        if (p.x != position.x || p.y != position.y || p.z != position.z)
        {
            t.Position = position;
        }
        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }
        var s = t.LocalScale;
        if (s.x != _scaleFactor || s.y != _scaleFactor || s.z != _scaleFactor)
        {
            t.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        }
    }

    /// <summary>Draw order of two canvases: camera-mode ones by camera depth first, then overlays; then sort order.</summary>
    internal static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var ga = a.SortGroup(out var da);
        var gb = b.SortGroup(out var db);
        if (ga != gb)
        {
            return ga.CompareTo(gb);
        }
        if (da != db)
        {
            return da.CompareTo(db);
        }
        return a.SortingOrder.CompareTo(b.SortingOrder);
    }

    private int SortGroup(out float depth)
    {
        var root = RootCanvas;
        if (root.RenderMode == RenderMode.WorldSpace)
        {
            depth = 0f;
            return -1;
        }
        if (CanvasPlacement.CameraOf(root) is { } cam)
        {
            depth = cam.Depth;
            return 0;
        }
        depth = 0f;
        return 1;
    }

    private Canvas? ParentCanvas()
    {
        return UiTraversal.NearestCanvas(Transform.Parent);
    }

    protected override void OnEnabled() => World.Ui.Canvases.Add(this);

    protected override void OnDisabled() => World.Ui.Canvases.Remove(this);
}
