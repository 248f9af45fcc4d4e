namespace Kelvarn.Engine;

/// <summary>Pixel formats. Pixels are kept as 8-bit RGBA whatever the format; it tells what the content needs.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    Alpha8,
    RGBAHalf,
    RGBAFloat,
}
