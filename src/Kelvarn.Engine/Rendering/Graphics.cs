namespace Kelvarn.Engine;

/// <summary>Draws outside renderers: meshes for this frame, instanced crowds, blits and texture copies, lines.</summary>
public static class Graphics
{
    /// <summary>At most this many instances go in one instanced draw.</summary>
    public const int MaxInstances = 1023;

    /// <summary>The GPU draw calls of the last frame drawn in a window (0 headless): what the checks compare.</summary>
    public static int DrawCallsLastFrame { get; internal set; }

    /// <summary>Draws back faces instead of front faces (mirrored cameras); the current world's.</summary>
    public static bool InvertCulling
    {
        get => RenderModule.Current.InvertCulling;
        set => RenderModule.Current.InvertCulling = value;
    }

    /// <summary>Draws the mesh this frame with every camera whose culling mask holds <paramref name="layer"/>, or with <paramref name="camera"/> only.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null, int subMeshIndex = 0, PropertyBlock? properties = null)
    {
        if (mesh == null || material == null)
        {
            return;
        }
        var item = new DrawItem { Mesh = mesh, SubMesh = subMeshIndex, Material = material, Matrix = matrix, Block = properties, Pass = -1 };
        RenderModule.Current.QueuedDraws.Add((item, camera, layer));
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of the mesh in one call, one per matrix, this frame. More than
    /// <see cref="MaxInstances"/> are cut to that many with an error. Per-instance values come from the block's
    /// vector arrays and reach the shader through a float texture.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, Matrix4x4[] matrices, int count, PropertyBlock? properties = null, int layer = 0, Camera? camera = null)
    {
        if (mesh == null || material == null || matrices is null)
        {
            return;
        }
        count = Math.Min(count, matrices.Length);
        if (count > MaxInstances)
        {
            EngineLog.LogError("Graphics.DrawMeshInstanced: " + count + " instances asked for, " + MaxInstances + " drawn.");
            count = MaxInstances;
        }
        if (count <= 0)
        {
            return;
        }
        if (!material.EnableInstancing)
        {
            EngineLog.LogWarning("Graphics.DrawMeshInstanced: material \"" + material.Name + "\" has instancing off; drawn instanced all the same.");
        }
        var item = new DrawItem
        {
            Mesh = mesh, SubMesh = subMeshIndex, Material = material, Matrix = Matrix4x4.Identity, Block = properties,
            Instances = matrices, InstanceCount = count, Pass = -1,
        };
        RenderModule.Current.QueuedDraws.Add((item, camera, layer));
    }

    public static void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, Matrix4x4[] matrices) =>
        DrawMeshInstanced(mesh, subMeshIndex, material, matrices, matrices?.Length ?? 0);

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> (null: the screen, or the camera being drawn) through a material pass (all passes when -1).</summary>
    public static void Blit(Texture? source, RenderTexture? target, Material? material = null, int pass = -1) =>
        RenderModule.Current.Device?.Blit(source, target, material, pass);

    public static void Blit(Texture? source, RenderTexture? target) => Blit(source, target, null, -1);

    /// <summary>Copies all of <paramref name="source"/> into <paramref name="target"/> of the same size.</summary>
    public static void CopyTexture(Texture source, Texture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        CopyTexture(source, 0, 0, source.Width, source.Height, target, 0, 0);
    }

    /// <summary>Copies a region of pixels; a region outside either texture is refused with an error.</summary>
    public static void CopyTexture(Texture source, int sourceX, int sourceY, int width, int height, Texture target, int targetX, int targetY)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (width <= 0 || height <= 0 || sourceX < 0 || sourceY < 0 || targetX < 0 || targetY < 0
            || sourceX + width > source.Width || sourceY + height > source.Height || targetX + width > target.Width || targetY + height > target.Height)
        {
            EngineLog.LogError($"Graphics.CopyTexture: region {sourceX},{sourceY} {width}x{height} does not fit \"{source.Name}\" {source.Width}x{source.Height} or \"{target.Name}\" {target.Width}x{target.Height} at {targetX},{targetY}.");
            return;
        }
        if (source is Texture2D s && target is Texture2D t)
        {
            // Readable copies on the CPU as well, so both hosts see the same pixels.
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    t.SetPixel32(targetX + x, targetY + y, s.GetPixel32(sourceX + x, sourceY + y));
                }
            }
            t.Apply();
        }
        RenderModule.Current.Device?.CopyTexture(source, sourceX, sourceY, width, height, target, targetX, targetY);
    }

    /// <summary>Every camera draws the colliders' outlines while on (the window's physics debug view).</summary>
    public static bool ShowColliders
    {
        get => RenderModule.Current.ShowColliders;
        set => RenderModule.Current.ShowColliders = value;
    }

    /// <summary>Every camera draws the navigation mesh's polygon sides while on.</summary>
    public static bool ShowNavMesh
    {
        get => RenderModule.Current.ShowNavMesh;
        set => RenderModule.Current.ShowNavMesh = value;
    }

    /// <summary>A line in world space drawn by every camera this frame.</summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color color) => RenderModule.Current.Lines.Add(new DebugLine(from, to, color));

    /// <summary>A line in world space drawn by every camera for <paramref name="duration"/> seconds of game time (this frame alone for 0).</summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration)
    {
        var module = RenderModule.Current;
        if (duration > 0f)
        {
            module.TimedLines.Add((new DebugLine(from, to, color), Time.FrameTime + duration));
        }
        else
        {
            module.Lines.Add(new DebugLine(from, to, color));
        }
    }
}
