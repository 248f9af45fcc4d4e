namespace Kelvarn.Config;

/// <summary>Row of the table "npc".</summary>
public class NpcConfig : EntityConfig
{
    public int showProbability;
}
