namespace Kelvarn.Config;

/// <summary>Row of the table "state_motion_map".</summary>
public class StateMotionMapConfig : KvConfig
{
    public string? state;
    public string[]? motionName;
}
