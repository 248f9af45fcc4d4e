namespace Kelvarn.Engine;

/// <summary>
/// World-space canvases inside their camera's render, and camera-mode canvases inside the render of a camera that
/// draws into a texture (placed on their plane in front of it): each canvas takes one place in the transparent
/// queue (by its distance), and there its graphics draw in hierarchy order, depth-tested against the scene without
/// writing depth, clipped in the canvas plane by the rectangle masks above them.
/// </summary>
internal sealed class WorldCanvasPass
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private Material? _plain;
    private Material? _clipped;

    /// <summary>Files the world-space canvases seen through <paramref name="camera"/> into <paramref name="transparent"/>.</summary>
    public void Collect(Camera camera, RenderModule module, List<DrawItem> transparent, ref int order)
    {
        var ui = EngineWorld.Current.Ui;
        // A replacement-shader camera draws a special look of the scene, which has no UI in it.
        if (ui.Canvases.Count == 0 || EngineObject.IsAlive(camera.ReplacementShader))
        {
            return;
        }
        var shader = module.Builtins.Find(BuiltinShaders.UiWorld);
        if (shader is null)
        {
            return;
        }
        ui.FillDrawOrder(_canvases);
        var eye = camera.Transform.Position;
        foreach (var canvas in _canvases)
        {
            var inTexture = !canvas.IsWorldSpace && CanvasPlacement.DrawsIntoTexture(canvas);
            if ((!canvas.IsWorldSpace && !inTexture) || !ReferenceEquals(EngineObject.Alive(canvas.EventCamera), camera)
                || (camera.CullingMask & (1 << canvas.GameObject.Layer)) == 0)
            {
                continue;
            }
            var rect = canvas.RectTransform;
            var centre = rect.UpdatedLocalToWorld().MultiplyPoint3x4(rect.Rect.Center);
            var distance = inTexture ? canvas.RootCanvas.PlaneDistance * canvas.RootCanvas.PlaneDistance : (centre - eye).SqrMagnitude;
            transparent.Add(new DrawItem
            {
                Canvas = canvas, Mesh = null!, Material = null!, Shader = shader, Keywords = string.Empty,
                Queue = shader.RenderQueue, Distance = distance, Order = order++,
            });
        }
        _canvases.Clear();
    }

    /// <summary>Draws one canvas' graphics; returns the number of draws.</summary>
    public int Draw(Canvas canvas, Camera camera, Shader shader, IGraphicsDevice device, FrameLighting lighting, RenderModule module)
    {
        // A camera-mode canvas lays out in screen pixels; it is placed on its plane in front of the camera.
        var place = canvas.IsWorldSpace ? Matrix4x4.Identity : CanvasPlacement.CanvasToWorld(canvas, camera);
        if (_plain is null || !ReferenceEquals(_plain.ResolvedShader, shader))
        {
            _plain = new Material(shader) { Name = "ui world" };
            _clipped = new Material(shader) { Name = "ui world clipped" };
            _clipped.EnableKeyword(BuiltinShaders.ClipKeyword);
        }
        var toCanvas = canvas.RootCanvas.RectTransform.UpdatedLocalToWorld().Inverse;
        _graphics.Clear();
        UiTraversal.CollectGraphics(canvas, _graphics);
        var count = 0;
        foreach (var g in _graphics)
        {
            try
            {
                if (DrawGraphic(g, shader, toCanvas, place, device, lighting, module))
                {
                    count++;
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, g);
            }
        }
        _graphics.Clear();
        return count;
    }

    private bool DrawGraphic(Graphic g, Shader shader, Matrix4x4 toCanvas, Matrix4x4 place, IGraphicsDevice device, FrameLighting lighting, RenderModule module)
    {
        var source = g.GetMesh();
        if (source.CurrentIndexCount == 0)
        {
            return false;
        }
        var world = g.RectTransform.UpdatedLocalToWorld();
        var masked = MaskClip.Of(g, toCanvas, _corners, out var clip);
        // Wholly outside its masks: nothing of it would show.
        if (masked && (clip.width <= 0f || clip.height <= 0f || !clip.Overlaps(GraphicBounds(g, toCanvas))))
        {
            return false;
        }
        var entry = module.UiMeshes.MeshOf(g, source);
        var block = entry.Block;
        block.SetTexture("_MainTex", EngineObject.Alive(g.MainTexture) ?? Texture2D.WhiteTexture);
        if (masked)
        {
            block.SetVector("_ClipRect", new Vector4(clip.XMin, clip.YMin, clip.XMax, clip.YMax));
            block.SetMatrix("_ClipMatrix", toCanvas * world);
        }
        var material = masked ? _clipped! : _plain!;
        var item = new DrawItem
        {
            Mesh = entry.Mesh, Material = material, Shader = shader, Pass = 0, Keywords = material.VariantKeywords(shader, module.Globals),
            Matrix = place * world, Block = block, Queue = shader.RenderQueue,
        };
        device.Draw(item, lighting);
        return true;
    }

    /// <summary>The graphic's rectangle in canvas space.</summary>
    private Rect GraphicBounds(Graphic g, Matrix4x4 toCanvas)
    {
        g.RectTransform.GetWorldCorners(_corners);
        return MaskClip.BoundsOf(_corners, toCanvas);
    }
}
