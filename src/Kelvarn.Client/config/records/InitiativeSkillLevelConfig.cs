namespace Kelvarn.Config;

/// <summary>Row of the table "initiative_skill_level".</summary>
public class InitiativeSkillLevelConfig : KvConfig
{
    public int id;
    public int level;
    public int exprId;
    public int damageMultiple;
    public int[]? addFeature;
}
