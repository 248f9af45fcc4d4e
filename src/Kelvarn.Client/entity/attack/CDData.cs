namespace Kelvarn.Entity;

/// <summary>One running cooldown, timed in engine seconds.</summary>
public class CDData
{
    public float curTime;
    public float passTime;
    public float maxTime;
}
