using System.Runtime.InteropServices;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The few OpenGL calls the window library does not wrap (a depth-only clear, a flush, the renderer's name), taken from the system's GL.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;

    private static readonly delegate* unmanaged<uint, void> s_clear = (delegate* unmanaged<uint, void>)Load("glClear");
    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Load("glFlush");
    private static readonly delegate* unmanaged<uint, byte*> s_getString = (delegate* unmanaged<uint, byte*>)Load("glGetString");

    private static readonly delegate* unmanaged<uint, int*, void> s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glGetIntegerv");
    private static readonly delegate* unmanaged<uint> s_getError = (delegate* unmanaged<uint>)Load("glGetError");
    private static readonly delegate* unmanaged<int, uint*, int> s_queryRenderer = (delegate* unmanaged<int, uint*, int>)Load("glXQueryCurrentRendererIntegerMESA");

    private const uint VendorName = 0x1F00;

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
    private const uint NvxDedicatedMemoryKb = 0x9047;
    private const uint AtiTextureFreeMemoryKb = 0x87FC;
    private const int MesaVendorId = 0x8183;
    private const int MesaVideoMemoryMb = 0x8187;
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
    public static string? Renderer() => GetString(RendererName);

    /// <summary>The GL's vendor string; null when it cannot be read. Needs a current context.</summary>
    public static string? Vendor() => GetString(VendorName);

    /// <summary>The device's PCI vendor id as the driver tells it, else guessed from the vendor string; 0 when unknown.</summary>
    public static int VendorId(string? vendor)
    {
        uint id = 0;
        if (s_queryRenderer != null && s_queryRenderer(MesaVendorId, &id) != 0 && id != 0 && id != uint.MaxValue)
        {
            return (int)id;
        }
        var name = vendor ?? string.Empty;
        return name.Contains("Intel", StringComparison.OrdinalIgnoreCase) ? 0x8086
            : name.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase) ? 0x10DE
            : name.Contains("AMD", StringComparison.OrdinalIgnoreCase) || name.Contains("ATI", StringComparison.Ordinal) ? 0x1002
            : 0;
    }

    /// <summary>Graphics memory in MB through whichever vendor query the driver answers; 0 when none does.</summary>
    public static int GraphicsMemoryMb()
    {
        uint mesa = 0;
        if (s_queryRenderer != null && s_queryRenderer(MesaVideoMemoryMb, &mesa) != 0 && mesa > 0 && mesa < int.MaxValue)
        {
            return (int)mesa;
        }
        int kb = QueryInt(NvxDedicatedMemoryKb);
        if (kb <= 0)
        {
            kb = QueryInt(AtiTextureFreeMemoryKb);
        }
        return kb > 0 ? kb / 1024 : 0;
    }

    private static int QueryInt(uint name)
    {
        if (s_getIntegerv == null)
        {
            return 0;
        }
        // The ATI query writes four values; a driver without the extension writes none and raises an error we clear.
        int* values = stackalloc int[4];
        values[0] = 0;
        s_getIntegerv(name, values);
        if (s_getError != null && s_getError() != 0)
        {
            return 0;
        }
        return values[0];
    }

    private static string? GetString(uint name)
    {
        if (s_getString == null)
        {
            return null;
        }
        var text = s_getString(name);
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
