namespace Kelvarn.Config;

/// <summary>Settings of a randomised splat.</summary>
public struct DecalParams
{
    /// <summary>Scale factor range; 1 is one sprite pixel per 0.01 world units.</summary>
    public float sizeMin;
    public float sizeMax;

    /// <summary>Depth of the projection box in world units.</summary>
    public float depth;

    /// <summary>Spin about the decal's z axis, degrees.</summary>
    public float angleMin;
    public float angleMax;

    /// <summary>Tilt of the decal's z axis, degrees.</summary>
    public float splatAngleMin;
    public float splatAngleMax;

    /// <summary>Seconds before fading; 0 or less keeps it for ever.</summary>
    public float persistTime;
    public float fadeTime;
    public int maxOverlapCount;
    public float overlapDist;
}
