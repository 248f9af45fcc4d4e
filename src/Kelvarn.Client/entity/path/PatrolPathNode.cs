/*
 * PatrolPath reads pos, with missing coordinates as 0, and stayTime.
 */
namespace Kelvarn.Entity;

/// <summary>A waypoint as configured.</summary>
public sealed class PatrolPathNode
{
    public float[] pos = new float[3];
    public float[] faceDir = new float[3];
    public float stayTime;
}
