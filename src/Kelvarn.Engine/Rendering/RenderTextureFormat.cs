namespace Kelvarn.Engine;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    ARGBFloat = 11,
}
