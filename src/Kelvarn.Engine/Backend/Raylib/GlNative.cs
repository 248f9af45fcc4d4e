using System.Runtime.InteropServices;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The few OpenGL calls the window library does not wrap (a depth-only clear), taken from the system's GL.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;

    private static readonly delegate* unmanaged<uint, void> s_clear = Load("glClear");

    public static bool CanClear => s_clear != null;

    public static void Clear(uint mask)
    {
        if (s_clear != null)
        {
            s_clear(mask);
        }
    }

    private static delegate* unmanaged<uint, void> Load(string name)
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
            {
                return (delegate* unmanaged<uint, void>)fn;
            }
        }
        return null;
    }
}
