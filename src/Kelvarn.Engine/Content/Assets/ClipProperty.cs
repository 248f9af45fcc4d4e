namespace Kelvarn.Engine;

/// <summary>What an animation curve drives; the numbers are stored in bundle files.</summary>
public enum ClipProperty : byte
{
    Position = 0,
    Rotation = 1,
    Scale = 2,
    Active = 3,
}
