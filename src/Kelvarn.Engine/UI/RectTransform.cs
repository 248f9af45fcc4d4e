namespace Kelvarn.Engine;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle by anchors (fractions of the parent's size),
/// a pivot (fraction of its own size), a size delta and an anchored position (the pivot's offset from the anchor
/// point). Its pose is the object's <see cref="Transform"/>: local position, rotation and scale are read and written
/// there, so code that sets the local position directly moves the element. Under a screen-space canvas world
/// coordinates are screen pixels from the bottom-left corner.
/// A parent without a rectangle lends the nearest rectangle above it, centred on the parent.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;
    private Vector3 _syncedLocal;
    private bool _synced;

    private RectTransform()
    {
    }

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform Of(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Relayout(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Relayout(() => _anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Relayout(() => _pivot = value);
    }

    /// <summary>Size minus the anchors' share of the parent's size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Relayout(() => _sizeDelta = value);
    }

    /// <summary>The pivot's position relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncChain();
            return _anchored;
        }
        set => Relayout(() => _anchored = value);
    }

    /// <summary>The element's size (width, height) in its own units; setting it keeps the anchors.</summary>
    public Vector2 Size
    {
        get => ComputeSize();
        set
        {
            var parent = ParentSize();
            SizeDelta = value - Vector2.Scale(parent, _anchorMax - _anchorMin);
        }
    }

    /// <summary>The rectangle in local coordinates (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(new Vector2(-_pivot.x * size.x, -_pivot.y * size.y), size);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - OffsetMin;
            Relayout(() =>
            {
                _sizeDelta -= offset;
                _anchored += Vector2.Scale(offset, Vector2.One - _pivot);
            });
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Relayout(() =>
            {
                _sizeDelta += offset;
                _anchored += Vector2.Scale(offset, _pivot);
            });
        }
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var s = Size;
        if (axis == RectAxis.Horizontal)
        {
            s.x = size;
        }
        else
        {
            s.y = size;
        }
        Size = s;
    }

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        Relayout(() =>
        {
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.One;
            _sizeDelta = Vector2.Zero;
            _anchored = Vector2.Zero;
        });
    }

    /// <summary>Corners in local coordinates: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners in world coordinates (screen pixels under a screen-space canvas), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = UpdatedLocalToWorld();
        for (var i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    /// <summary>Brings every rectangle from the root down to this one up to date; returns the local-to-world matrix.</summary>
    internal Matrix4x4 UpdatedLocalToWorld()
    {
        SyncChain();
        return Transform.LocalToWorldMatrix;
    }

    /// <summary>Resolves the anchored positions against the local positions and the parents' current sizes, root first.</summary>
    internal void SyncChain()
    {
        SyncFromRoot(Transform.Parent);
        GameObject.GetComponent<Canvas>()?.ApplyRootPose();
        SyncSelf();
    }

    private static void SyncFromRoot(Transform? node)
    {
        if (node is null)
        {
            return;
        }
        SyncFromRoot(node.Parent);
        node.GameObject.GetComponent<Canvas>()?.ApplyRootPose();
        RectOf(node.GameObject)?.SyncSelf();
    }

    /// <summary>The object's rectangle; a canvas always has one.</summary>
    private static RectTransform? RectOf(GameObject go) =>
        go.GetComponent<RectTransform>() ?? (go.GetComponent<Canvas>() is not null ? Of(go) : null);

    private void SyncSelf()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            // The root canvas is placed by the screen; its own fields do not move it.
            _syncedLocal = Transform.LocalPosition;
            _anchored = Vector2.Zero;
            _synced = true;
            return;
        }
        var local = Transform.LocalPosition;
        var anchorPoint = AnchorPoint();
        if (!_synced || local.x != _syncedLocal.x || local.y != _syncedLocal.y)
        {
            // Someone moved the transform: the anchored position follows it.
            _anchored = new Vector2(local.x, local.y) - anchorPoint;
        }
        else
        {
            var want = anchorPoint + _anchored;
            if (want.x != local.x || want.y != local.y)
            {
                Transform.LocalPosition = new Vector3(want.x, want.y, local.z);
            }
        }
        _syncedLocal = Transform.LocalPosition;
        _synced = true;
    }

    private void Relayout(Action change)
    {
        SyncChain();
        change();
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            return;
        }
        var local = Transform.LocalPosition;
        var want = AnchorPoint() + _anchored;
        Transform.LocalPosition = new Vector3(want.x, want.y, local.z);
        _syncedLocal = Transform.LocalPosition;
        _synced = true;
    }

    /// <summary>The anchor point (pivot-weighted between the anchors) in the parent's local coordinates.</summary>
    private Vector2 AnchorPoint()
    {
        var (min, size) = ParentRect();
        var a = _anchorMin + Vector2.Scale(_anchorMax - _anchorMin, _pivot);
        return min + Vector2.Scale(size, a);
    }

    internal Vector2 ComputeSize()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            return canvas.RootSize;
        }
        return Vector2.Scale(ParentSize(), _anchorMax - _anchorMin) + _sizeDelta;
    }

    private Vector2 ParentSize() => ParentRect().Size;

    private (Vector2 Min, Vector2 Size) ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var rect = RectOf(parent.GameObject);
        if (rect is not null)
        {
            var size = rect.ComputeSize();
            return (new Vector2(-rect._pivot.x * size.x, -rect._pivot.y * size.y), size);
        }
        var lent = NearestRectAbove(parent);
        if (lent is null)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var lentSize = lent.ComputeSize();
        return (lentSize * -0.5f, lentSize);
    }

    private static RectTransform? NearestRectAbove(Transform node)
    {
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            var rect = RectOf(t.GameObject);
            if (rect is not null)
            {
                return rect;
            }
        }
        return null;
    }
}
