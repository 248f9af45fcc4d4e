using Kelvarn.Engine;

namespace Kelvarn.Config;

/// <summary>A light of a scene object by index, with its rotation.</summary>
public class LightParam
{
    public short lightIndex;
    public Quaternion param;
}
