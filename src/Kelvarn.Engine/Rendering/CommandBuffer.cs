namespace Kelvarn.Engine;

/// <summary>
/// A list of drawing commands a camera replays every frame while the buffer is attached to it
/// (<see cref="Camera.AddCommandBuffer"/>). Commands are recorded once and kept until <see cref="Clear"/>.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    internal enum Kind
    {
        DrawMesh,
        DrawRenderer,
        DrawMeshInstanced,
        Blit,
        SetRenderTarget,
        ClearRenderTarget,
        SetGlobalFloat,
        SetGlobalVector,
        SetGlobalTexture,
    }

    internal readonly record struct Command(
        Kind Kind,
        Mesh? Mesh = null,
        Renderer? Renderer = null,
        Material? Material = null,
        Matrix4x4 Matrix = default,
        int SubMesh = 0,
        int Pass = -1,
        PropertyBlock? Block = null,
        Matrix4x4[]? Matrices = null,
        int Count = 0,
        Texture? Source = null,
        RenderTexture? Target = null,
        bool ClearDepth = false,
        bool ClearColor = false,
        Color Color = default,
        int PropertyId = 0,
        Vector4 Value = default);

    private readonly List<Command> _commands = new();

    public string Name { get; set; } = "CommandBuffer";

    public int SizeInBytes => _commands.Count * 64;

    /// <summary>The draw commands recorded (meshes, renderers, instanced draws), without the state and blit commands.</summary>
    public int DrawCount
    {
        get
        {
            var draws = 0;
            foreach (var c in _commands)
            {
                if (c.Kind is Kind.DrawMesh or Kind.DrawRenderer or Kind.DrawMeshInstanced)
                {
                    draws++;
                }
            }
            return draws;
        }
    }

    internal IReadOnlyList<Command> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>Replaces this buffer's commands with those of <paramref name="other"/>.</summary>
    internal void CopyFrom(CommandBuffer other)
    {
        _commands.Clear();
        _commands.AddRange(other._commands);
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMeshIndex = 0, int shaderPass = -1, PropertyBlock? properties = null) =>
        _commands.Add(new Command(Kind.DrawMesh, Mesh: mesh, Material: material, Matrix: matrix, SubMesh: subMeshIndex, Pass: shaderPass, Block: properties));

    public void DrawRenderer(Renderer renderer, Material material, int subMeshIndex = 0, int shaderPass = -1) =>
        _commands.Add(new Command(Kind.DrawRenderer, Renderer: renderer, Material: material, SubMesh: subMeshIndex, Pass: shaderPass));

    public void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, int shaderPass, Matrix4x4[] matrices, int count, PropertyBlock? properties = null) =>
        _commands.Add(new Command(Kind.DrawMeshInstanced, Mesh: mesh, Material: material, SubMesh: subMeshIndex, Pass: shaderPass, Matrices: matrices, Count: Math.Min(count, matrices.Length), Block: properties));

    /// <summary>Copies <paramref name="source"/> (null: what the camera drew so far) into <paramref name="target"/> (null: the camera's target) through a material pass.</summary>
    public void Blit(Texture? source, RenderTexture? target, Material? material = null, int pass = -1) =>
        _commands.Add(new Command(Kind.Blit, Source: source, Target: target, Material: material, Pass: pass));

    /// <summary>Later draws of this buffer go into <paramref name="target"/> (null: back to the camera's target).</summary>
    public void SetRenderTarget(RenderTexture? target) => _commands.Add(new Command(Kind.SetRenderTarget, Target: target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new Command(Kind.ClearRenderTarget, ClearDepth: clearDepth, ClearColor: clearColor, Color: backgroundColor));

    public void SetGlobalFloat(string name, float value) =>
        _commands.Add(new Command(Kind.SetGlobalFloat, PropertyId: Shader.PropertyToId(name), Value: new Vector4(value, 0f, 0f, 0f)));

    public void SetGlobalVector(string name, Vector4 value) =>
        _commands.Add(new Command(Kind.SetGlobalVector, PropertyId: Shader.PropertyToId(name), Value: value));

    public void SetGlobalTexture(string name, Texture? value) =>
        _commands.Add(new Command(Kind.SetGlobalTexture, PropertyId: Shader.PropertyToId(name), Source: value));

    public void Dispose() => Clear();
}
