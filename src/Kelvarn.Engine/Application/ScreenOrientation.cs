namespace Kelvarn.Engine;

/// <summary>Screen orientation setting (stored; a desktop window does not rotate).</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
