namespace Kelvarn.Engine;

/// <summary>The shadows a directional light casts: none, hard edges, or edges filtered over neighbouring texels.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}
