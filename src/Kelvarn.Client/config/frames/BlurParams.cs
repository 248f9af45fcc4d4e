namespace Kelvarn.Config;

/// <summary>Radial blur of a hit.</summary>
public class BlurParams
{
    public float duration;
    public float dist;
    public float strength;
}
