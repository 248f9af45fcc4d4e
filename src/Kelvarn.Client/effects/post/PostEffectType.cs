/*
 * Numbers the three classic image effects with fixed, explicit values.
 */
namespace Kelvarn.Effect;

public enum PostEffectType
{
    Bloom = 0,
    WaterWave = 1,
    RadialBlur = 2,
}
