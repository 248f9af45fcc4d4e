using System.Runtime.InteropServices;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The few OpenGL calls the window library does not wrap (a depth-only clear, a flush, the renderer's name), taken from the system's GL.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;

    private static readonly delegate* unmanaged<uint, void> s_clear = (delegate* unmanaged<uint, void>)Load("glClear");
    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Load("glFlush");
    private static readonly delegate* unmanaged<uint, byte*> s_getString = (delegate* unmanaged<uint, byte*>)Load("glGetString");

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
