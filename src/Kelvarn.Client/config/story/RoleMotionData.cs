namespace Kelvarn.Game;

/// <summary>Story block of the kind EntityMotion.</summary>
public class RoleMotionData : BaseBlockData
{
    public string? motionName;
    public int motionId;
    public string? profMotionIds;
}
