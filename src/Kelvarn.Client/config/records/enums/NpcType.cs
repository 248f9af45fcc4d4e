namespace Kelvarn.Config;

/// <summary>Kind of an NPC.</summary>
public enum NpcType
{
    Default = 1,
    Patrol = 2,
}
