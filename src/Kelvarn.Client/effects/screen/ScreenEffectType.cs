namespace Kelvarn.Effect;

/// <summary>The full-screen effects, each drawn with its own shader (bloom and water wave by components on the effect camera).</summary>
public enum ScreenEffectType
{
    None = 0,
    Dummy = 1,
    RadialBlur = 2,
    GrayScale = 3,
    BCS = 4,
    BrightGrayRadialBlur = 5,
    BrokenGlass = 6,
    GaussianBlur = 7,
    HDR = 8,
    Pixelate = 9,
    Bloom = 10,
    WaterWave = 11,
}
