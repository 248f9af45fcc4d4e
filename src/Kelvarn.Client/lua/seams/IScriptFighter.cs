namespace Kelvarn.Entity;

/// <summary>A scene entity that uses skills on the scripts' command (the fighting kinds).</summary>
public interface IScriptFighter
{
    void UseSkill(int exprID, int skillLvl, long targetId, bool autoNext);

    void StopSkill();
}
