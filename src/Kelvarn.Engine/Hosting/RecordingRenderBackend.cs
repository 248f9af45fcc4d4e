namespace Kelvarn.Engine.Hosting;

/// <summary>
/// Headless backend: draws nothing and records what the frame asked for: the calls in order, the cameras
/// rendered, every draw (mesh, material, shader pass, keywords, instance count; skinned meshes skinned on the
/// CPU into world-space vertices, whether depth-tested, the clip rectangle of a masked world-space canvas graphic),
/// the clears, the screen canvases with the camera they are seen through, blits, copies and line lists.
/// The records hold the last frame, plus whatever <see cref="Camera.Render"/> drew since.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend, IGraphicsDevice
{
    private readonly List<string> _calls = new();
    private readonly List<string> _cameras = new();
    private readonly List<DrawRecord> _draws = new();
    private readonly List<BlitRecord> _blits = new();
    private readonly List<CanvasRecord> _canvases = new();
    private readonly HashSet<Mesh> _liveMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _goneMeshes = new();
    private string _camera = string.Empty;
    private string _target = "screen";

    /// <summary>
    /// One recorded draw; <see cref="CullFace"/> is the GL face the window would cull (-1: none, 0: GL's front,
    /// 1: GL's back), <see cref="Lights"/> the lights lighting it (a directional one and the point lights),
    /// <see cref="Shadowed"/> whether the main light's shadow map darkens it.
    /// </summary>
    public sealed record DrawRecord(string Camera, string Target, string Mesh, string Material, string Shader, int Pass, string Keywords, int Instances, int Queue, Renderer? Renderer,
        Vector3[]? SkinnedVertices = null, bool DepthTest = true, bool DepthWrite = true, Vector4? ClipRect = null, int CullFace = -1, int Lights = 0, bool Shadowed = false);

    /// <summary>
    /// A canvas drawn after the cameras: the camera it is seen through ("overlay" without one) and its canvas pixel
    /// space to screen pixels, perspective divide included.
    /// </summary>
    public sealed record CanvasRecord(string Canvas, string Camera, Matrix4x4 ScreenFromCanvas);

    /// <summary>One depth pass: the camera it was for, its target ("ShadowMap" for the main light's), and what it drew, in order.</summary>
    public sealed record DepthRecord(string Camera, string Target, bool Casters, IReadOnlyList<Renderer?> Renderers, IReadOnlyList<string> Meshes);

    private readonly List<DepthRecord> _depths = new();

    /// <summary>The depth passes of the last frame: shadow maps and camera depth textures.</summary>
    public IReadOnlyList<DepthRecord> DepthPasses => _depths;

    /// <summary>One recorded blit or texture copy, with the material's vector values as they stood at the blit.</summary>
    public sealed record BlitRecord(string Source, string Target, string Material, int Pass, IReadOnlyDictionary<string, Vector4>? Vectors = null);

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>The calls of the last frame, in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The cameras drawn, by name, in draw order.</summary>
    public IReadOnlyList<string> CamerasRendered => _cameras;

    public IReadOnlyList<DrawRecord> Draws => _draws;

    public IReadOnlyList<BlitRecord> Blits => _blits;

    /// <summary>The lengths of the runs of like draws the pipeline handed over as one in the last frame, in order.</summary>
    public IReadOnlyList<int> Runs => _runs;

    private readonly List<int> _runs = new();

    /// <summary>The screen canvases of the last frame, in draw order (world-space ones draw inside their camera, in <see cref="Draws"/>).</summary>
    public IReadOnlyList<CanvasRecord> Canvases => _canvases;

    /// <summary>Every render texture the current world has made so far, temporary ones included.</summary>
    public IReadOnlyList<RenderTexture> RenderTextureAllocations => RenderModule.Current.Allocations;

    public int LineCount { get; private set; }

    /// <summary>The cursor image drawn last frame and its top-left corner in screen pixels from the top left; null for the system cursor.</summary>
    public (Texture2D Texture, Vector2 TopLeft)? CursorDrawn { get; private set; }

    /// <summary>This frame's lines with the camera that drew them, in order.</summary>
    public IReadOnlyList<(string Camera, DebugLine Line)> Lines => _lines;

    private readonly List<(string Camera, DebugLine Line)> _lines = new();

    /// <summary>Off: draws are only counted (<see cref="DrawCount"/>), so a benchmark measures the pipeline and not the records.</summary>
    public bool RecordDraws { get; set; } = true;

    /// <summary>Draws of the last frame, recorded or not.</summary>
    public int DrawCount { get; private set; }

    /// <summary>Meshes drawn and not destroyed: what a GPU backend keeps uploaded.</summary>
    public int LiveMeshCount => _liveMeshes.Count;

    public void BeginFrame()
    {
        // As the GPU backend does: meshes destroyed since the last frame leave the cache.
        foreach (var mesh in _liveMeshes)
        {
            if (mesh.IsDestroyed)
            {
                _goneMeshes.Add(mesh);
            }
        }
        foreach (var mesh in _goneMeshes)
        {
            _liveMeshes.Remove(mesh);
        }
        _goneMeshes.Clear();
        _calls.Clear();
        _cameras.Clear();
        _draws.Clear();
        _blits.Clear();
        _runs.Clear();
        _depths.Clear();
        _canvases.Clear();
        LineCount = 0;
        _lines.Clear();
        DrawCount = 0;
        _calls.Add(nameof(BeginFrame));
    }

    public void Render(RenderFrame frame)
    {
        _calls.Add(nameof(Render));
        CursorDrawn = Cursor.ImagePosition(Screen.Height) is { } at && Cursor.Texture is { } cursor ? (cursor, at) : null;
        if (!RecordDraws)
        {
            return;
        }
        foreach (var canvas in frame.Canvases)
        {
            if (!canvas.IsWorldSpace)
            {
                var toScreen = CanvasPlacement.ScreenFromCanvas(canvas, out var camera);
                _canvases.Add(new CanvasRecord(canvas.Name, camera is null ? "overlay" : camera.Name, toScreen));
            }
        }
    }

    public void EndFrame()
    {
        _calls.Add(nameof(EndFrame));
        FramesRendered++;
    }

    /// <summary>Records a named call; used by engine parts that draw.</summary>
    public void Record(string call) => _calls.Add(call);

    private static string NameOf(EngineObject? o) => o is null ? "null" : o.Name;

    void IGraphicsDevice.BeginCamera(Camera camera, RenderTexture? target, FrameLighting lighting)
    {
        if (!RecordDraws)
        {
            return;
        }
        _camera = camera.Name;
        _target = target is null ? "screen" : target.Name;
        _cameras.Add(camera.Name);
        _calls.Add("Camera " + camera.Name);
    }

    void IGraphicsDevice.SetTarget(RenderTexture? target) => _target = target is null ? "camera" : target.Name;

    void IGraphicsDevice.Clear(bool depth, bool color, Color background)
    {
        if (RecordDraws)
        {
            _calls.Add(color && depth ? "Clear color depth" : color ? "Clear color" : depth ? "Clear depth" : "Clear nothing");
        }
    }

    void IGraphicsDevice.Draw(in DrawItem item, FrameLighting lighting)
    {
        DrawCount++;
        _liveMeshes.Add(item.Mesh);
        if (!RecordDraws)
        {
            return;
        }
        Vector3[]? skinned = null;
        if (item.Renderer is SkinnedMeshRenderer renderer && item.Mesh.BoneWeights.Length == item.Mesh.Vertices.Length
            && renderer.PoseFor(item.Mesh, lighting.PoseSerial) is { } pose)
        {
            // Where the draw places each vertex: the posed point after the divide.
            skinned = new Vector3[pose.Positions.Length];
            for (var v = 0; v < skinned.Length; v++)
            {
                var p = pose.Positions[v];
                skinned[v] = new Vector3(p.X / p.W, p.Y / p.W, p.Z / p.W);
            }
        }
        var pass = item.Shader.Passes.Count > 0 ? item.Shader.Passes[Math.Clamp(item.Pass, 0, item.Shader.Passes.Count - 1)] : null;
        Vector4? clip = null;
        if (item.Keywords is { } k && k.Contains(BuiltinShaders.ClipKeyword, StringComparison.Ordinal) && item.Block is { } block)
        {
            clip = block.GetVector("_ClipRect");
        }
        var cull = pass is null ? -1 : FaceCulling.GlFaceToCull(FaceCulling.Of(pass, item.Material), RenderModule.Current.InvertCulling);
        var shadowed = lighting.ShadowMap is not null && item.Renderer is { ReceiveShadows: true } && item.InstanceCount == 0;
        _draws.Add(new DrawRecord(_camera, _target, item.Mesh.Name, item.Material.Name, item.Shader.Name, item.Pass, item.Keywords ?? string.Empty, item.InstanceCount, item.Queue, item.Renderer, skinned,
            pass?.DepthTest ?? true, pass?.DepthWrite ?? true, clip, cull, (lighting.HasDirectional ? 1 : 0) + lighting.PointCount, shadowed));
    }

    void IGraphicsDevice.DrawRun(List<DrawItem> items, int from, int to, FrameLighting lighting)
    {
        _runs.Add(to - from);
        for (var i = from; i < to; i++)
        {
            ((IGraphicsDevice)this).Draw(items[i], lighting);
        }
    }

    void IGraphicsDevice.DrawDepth(RenderTexture target, Matrix4x4 viewProjection, IReadOnlyList<DrawItem> items, FrameLighting lighting, bool casters)
    {
        if (!RecordDraws)
        {
            return;
        }
        var renderers = new List<Renderer?>(items.Count);
        var meshes = new List<string>(items.Count);
        foreach (var item in items)
        {
            renderers.Add(item.Renderer);
            meshes.Add(item.Mesh.Name);
        }
        _depths.Add(new DepthRecord(RenderModule.Current.Pipeline.CurrentCamera?.Name ?? string.Empty, target.Name, casters, renderers, meshes));
        _calls.Add((casters ? "Shadow map " : "Depth texture ") + target.Name);
    }

    void IGraphicsDevice.DrawLines(IReadOnlyList<DebugLine> lines, FrameLighting lighting)
    {
        LineCount += lines.Count;
        foreach (var line in lines)
        {
            _lines.Add((_camera, line));
        }
    }

    void IGraphicsDevice.EndCamera(Camera camera)
    {
        if (!RecordDraws)
        {
            return;
        }
        _calls.Add("EndCamera " + camera.Name);
        _target = "screen";
    }

    void IGraphicsDevice.Blit(Texture? source, RenderTexture? target, Material? material, int pass) =>
        _blits.Add(new BlitRecord(NameOf(source), target is null ? "screen" : target.Name, NameOf(material), pass, VectorsOf(material)));

    private static Dictionary<string, Vector4>? VectorsOf(Material? material)
    {
        if (material is null)
        {
            return null;
        }
        var values = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var p in material.Properties)
        {
            if (p.Kind == ShaderPropertyKind.Vector)
            {
                values[p.Name] = p.Value;
            }
        }
        return values;
    }

    Color32[]? IGraphicsDevice.ReadPixels(RenderTexture source) => null;

    void IGraphicsDevice.CopyTexture(Texture source, int sourceX, int sourceY, int width, int height, Texture target, int targetX, int targetY) =>
        _blits.Add(new BlitRecord(NameOf(source), NameOf(target), "copy " + width + "x" + height, -1));

    void IGraphicsDevice.WarmUp(Shader shader, int pass, string keywords) => _calls.Add("WarmUp " + shader.Name + " " + pass + " " + keywords);
}
