using System.Text;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>One compiled variant of a shader pass, with its uniform locations looked up once.</summary>
internal sealed unsafe class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private GpuProgram(uint id) => Id = id;

    public uint Id { get; }

    /// <summary>The camera drawing (its pose serial) whose lighting and view the program's uniforms hold; 0 for none.</summary>
    public int CameraSerial { get; set; }

    /// <summary>The view-projection those uniforms were set for.</summary>
    public Matrix4x4 ViewProjection { get; set; }

    /// <summary>
    /// Compiles the pass with a "#define" line per keyword after its "#version" line, its vertex stage replaced by
    /// <paramref name="vertexSource"/> when given; null (logged) when it fails.
    /// </summary>
    public static GpuProgram? Compile(Shader shader, ShaderPass pass, string keywords, string? vertexSource = null)
    {
        var vs = WithDefines(vertexSource ?? pass.VertexSource, keywords);
        var fs = WithDefines(pass.FragmentSource, keywords);
        var vsBytes = Encoding.UTF8.GetBytes(vs + "\0");
        var fsBytes = Encoding.UTF8.GetBytes(fs + "\0");
        uint id;
        fixed (byte* pv = vsBytes)
        fixed (byte* pf = fsBytes)
        {
            id = RL.Rlgl.LoadShaderCode((sbyte*)pv, (sbyte*)pf);
        }
        if (id == 0 || id == RL.Rlgl.GetShaderIdDefault())
        {
            EngineLog.LogError("Shader \"" + shader.Name + "\" pass " + pass.Name + " [" + keywords + "] did not compile; drawn with nothing.");
            return null;
        }
        return new GpuProgram(id);
    }

    /// <summary>A program of the engine's own, from its two stages; null (logged) when it fails.</summary>
    public static GpuProgram? FromSource(string name, string vertexSource, string fragmentSource)
    {
        var vsBytes = Encoding.UTF8.GetBytes(vertexSource + "\0");
        var fsBytes = Encoding.UTF8.GetBytes(fragmentSource + "\0");
        uint id;
        fixed (byte* pv = vsBytes)
        fixed (byte* pf = fsBytes)
        {
            id = RL.Rlgl.LoadShaderCode((sbyte*)pv, (sbyte*)pf);
        }
        if (id == 0 || id == RL.Rlgl.GetShaderIdDefault())
        {
            EngineLog.LogError("The engine's " + name + " program did not compile; drawn with nothing.");
            return null;
        }
        return new GpuProgram(id);
    }

    internal static string WithDefines(string source, string keywords)
    {
        if (string.IsNullOrEmpty(keywords))
        {
            return source;
        }
        var defines = new StringBuilder();
        foreach (var k in keywords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            defines.Append("#define ").Append(k).Append('\n');
        }
        var at = source.IndexOf("#version", StringComparison.Ordinal);
        if (at < 0)
        {
            return defines + source;
        }
        var lineEnd = source.IndexOf('\n', at);
        return lineEnd < 0 ? source + "\n" + defines : source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }

    /// <summary>The uniform's location, -1 when the program has none of that name.</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out var loc))
        {
            return loc;
        }
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            loc = RL.Rlgl.GetLocationUniform(Id, (sbyte*)p);
        }
        _locations[name] = loc;
        return loc;
    }

    public void SetFloat(string name, float v)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Float, 1);
        }
    }

    public void SetInt(string name, int v)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Int, 1);
        }
    }

    public void SetIVec4(string name, int x, int y, int z, int w)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            var v = stackalloc int[4] { x, y, z, w };
            RL.Rlgl.SetUniform(loc, v, (int)RL.ShaderUniformDataType.IVec4, 1);
        }
    }

    public void SetVec4(string name, Vector4 v)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec4, 1);
        }
    }

    public void SetVec3(string name, Vector3 v)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec3, 1);
        }
    }

    public void SetVec3Array(string name, Vector3* values, int count)
    {
        var loc = Location(name);
        if (loc >= 0 && count > 0)
        {
            RL.Rlgl.SetUniform(loc, values, (int)RL.ShaderUniformDataType.Vec3, count);
        }
    }

    public void SetFloatArray(string name, float* values, int count)
    {
        var loc = Location(name);
        if (loc >= 0 && count > 0)
        {
            RL.Rlgl.SetUniform(loc, values, (int)RL.ShaderUniformDataType.Float, count);
        }
    }

    public void SetMatrix(string name, Matrix4x4 m)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            RL.Rlgl.SetUniformMatrix(loc, ToNumerics(m));
        }
    }

    /// <summary>Binds a texture to a unit and points the sampler at it.</summary>
    public void SetTexture(string name, int unit, uint textureId)
    {
        var loc = Location(name);
        if (loc < 0)
        {
            return;
        }
        RL.Rlgl.ActiveTextureSlot(unit);
        RL.Rlgl.EnableTexture(textureId);
        RL.Rlgl.SetUniform(loc, &unit, (int)RL.ShaderUniformDataType.Int, 1);
    }

    /// <summary>Our column-vector matrix as the window library's (rows in memory order).</summary>
    public static System.Numerics.Matrix4x4 ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public void Release() => RL.Rlgl.UnloadShaderProgram(Id);
}
