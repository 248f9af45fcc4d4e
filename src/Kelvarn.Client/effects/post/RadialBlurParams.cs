/*
 * Carries the radial blur settings; Default overwrites the instance itself and returns a copy.
 */
namespace Kelvarn.Effect;

public struct RadialBlurParams
{
    public bool enable;
    public float sampleDist;
    public float sampleStrength;

    public RadialBlurParams Default()
    {
        enable = false;
        sampleDist = 0.5f;
        sampleStrength = 1.5f;
        return this;
    }
}
