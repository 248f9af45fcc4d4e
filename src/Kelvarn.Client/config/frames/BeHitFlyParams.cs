namespace Kelvarn.Config;

/// <summary>Knock-back of a hit.</summary>
public class BeHitFlyParams
{
    public float dis;
    public float duration;
}
