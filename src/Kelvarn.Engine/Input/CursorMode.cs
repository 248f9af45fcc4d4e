namespace Kelvarn.Engine;

/// <summary>How a cursor image is shown: the window's own way where it has one, or drawn by the engine.</summary>
public enum CursorMode
{
    Auto = 0,
    ForceSoftware = 1,
}
