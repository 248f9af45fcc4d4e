namespace Kelvarn.Entity;

/// <summary>The hero scene entity as the scripts command it beyond a fighter.</summary>
public interface IScriptHero
{
    void ClearSkillCd(int skillId);
}
