/*
 * Kinds of cooldown request that SkillCDData stores beside its number.
 */
namespace Kelvarn.Data;

public enum CDHandleType
{
    END = 0,
    START = 1,
    SPEED = 2,
    CLEAR = 3,
    SET_CD = 4,
    CLAC_CD = 5,
}
