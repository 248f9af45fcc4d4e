using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The skills of a fighting entity: the running part, the input gate, cooldowns and the hit box.</summary>
public interface IAttack : IComponent
{
    /// <summary>The trigger box exists and is on.</summary>
    bool enabled { get; }

    /// <summary>The trigger box's world bounds; all zero without one.</summary>
    Bounds bound { get; }

    /// <summary>The running part's skill id; 0 without one.</summary>
    int curSkill { get; }

    void StopAttack();

    void ActiveBox(CheckBoxStruct box, bool isCheckOneTime);

    /// <summary>The skill that starts for this input; -1 or 0 when none.</summary>
    int TurnToSkill(int headSkillId, bool refresh);

    bool IsHaveTarget();

    /// <summary>True when the target was already caught by the active box; otherwise it is caught now.</summary>
    bool IsWork(long id);

    bool IsSkillAtCD(int skillId);

    /// <summary>Seconds left of the skill's cooldown; 0 when it is ready.</summary>
    float GetSkillCDLeft(int skillId);

    bool IsAllowAllAction();

    void SetSkillStart(int skillId);

    void SetSkillCD(int skillId, float maxTime);

    void ClearCD(int skillId);

    void ClearAllCD();

    void SetCDSpeed(float speed);

    void SetSkillCDSpeed(float skillSpeed);

    void CalcSkillCd(int skillId, float diff);

    void ResetAttackState();
}
