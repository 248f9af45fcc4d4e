/*
 * Plain field record that StoryBlockClasses selects for block type 3; its array and strings may be
 * null.
 */
namespace Kelvarn.Game;

/// <summary>Story block of the kind MoveToPoint.</summary>
public class MoveToPointData : BaseBlockData
{
    public float[]? targetPoint;
    public float speed;
    public bool isTelesport;
    public int motionId;
    public string? profMotionIds;
    public string? moveMotion;
    public bool isIngrone;
}
