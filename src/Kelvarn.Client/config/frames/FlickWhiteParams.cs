namespace Kelvarn.Config;

/// <summary>White flash of a hit.</summary>
public class FlickWhiteParams
{
    public float duration;
}
