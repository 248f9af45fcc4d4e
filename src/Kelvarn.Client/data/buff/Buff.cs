namespace Kelvarn.Data;

/// <summary>A server buff as a core record lists it; times in milliseconds.</summary>
public class Buff
{
    public int buffId;
    public int layer;
    public long passTime;
    public long duration;
    public long creator;
}
