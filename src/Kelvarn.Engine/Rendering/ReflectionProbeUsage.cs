namespace Kelvarn.Engine;

/// <summary>How a renderer takes reflection probes; stored: the engine has no reflection probes to blend.</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    BlendProbesAndSkybox = 2,
    Simple = 3,
}
