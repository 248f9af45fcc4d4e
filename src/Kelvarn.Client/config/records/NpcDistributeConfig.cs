namespace Kelvarn.Config;

/// <summary>A placed NPC.</summary>
public class NpcDistributeConfig : BaseDistributeConfig
{
}
