namespace Kelvarn.Engine;

/// <summary>How a renderer takes light probes; stored: the engine lights with its own lights and lightmaps.</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    UseProxyVolume = 2,
    CustomProvided = 4,
}
