namespace Kelvarn.Engine;

/// <summary>What the render pipeline draws with: the window's GPU, or the headless recorder.</summary>
internal interface IGraphicsDevice
{
    /// <summary>A camera starts drawing into <paramref name="target"/> (null: the screen).</summary>
    void BeginCamera(Camera camera, RenderTexture? target, FrameLighting lighting);

    /// <summary>Later draws go into <paramref name="target"/> (null: the camera's own target).</summary>
    void SetTarget(RenderTexture? target);

    void Clear(bool depth, bool color, Color background);

    void Draw(in DrawItem item, FrameLighting lighting);

    /// <summary>Draws items[from..to), a run that differs only by the matrices (<see cref="DrawRuns.Same"/>), in their order.</summary>
    void DrawRun(List<DrawItem> items, int from, int to, FrameLighting lighting);

    /// <summary>
    /// Clears <paramref name="target"/> (a depth render texture) and draws the items' depth into it, nothing else:
    /// as shadow casters (back faces, or both sides for two-sided casters) or with their materials' culling.
    /// </summary>
    void DrawDepth(RenderTexture target, Matrix4x4 viewProjection, IReadOnlyList<DrawItem> items, FrameLighting lighting, bool casters);

    void DrawLines(IReadOnlyList<DebugLine> lines, FrameLighting lighting);

    void EndCamera(Camera camera);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="target"/> (null: the current camera target or the screen) through a material pass.</summary>
    void Blit(Texture? source, RenderTexture? target, Material? material, int pass);

    /// <summary>Copies a region of pixels between textures.</summary>
    void CopyTexture(Texture source, int sourceX, int sourceY, int width, int height, Texture target, int targetX, int targetY);

    /// <summary>The render texture's pixels, rows from the bottom; null where nothing is drawn for real.</summary>
    Color32[]? ReadPixels(RenderTexture source);

    /// <summary>Compiles a variant ahead of its first draw.</summary>
    void WarmUp(Shader shader, int pass, string keywords);
}
