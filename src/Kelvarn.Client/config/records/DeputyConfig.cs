namespace Kelvarn.Config;

/// <summary>Row of the table "deputy".</summary>
public class DeputyConfig : EntityConfig
{
    public int normalSkillId;
    public int[]? skillIds;
}
