namespace Kelvarn.Data;

/// <summary>Start and stop of the entity's skill.</summary>
public class SkillHandler : KvData
{
    public bool stopAttack;

    /// <summary>The skill the server told the entity to use; not a child of the tree.</summary>
    public AoiSkillData? skillData;

    public SkillHandler() : base(DataDefine.SkillHandler, true, false)
    {
    }

    public void UseSkill()
    {
        stopAttack = false;
        DirtyData();
    }

    public void StopAttack()
    {
        stopAttack = true;
        DirtyData();
    }
}
