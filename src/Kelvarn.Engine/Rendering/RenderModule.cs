namespace Kelvarn.Engine;

/// <summary>
/// The rendering state of one world: renderers, lights, culling groups, global shader values, fog, lightmaps, the
/// temporary render-texture pool, this frame's queued draws and lines, and the device that draws them.
/// </summary>
internal sealed class RenderModule : IWorldModule
{
    private readonly List<RenderTexture> _allocations = new();

    // Asked for several times per draw: found in the world's slot table, without its lock.
    public static RenderModule Current => ModuleCache<RenderModule>.Of(EngineWorld.Current);

    public List<Renderer> Renderers { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<CullingGroup> CullingGroups { get; } = new();

    public GlobalShaderState Globals { get; } = new();

    public FogSettings Fog { get; } = new();

    public Color Ambient { get; set; } = new(0.25f, 0.25f, 0.28f, 1f);

    public LightmapData[] Lightmaps { get; set; } = [];

    public int GlobalMaximumLod { get; set; } = int.MaxValue;

    /// <summary>
    /// Raised at the start of each camera's render, after its before-render hooks, with a context whose executed
    /// command buffers that camera draws before its transparent geometry.
    /// </summary>
    public event Action<ScriptableRenderContext, Camera>? BeginCameraRendering;

    internal void RaiseBeginCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        var handlers = BeginCameraRendering;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<ScriptableRenderContext, Camera>)handler)(context, camera);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    public int QualityLevel { get; set; }

    public int VSyncCount { get; set; }

    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    public float ShadowDistance { get; set; } = 30f;

    public int ShadowMapSize { get; set; } = 1024;

    public bool AnisotropicFiltering { get; set; }

    /// <summary>The sample count asked for in this run; null until set (the stored one then holds).</summary>
    public int? AntiAliasing { get; set; }

    public TemporaryTexturePool TemporaryPool { get; } = new();

    public BuiltinShaders Builtins { get; } = new();

    public RenderPipeline Pipeline { get; } = new();

    /// <summary>The graphics' meshes, shared by the window's canvases and the world-space canvases cameras draw.</summary>
    public UiMeshCache UiMeshes { get; } = new();

    /// <summary>The host's device; null until a host with one starts.</summary>
    public IGraphicsDevice? Device { get; set; }

    /// <summary>Draws asked for with Graphics.DrawMesh this frame, drawn by every camera (or the one named).</summary>
    public List<(DrawItem Item, Camera? Camera, int Layer)> QueuedDraws { get; } = new();

    public bool ShowColliders { get; set; }

    /// <summary>Culls front faces instead of back faces while on (mirrored cameras).</summary>
    public bool InvertCulling { get; set; }

    public bool ShowNavMesh { get; set; }

    /// <summary>The cursor image drawn at the pointer; null for the system cursor.</summary>
    public Texture2D? CursorTexture { get; set; }

    public Vector2 CursorHotspot { get; set; }

    public CursorMode CursorMode { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Lines asked for this frame.</summary>
    public List<DebugLine> Lines { get; } = new();

    /// <summary>Lines that stay until a game time, added to each frame's lines until then.</summary>
    public List<(DebugLine Line, float Until)> TimedLines { get; } = new();

    /// <summary>The debug-lines switch: the overlay drawers draw while on.</summary>
    public bool ShowDebugLines { get; set; }

    public List<IDebugOverlayDrawer> OverlayDrawers { get; } = new();

    /// <summary>Components that draw immediate lines into each camera.</summary>
    public List<IRenderObjectHandler> RenderObjects { get; } = new();

    /// <summary>The current camera's immediate lines; filled only while <see cref="InRenderObjects"/>.</summary>
    public List<DebugLine> ImmediateLines { get; } = new();

    public bool InRenderObjects { get; set; }

    /// <summary>Render textures made in this world, in order.</summary>
    public IReadOnlyList<RenderTexture> Allocations => _allocations;

    public void NoteAllocation(RenderTexture texture) => _allocations.Add(texture);

    public void WarmUpAll()
    {
        foreach (var shader in Builtins.All)
        {
            for (var p = 0; p < shader.PassCount; p++)
            {
                Device?.WarmUp(shader, p, string.Empty);
            }
        }
    }

    public Action<ShaderVariantCollection>? WarmingUp { get; set; }

    public void WarmUp(ShaderVariantCollection collection)
    {
        foreach (var v in collection.Variants)
        {
            var shader = Shader.Find(v.ShaderName);
            if (shader == null)
            {
                continue;
            }
            var keys = string.Join(' ', v.Keywords.Where(shader.Keywords.Contains).Order(StringComparer.Ordinal));
            for (var p = 0; p < shader.PassCount; p++)
            {
                Device?.WarmUp(shader, p, keys);
            }
        }
        GuardedCall.Each(WarmingUp, collection);
    }

    public void TearDown()
    {
        TemporaryPool.Clear();
        Renderers.Clear();
        Lights.Clear();
        CullingGroups.Clear();
        QueuedDraws.Clear();
        Lines.Clear();
        TimedLines.Clear();
        OverlayDrawers.Clear();
        RenderObjects.Clear();
        ImmediateLines.Clear();
        _allocations.Clear();
        CursorTexture = null;
        Device = null;
    }
}
