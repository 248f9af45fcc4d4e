/*
 * Moments under which SpecialSkillData registers and runs its handlers.
 */
namespace Kelvarn.Data;

public enum SkillTriggerType
{
    OnSkillStart = 0,
    OnSkillEnd = 1,
    OnHit = 2,
    OnBeHit = 3,
    OnLoop = 4,
}
