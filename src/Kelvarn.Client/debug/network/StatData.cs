namespace Kelvarn.Test;

/// <summary>Average latencies in milliseconds of one scheme's replies, pushes and area-of-interest records.</summary>
public struct StatData
{
    public float resp;
    public float push;
    public float aoi;
}
