namespace Kelvarn.Config;

/// <summary>Row of the table "motion_compatible".</summary>
public class MotionCompatibleConfig : KvConfig
{
    public string? missingMotion;
    public string? replaceMotion;
}
