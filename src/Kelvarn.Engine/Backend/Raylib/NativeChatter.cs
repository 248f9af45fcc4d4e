using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// Keeps the native libraries' own console lines to what needs acting on: the window library's trace at warnings,
/// and on Linux the sound library's per-device error lines (dozens on a machine without audio) dropped, since the
/// engine says in one warning that sound plays silently.
/// </summary>
internal static class NativeChatter
{
    private static bool s_traceSet;
    private static bool s_alsaQuiet;

    /// <summary>The window library traces warnings and errors only (no per-image info lines).</summary>
    public static void QuietTrace()
    {
        if (s_traceSet)
        {
            return;
        }
        s_traceSet = true;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
    }

    /// <summary>Runs the audio device's opening with the sound library's chatter off; the caller reports the outcome.</summary>
    public static void OpenAudioQuietly(Action open)
    {
        QuietTrace();
        QuietAlsa();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        try
        {
            open();
        }
        finally
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        }
    }

    private static unsafe void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
        }
    }

    // The library's handler is variadic; the extra arguments are never read, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }
}
