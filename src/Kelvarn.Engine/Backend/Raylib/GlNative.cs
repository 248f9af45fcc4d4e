using System.Runtime.InteropServices;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The few OpenGL calls the window library does not wrap (a depth-only clear, a flush, the renderer's name), taken from the system's GL.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;

    private static readonly delegate* unmanaged<uint, void> s_clear = (delegate* unmanaged<uint, void>)Load("glClear");
    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Load("glFlush");
    private static readonly delegate* unmanaged<uint, byte*> s_getString = (delegate* unmanaged<uint, byte*>)Load("glGetString");

    private static readonly delegate* unmanaged<uint, int, uint, void*, void> s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Load("glDrawElements");
    private static readonly delegate* unmanaged<uint, int, uint, void*, int, void> s_drawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)Load("glDrawElementsInstanced");
    private static readonly delegate* unmanaged<uint, float, float, float, void> s_vertexAttrib3f = (delegate* unmanaged<uint, float, float, float, void>)Load("glVertexAttrib3f");

    private const uint Triangles = 0x0004;
    private const uint UnsignedInt = 0x1405;

    /// <summary>Whether 32-bit index draws can be made (the window library draws only 16-bit ones).</summary>
    public static bool HasWideDraws => s_drawElements != null && s_drawElementsInstanced != null && s_vertexAttrib3f != null;

    /// <summary>Draws <paramref name="count"/> 32-bit indices of the bound vertex array as triangles.</summary>
    public static void DrawWide(int count, int instances)
    {
        if (instances > 0)
        {
            s_drawElementsInstanced(Triangles, count, UnsignedInt, null, instances);
        }
        else
        {
            s_drawElements(Triangles, count, UnsignedInt, null);
        }
    }

    /// <summary>The value a vertex attribute without a buffer reads.</summary>
    public static void ConstantAttribute(uint index, float x, float y, float z) => s_vertexAttrib3f(index, x, y, z);

    private const uint RendererName = 0x1F01;
    private static bool s_warned;

    /// <summary>Clears only the depth buffer; false (warned once) when the system GL could not be reached.</summary>
    public static bool ClearDepth()
    {
        if (s_clear != null)
        {
            s_clear(DepthBufferBit);
            return true;
        }
        if (!s_warned)
        {
            s_warned = true;
            EngineLog.LogWarning("The system OpenGL library cannot be reached: cameras that clear only depth clear colour too");
        }
        return false;
    }

    /// <summary>Hands the commands so far to the GL, so a software rasteriser starts on them while more are made.</summary>
    public static void Flush()
    {
        if (s_flush != null)
        {
            s_flush();
        }
    }

    /// <summary>The GL's renderer string (the graphics device's name); null when it cannot be read. Needs a current context.</summary>
    public static string? Renderer()
    {
        if (s_getString == null)
        {
            return null;
        }
        var text = s_getString(RendererName);
        return text == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text);
    }

    private static void* Load(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
        {
            return (void*)fn;
        }
        return null;
    }
}
