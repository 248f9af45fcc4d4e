namespace Kelvarn.Game;

/// <summary>Story block of the kind EntitySkill.</summary>
public class EntitySkillData : BaseBlockData
{
    public int skillId;
    public int skillLvl = 1;
}
