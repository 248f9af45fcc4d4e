namespace Kelvarn.Engine;

/// <summary>
/// Base of drawn UI elements: a colour, a mesh built in the element's rectangle (rebuilt when marked dirty or when
/// the rectangle changes), a texture and a raycast-target flag. A raycast target catches pointer input over its
/// rectangle whatever its colour, unless a <see cref="RectMask2D"/> above clips the point.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly VertexHelper _mesh = new();
    private Color _color = Color.White;
    private bool _dirty = true;
    private Rect _builtRect;
    private float _builtScale;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The nearest canvas at or above this element, or null.</summary>
    public Canvas? Canvas => UiTraversal.NearestCanvas(Transform);

    /// <summary>The texture the mesh samples; null draws untextured.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Units of the element per screen pixel: the inverse of the canvas scale factor.</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas.ScaleFactor ?? 1f;

    public virtual void SetVerticesDirty() => _dirty = true;

    public virtual void SetAllDirty() => _dirty = true;

    /// <summary>Whether the screen point (pixels from the bottom-left) hits this element.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        Transform? t = Transform;
        while (UiTraversal.NextMask(ref t) is { } mask)
        {
            if (!RectTransformUtility.RectangleContainsScreenPoint(mask, screenPoint, eventCamera))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The mesh for drawing, rebuilt when needed.</summary>
    public VertexHelper GetMesh()
    {
        var rect = RectTransform.Rect;
        var scale = PixelsPerUnit;
        if (_dirty || rect != _builtRect || scale != _builtScale)
        {
            _builtScale = scale;
            Rebuild(rect);
        }
        return _mesh;
    }

    private void Rebuild(Rect rect)
    {
        _dirty = false;
        _builtRect = rect;
        MeshVersion++;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        foreach (var c in GameObject.ComponentList)
        {
            if (c is IMeshModifier modifier && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                GuardedCall.Run(() => modifier.ModifyMesh(_mesh), c);
            }
        }
        OnGraphicUpdateComplete();
    }

    /// <summary>Goes up with every mesh rebuild, so the window knows when its GPU copy is stale.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        AddQuad(vh, r, new Vector4(0f, 0f, 1f, 1f), _color);
    }

    /// <summary>Runs after each mesh rebuild.</summary>
    protected virtual void OnGraphicUpdateComplete()
    {
    }

    /// <summary>Adds a quad over <paramref name="r"/> with texture coordinates (x-min, y-min, x-max, y-max).</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Vector4 uv, Color32 color)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), color, new Vector2(uv.x, uv.y));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), color, new Vector2(uv.x, uv.w));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), color, new Vector2(uv.z, uv.w));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), color, new Vector2(uv.z, uv.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    protected override void OnEnabled() => SetAllDirty();
}
