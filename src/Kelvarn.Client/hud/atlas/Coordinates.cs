namespace Kelvarn.Game;

/// <summary>Whether an atlas's sprite rectangles are pixels or fractions of its texture.</summary>
public enum Coordinates
{
    Pixels = 0,
    TexCoords = 1,
}
