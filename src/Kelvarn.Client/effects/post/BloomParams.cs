/*
 * Holds the bloom settings that KvPostEffect reads; Default fills the struct it is called on and
 * returns a copy, because a plain new leaves iterations and scales at zero.
 */
namespace Kelvarn.Effect;

public struct BloomParams
{
    public bool enable;
    public int iterations;
    public float startDownSampleScale;
    public float downSampleScale;
    public float threshold;
    public float intensity;
    public bool upSample;
    public bool boxSample;
    public float specIntensity;

    public BloomParams Default()
    {
        enable = false;
        iterations = 2;
        startDownSampleScale = 0.25f;
        downSampleScale = 0.5f;
        threshold = 0.2f;
        intensity = 0.8f;
        upSample = false;
        boxSample = false;
        specIntensity = 0f;
        return this;
    }
}
