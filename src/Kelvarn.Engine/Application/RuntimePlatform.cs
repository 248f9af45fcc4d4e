/*
 * Names the platforms Application tests for desktop, editor or mobile; WebGLPlayer matches none.
 */
namespace Kelvarn.Engine;

/// <summary>Where the program runs.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    LinuxEditor = 3,
    WindowsEditor = 4,
    OSXEditor = 5,
    Android = 6,
    IPhonePlayer = 7,
    WebGLPlayer = 8,
}
