namespace Kelvarn.Config;

/// <summary>Row of the table "initiative_skill".</summary>
public class InitiativeSkillConfig : KvConfig
{
    public int id;
    public int type;
}
